/*
 * Fixes the order in which behaviours receive their callbacks when they are created, enabled,
 * reparented and destroyed. Most tests build objects through Make, whose components write into the
 * static list of Logged, and then compare that list with the exact expected sequence. Frame clears
 * the list, runs one frame and returns what that frame logged. Small private behaviours cover
 * changes made from inside callbacks, such as destroying, hiding or starting routines. Because the
 * list is static, these tests must not run at the same time as others that use it.
 */
using System.Collections;
using Tests.Support;

namespace Engine.Tests.Core;

[Collection(EngineCollection.Name)]
public class LifecycleTests
{
    private readonly HeadlessHost _host = FreshEngine.Headless(new HeadlessOptions { FrameTime = 0.02 });
    private static List<string> Calls => Logged.Calls;

    /// <summary>
    /// The test framework builds a new instance for each test, but the list is static and would
    /// still hold the previous test's calls.
    /// </summary>
    public LifecycleTests() => Calls.Clear();

    private static Framed Make(string name, GameObject? parent = null)
    {
        var go = new GameObject(name);
        // The parent is set before the component is added, so Awake and OnEnable run, or wait,
        // according to the parent's active state.
        if (parent is not null) go.Transform.SetParent(parent.Transform);
        return go.AddComponent<Framed>();
    }

    private List<string> Frame()
    {
        Calls.Clear();
        _host.RunFrame();
        // A copy, because the next Clear would empty the shared list under the caller.
        return Calls.ToList();
    }

    [Fact]
    public void AwakeAndOnEnableComeAtCreationAndStartBeforeTheFirstUpdate()
    {
        Make("a");
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Calls);
        Assert.Equal(new[] { "a.Start", "a.Update", "a.LateUpdate" }, Frame());
        Assert.Equal(new[] { "a.Update", "a.LateUpdate" }, Frame());
    }

    [Fact]
    public void AComponentAddedDuringUpdateWaitsForTheNextFrameWithItsStart()
    {
        var a = Make("a");
        _host.RunFrame();
        a.OnUpdate = self =>
        {
            // Clears itself first so that only one "b" is made, however many frames follow.
            self.OnUpdate = null;
            Make("b");
        };
        // Awake and OnEnable run inside AddComponent, in the middle of a's Update. The new
        // component gets neither Update nor LateUpdate in this frame.
        Assert.Equal(new[] { "a.Update", "b.Awake", "b.OnEnable", "a.LateUpdate" }, Frame());
        // Start comes ahead of the whole update pass, so b.Start precedes even a.Update.
        Assert.Equal(new[] { "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, Frame());
    }

    [Fact]
    public void ADisabledComponentAwakesButStartsOnlyOnceEnabled()
    {
        var go = new GameObject("a");
        // On an inactive object AddComponent holds Awake back, which leaves time to disable the
        // component before any callback runs.
        go.SetActive(false);
        var a = go.AddComponent<Framed>();
        a.Enabled = false;
        Assert.Empty(Calls);

        go.SetActive(true);
        // Awake depends only on the object being active; OnEnable and Start also need the
        // component to be enabled.
        Assert.Equal(new[] { "a.Awake" }, Calls);
        Assert.Empty(Frame());
        Assert.False(a.IsActiveAndEnabled);

        Calls.Clear();
        a.Enabled = true;
        Assert.Equal(new[] { "a.OnEnable" }, Calls);
        Assert.Equal(new[] { "a.Start", "a.Update", "a.LateUpdate" }, Frame());
    }

    [Fact]
    public void DisablingStopsTheUpdatesAndEnablingAgainDoesNotStartAgain()
    {
        var a = Make("a");
        _host.RunFrame();
        Calls.Clear();
        a.Enabled = false;
        // Setting the same value again is no change, so the log below holds a single OnDisable.
        a.Enabled = false;
        Assert.Equal(new[] { "a.OnDisable" }, Calls);
        Assert.Empty(Frame());

        Calls.Clear();
        a.Enabled = true;
        Assert.Equal(new[] { "a.OnEnable" }, Calls);
        Assert.Equal(new[] { "a.Update", "a.LateUpdate" }, Frame());
    }

    [Fact]
    public void SetActiveReachesTheWholeHierarchyButNotChildrenInactiveThemselves()
    {
        var root = Make("root");
        var child = Make("child", root.GameObject);
        var sleeper = new GameObject("sleeper");
        sleeper.Transform.SetParent(child.Transform);
        // Inactive before it gets its component, so "sleeper" has not had its Awake when the root
        // is switched off and on.
        sleeper.SetActive(false);
        sleeper.AddComponent<Framed>();
        _host.RunFrame();

        Calls.Clear();
        root.GameObject.SetActive(false);
        Assert.Equal(new[] { "root.OnDisable", "child.OnDisable" }, Calls);
        // Switching the root leaves the child's own flag alone; only its state within the
        // hierarchy changes.
        Assert.True(child.GameObject.ActiveSelf);
        Assert.False(child.GameObject.ActiveInHierarchy);
        Assert.Empty(Frame());

        Calls.Clear();
        root.GameObject.SetActive(true);
        // The sleeper is missing here because its own flag is still off, even though its parents
        // are active again.
        Assert.Equal(new[] { "root.OnEnable", "child.OnEnable" }, Calls);

        Calls.Clear();
        sleeper.SetActive(true);
        // Awake shows up only now, since this is the first time the object is active in the
        // hierarchy.
        Assert.Equal(new[] { "sleeper.Awake", "sleeper.OnEnable" }, Calls);
    }

    /// <summary>Switches another hierarchy along with its own: the changes nest.</summary>
    private sealed class Follower : Behaviour
    {
        public GameObject Other = null!;
        protected override void OnEnable() => Other.SetActive(true);
        protected override void OnDisable() => Other.SetActive(false);
    }

    [Fact]
    public void AHierarchySwitchedFromAnotherOnesCallbackIsSwitchedWholeAndNothingIsAllocatedOnceWarm()
    {
        var leader = Make("leader");
        var tail = Make("tail", leader.GameObject);
        var other = Make("other");
        var otherChild = Make("otherChild", other.GameObject);
        leader.GameObject.AddComponent<Follower>().Other = other.GameObject;
        _host.RunFrame();

        Calls.Clear();
        leader.GameObject.SetActive(false);
        // The Follower on the leader switches "other" from its own OnDisable. That nested switch
        // finishes both of its objects before the outer one goes on to "tail", so neither walk may
        // disturb the other's progress.
        Assert.Equal(new[] { "leader.OnDisable", "other.OnDisable", "otherChild.OnDisable", "tail.OnDisable" }, Calls);
        Calls.Clear();
        leader.GameObject.SetActive(true);
        Assert.Equal(new[] { "leader.OnEnable", "other.OnEnable", "otherChild.OnEnable", "tail.OnEnable" }, Calls);

        // The same shape without the call log, whose texts would be the only allocation.
        var quiet = new GameObject("quiet");
        var quietOther = new GameObject("quiet other");
        var deepest = new GameObject("deepest");
        deepest.Transform.SetParent(quietOther.Transform);
        quiet.AddComponent<Follower>().Other = quietOther;
        // This second Follower makes the switches nest three deep: quiet switches "quiet other",
        // whose child "deepest" switches "last".
        var inner = deepest.AddComponent<Follower>();
        inner.Other = new GameObject("last");
        Allocations.AssertNone(() =>
        {
            for (var i = 0; i < 20; i++)
            {
                quiet.SetActive(false);
                quiet.SetActive(true);
            }
        });
        // Each round ends with SetActive(true), so the innermost component and the object it
        // switches must both be on at the end.
        Assert.True(inner.IsActiveAndEnabled && inner.Other.ActiveSelf);
    }

    [Fact]
    public void ReparentingUnderAnInactiveParentDisablesAndBackEnables()
    {
        var inactive = new GameObject("inactive");
        inactive.SetActive(false);
        var a = Make("a");
        Calls.Clear();
        // The object's own flag never changes; its component is disabled only because the new
        // parent is inactive, and enabled again once it leaves.
        a.Transform.SetParent(inactive.Transform);
        Assert.Equal(new[] { "a.OnDisable" }, Calls);
        a.Transform.SetParent(null);
        Assert.Equal(new[] { "a.OnDisable", "a.OnEnable" }, Calls);
    }

    [Fact]
    public void DestroyTakesEffectAtTheEndOfTheFrame()
    {
        var root = Make("root");
        var child = Make("child", root.GameObject);
        _host.RunFrame();

        EngineObject.Destroy(root.GameObject);
        // Destroy only marks the object: until the frame ends it can still be found, and it still
        // gets its updates.
        Assert.False(root.IsDestroyed);
        Assert.True(root.GameObject.IsDestroyPending);
        Assert.Same(root.GameObject, GameObject.Find("root"));

        // Children go before their parent, and each component gets OnDisable directly followed by
        // OnDestroy.
        Assert.Equal(new[] { "root.Update", "child.Update", "root.LateUpdate", "child.LateUpdate", "child.OnDisable", "child.OnDestroy", "root.OnDisable", "root.OnDestroy" }, Frame());
        Assert.True(root.IsDestroyed);
        Assert.True(child.GameObject.IsDestroyed);
        Assert.False(EngineObject.IsAlive(child));
        Assert.Null(GameObject.Find("root"));
        Assert.Null(GameObject.Find("child"));
        Assert.Empty(Frame());
    }

    [Fact]
    public void DestroyingAComponentLeavesItsObject()
    {
        var a = Make("a");
        var other = a.GameObject.AddComponent<Framed>();
        _host.RunFrame();
        EngineObject.Destroy(a);
        // A second request for the same component must not reach the object or its other
        // component.
        EngineObject.Destroy(a);
        _host.RunFrame();
        Assert.True(a.IsDestroyed);
        Assert.False(a.GameObject.IsDestroyed);
        // Both components have the same type, so this finds the second one only if the destroyed
        // first one has left the object's list.
        Assert.Same(other, a.GameObject.GetComponent<Framed>());
        Assert.Single(a.GameObject.GetComponents<Framed>());
        Assert.Equal(new[] { "a.Update", "a.LateUpdate" }, Frame());
    }

    /// <summary>Destroys its own object from Update and another object from OnDestroy.</summary>
    private sealed class SelfDestroyer : Behaviour
    {
        public GameObject? AlsoDestroy;
        public int Updates;
        public int LateUpdates;
        protected override void Update()
        {
            Updates++;
            Destroy(GameObject);
        }
        protected override void LateUpdate() => LateUpdates++;
        protected override void OnDestroy() => Destroy(AlsoDestroy);
    }

    [Fact]
    public void DestroyFromInsideCallbacksFinishesTheFrameFirst()
    {
        var other = Make("other");
        var d = new GameObject("d").AddComponent<SelfDestroyer>();
        d.AlsoDestroy = other.GameObject;
        _host.RunFrame();

        // The Destroy call in Update does not cut the frame short, so the object's LateUpdate
        // still comes once.
        Assert.Equal((1, 1), (d.Updates, d.LateUpdates));
        Assert.True(d.IsDestroyed);
        Assert.True(other.IsDestroyed); // asked for during the destroy pass: carried out in the same pass
        _host.RunFrame();
        Assert.Equal(1, d.Updates);
    }

    /// <summary>Deactivates its own object in Awake.</summary>
    private sealed class HidesInAwake : Behaviour
    {
        public int Enables;
        protected override void Awake() => GameObject.SetActive(false);
        protected override void OnEnable() => Enables++;
    }

    [Fact]
    public void AComponentWhoseAwakeDeactivatesItsObjectIsNotEnabled()
    {
        var c = new GameObject("x").AddComponent<HidesInAwake>();
        // Awake switched the object off, so AddComponent must check the state again after Awake
        // and skip OnEnable.
        Assert.Equal(0, c.Enables);
        Assert.False(c.IsActiveAndEnabled);
        c.GameObject.SetActive(true);
        // Awake is not repeated on activation; if it were, the object would hide itself again.
        Assert.Equal(1, c.Enables);
    }

    /// <summary>Starts a routine in Awake, as components commonly do.</summary>
    private sealed class RoutineInAwake : Behaviour
    {
        public int Steps;
        public bool DisableInAwake;
        protected override void Awake()
        {
            StartRoutine(Count());
            // Comes after StartRoutine, so the routine has already taken its first step when the
            // component is disabled.
            if (DisableInAwake) Enabled = false;
        }
        private IEnumerator Count()
        {
            while (true)
            {
                Steps++;
                yield return null;
            }
        }
    }

    [Fact]
    public void ARoutineMayStartInAwake()
    {
        var c = new GameObject("x").AddComponent<RoutineInAwake>();
        _host.RunFrames(2);
        // One step at once inside Awake plus one for each of the two frames.
        Assert.Equal(3, c.Steps);
    }

    [Fact]
    public void ARoutineStartedInAwakeEndsWhenAwakeDisablesItsComponent()
    {
        var go = new GameObject("x");
        // Keeps Awake waiting until DisableInAwake is set; on an active object AddComponent would
        // already have run it.
        go.SetActive(false);
        var c = go.AddComponent<RoutineInAwake>();
        c.DisableInAwake = true;
        go.SetActive(true);
        _host.RunFrames(2);
        // Only the step taken inside StartRoutine counts, because disabling the component ends the
        // routine before any frame resumes it.
        Assert.Equal(1, c.Steps);
    }

    /// <summary>Declares an unrelated overload next to its update callback.</summary>
    private sealed class WithOverload : Behaviour
    {
        public float Total;
        /// <summary>
        /// The argument selects the float overload, so this does not call itself. The engine must
        /// call the version without parameters, once a frame, for the total to reach 2.
        /// </summary>
        protected override void Update() => Update(1);
        public void Update(float amount) => Total += amount;
    }

    [Fact]
    public void AnUnrelatedOverloadOfACallbackNameIsAllowed()
    {
        var c = new GameObject("x").AddComponent<WithOverload>();
        _host.RunFrames(2);
        Assert.Equal(2, c.Total);
    }

    [Fact]
    public void StartingARoutineOnADisabledComponentIsRefused()
    {
        var a = Make("a");
        a.Enabled = false;
        // The refusal is thrown to the caller of StartRoutine, unlike a failure inside a running
        // routine, which is logged.
        Assert.Throws<InvalidOperationException>(() => a.StartRoutine(Empty()));

        static IEnumerator Empty()
        {
            yield break;
        }
    }

    [Fact]
    public void AddingAComponentToADestroyedObjectIsRefused()
    {
        var go = new GameObject("gone");
        EngineObject.Destroy(go);
        // Destruction happens at the end of a frame, so the object is not gone until one has run.
        _host.RunFrame();
        Assert.Throws<InvalidOperationException>(() => go.AddComponent<Framed>());
    }
}
