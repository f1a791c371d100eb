using System.Numerics;
using Engine;
using VesperGM;

namespace Game.Tests.Level;

/// <summary>
/// A small level of our own on the headless host: the level scene registered as scenes 1 to 3 and
/// scene 1 loaded. Frames of 1/64 s, a power of two, so that timers and tweens end exactly on a frame.
/// </summary>
public sealed class LevelFixture : IDisposable
{
    public const double FrameTime = 1.0 / 64;

    private readonly string _data;

    /// <param name="withSdk">Creates the SDK's services (not initialized: nothing is sent), so progress is recorded.</param>
    /// <param name="number">The level number the scene shows; 1 brings the first level's hint.</param>
    public LevelFixture(IReadOnlyList<ItemDescription> items, bool withSdk = false, Action? beforeLoad = null, int number = 0)
    {
        Host = FreshEngine.Headless(new HeadlessOptions { FrameTime = FrameTime });
        _data = Directory.CreateTempSubdirectory("game-level-").FullName;
        Application.PersistentDataPath = _data;
        if (withSdk) _ = new VesGm(new VesGmGameSettings());
        beforeLoad?.Invoke();
        Level = Describe(items);
        for (var n = 1; n <= 3; n++) SceneManager.Register(n, $"fixture {n}", _ => LevelScene.Build(Level, number));
        SceneManager.SceneLoaded += scene => Loads.Add((scene.BuildIndex, Time.Elapsed));
        SceneManager.LoadScene(1);
        Host.RunFrame();
    }

    public HeadlessHost Host { get; }
    public LevelDescription Level { get; }
    public LevelGeometry Geometry => new(Level);

    /// <summary>Every scene loaded, with the game time of the frame that loaded it.</summary>
    public List<(int Index, double At)> Loads { get; } = new();

    public Gamer Gamer => GameObject.FindObjectOfType<Gamer>()!;
    public GameObject ItemObject(int index) => Gamer.items[index];
    public Item Item(int index) => ItemObject(index).GetComponent<Item>()!;
    public Animator Escalator(int number) => (number == 1 ? Gamer.escalator1 : Gamer.escalator2).GetComponent<Animator>()!;

    /// <summary>A tap where the object is drawn; the next frame sees it.</summary>
    public void Tap(GameObject target)
    {
        var screen = Camera.Main!.WorldToScreenPoint(target.Transform.Position);
        Host.Pointer.Tap(new Vector2(screen.X, screen.Y));
    }

    public void Frame() => Host.RunFrame();

    public void Frames(int count) => Host.RunFrames(count);

    /// <summary>Frames until the condition holds; fails if it has not within the given seconds.</summary>
    public void RunUntil(Func<bool> condition, double maxSeconds, string what) =>
        Assert.True(Host.RunUntil(condition, (int)(maxSeconds / FrameTime)), $"{what} did not happen within {maxSeconds} s");

    /// <summary>Frames until every item has appeared and grown to its size.</summary>
    public void RunUntilAllRiding()
    {
        RunUntil(() => Gamer.items.All(i => !i.GetComponent<Item>()!.isEnd), 20, "every item appearing");
        Frames((int)(0.5 / FrameTime));
    }

    /// <summary>Puts a riding item at a depth on the escalator it rides, at the height of that depth.</summary>
    public void Place(int index, float z, Side escalator)
    {
        ItemObject(index).Transform.Position = new Vector3(Geometry.XOf(escalator), Geometry.RideY(z), z);
    }

    public void Dispose()
    {
        Prefs.Store.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    public static ItemDescription Item(Side box, Side escalator, string price = "5") => new(box, escalator, price);

    /// <summary>The shipped levels' layout: the up escalator at x -2.6, the down one at 0, from (y 1.2, z 3) to (y 5.77, z 11).</summary>
    public static LevelDescription Describe(IReadOnlyList<ItemDescription> items) => new(
        "fixture",
        new EscalatorLayout(UpX: -2.6f, DownX: 0f, Bottom: new Vector2(1.2f, 3f), Top: new Vector2(5.7714f, 11f), Width: 1.6f, StepSeconds: 1f),
        new BoxLayout(new Vector3(-2.4f, 3.4f, 13f), new Vector3(1.8f, 1.2f, 1.8f), new Color(0.95f, 0.55f, 0.16f)),
        new BoxLayout(new Vector3(0f, 0.4f, 1.6f), new Vector3(1.8f, 1f, 1.8f), new Color(0.18f, 0.53f, 0.87f)),
        items);
}
