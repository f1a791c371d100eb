using System.Collections;
using System.Numerics;
using Tests.Support;

namespace Engine.Tests.Loop;

/// <summary>
/// A small scene whose frames do what a level's frames do, measured over whole frames: contacts
/// begin (heard on both sides), tweens start and end (punches of differing vibrato from one pool),
/// a preference changes and is saved at the end of its frame, and a routine waits on a kept wait.
/// Once warm, none of it allocates.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class SteadyFrameAllocationTests : IDisposable
{
    private const double Frame = 1.0 / 60;

    private readonly string _dir = Directory.CreateTempSubdirectory("steady-frame-").FullName;
    private readonly HeadlessHost _host = FreshEngine.Headless(new HeadlessOptions { FrameTime = Frame });

    public SteadyFrameAllocationTests() => Application.PersistentDataPath = _dir;

    public void Dispose()
    {
        StaticState.ResetAll();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>Rides back and forth through a gate, two passes a second; each contact squashes it, punches the gate and is noted in the preferences.</summary>
    private sealed class Rider : Behaviour
    {
        public int Contacts;
        public Vector3 LastNormal;
        private float _t;

        protected override void Update()
        {
            _t += Time.DeltaTime;
            Transform.Position = new Vector3(0, 0, 3 * MathF.Sin(_t * 2 * MathF.PI));
        }

        protected override void OnCollisionEnter(Collision collision)
        {
            Contacts++;
            LastNormal = collision.Normal;
            Transform.KillTweens(complete: true);
            Transform.TweenPunchScale(new Vector3(0.3f, -0.35f, 0.3f), 0.3f, 2, 0.5f);
            var gate = collision.Transform;
            gate.KillTweens(complete: true);
            gate.TweenPunchScale(gate.LocalScale * 0.15f, 0.4f, 3, 0);
            Engine.Prefs.SetInt("contacts", Contacts);
        }
    }

    private sealed class Gate : Behaviour
    {
        public int Contacts;
        protected override void OnCollisionEnter(Collision collision) => Contacts++;
    }

    private sealed class Ticker : Behaviour
    {
        public int Ticks;
        protected override void Start() => StartRoutine(Tick());

        private IEnumerator Tick()
        {
            var wait = new WaitForSeconds(0.25f);
            while (true)
            {
                Ticks++;
                yield return wait;
                yield return null;
            }
        }
    }

    [Fact]
    public void FramesWithContactsTweensSavesAndRoutinesAllocateNothingOnceWarm()
    {
        var riderObject = new GameObject("rider");
        riderObject.Transform.LocalScale = new Vector3(0.5f);
        riderObject.AddComponent<BoxCollider>();
        var body = riderObject.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Constraints = RigidbodyConstraints.FreezeAll;
        var rider = riderObject.AddComponent<Rider>();
        var gateObject = new GameObject("gate");
        gateObject.AddComponent<BoxCollider>();
        var gate = gateObject.AddComponent<Gate>();
        var ticker = new GameObject("ticker").AddComponent<Ticker>();
        var saves = Engine.Prefs.Store.SaveCount;

        // Two seconds a pass: four contacts, four saves, seven ticks.
        Allocations.AssertNone(() =>
        {
            for (var i = 0; i < 120; i++) _host.RunFrame();
        });

        Assert.InRange(rider.Contacts, 4 * (Allocations.WarmUpPasses + Allocations.MeasuredPasses) - 1, int.MaxValue);
        Assert.Equal(rider.Contacts, gate.Contacts);
        Assert.Equal(1, MathF.Abs(rider.LastNormal.Z));
        Assert.True(Engine.Prefs.Store.SaveCount - saves >= rider.Contacts - 1, $"{Engine.Prefs.Store.SaveCount - saves} saves for {rider.Contacts} contacts");
        Assert.Equal($"{{\"int\":{{\"contacts\":{rider.Contacts}}},\"float\":{{}},\"string\":{{}}}}", File.ReadAllText(Path.Combine(_dir, PreferenceStore.FileName)));
        Assert.InRange(ticker.Ticks, 7 * (Allocations.WarmUpPasses + Allocations.MeasuredPasses), int.MaxValue);
    }
}
