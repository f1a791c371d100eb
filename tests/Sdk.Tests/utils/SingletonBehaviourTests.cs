/*
 * Checks which component SingletonBehaviour registers as Instance, and that OnAwake runs once for
 * it and not at all for a later copy. The nested classes count their OnAwake calls to make this
 * visible. A component added to an active object goes through its creation step at once, while an
 * inactive parent holds the step back, which one test uses to read Instance early. The
 * registration is static, so the tests also cover a destroyed instance and an engine reset.
 */
using Engine;
using VesperUtils;

namespace Sdk.Tests.Utils;

[Collection(SdkCollection.Name)]
public class SingletonBehaviourTests
{
    public sealed class Solo : SingletonBehaviour<Solo>
    {
        public int Awakenings;
        protected override void OnAwake() => Awakenings++;
    }

    public class Base : SingletonBehaviour<Base>
    {
        public int Awakenings;
        protected override void OnAwake() => Awakenings++;
    }

    /// <summary>
    /// Inherits SingletonBehaviour&lt;Base&gt;, so it registers as Base.Instance and has no
    /// instance slot of its own.
    /// </summary>
    public sealed class Derived : Base;

    private readonly SdkHost _host = new();

    [Fact]
    public void TheFirstInstanceRegistersItselfAndAwakesOnce()
    {
        var first = new GameObject("first").AddComponent<Solo>();
        Assert.Same(first, Solo.Instance);
        Assert.Same(first, Solo.Instance);
        Assert.Equal(1, first.Awakenings);
    }

    /// <summary>Reads the singleton in its own creation step.</summary>
    public sealed class EarlyReader : Behaviour
    {
        public Solo? Seen;
        protected override void Awake() => Seen = Solo.Instance;
    }

    [Fact]
    public void ReadingInstanceBeforeTheCreationStepRegistersAndAwakesItOnce()
    {
        var root = new GameObject("root");
        // Under an inactive root neither component awakes when added. On activation the reader
        // awakes first, so Instance must find and awake Solo before Solo's own step, which must
        // then not call OnAwake again.
        root.SetActive(false);
        var readerObject = new GameObject("reader");
        readerObject.Transform.SetParent(root.Transform);
        var reader = readerObject.AddComponent<EarlyReader>();
        var soloObject = new GameObject("solo");
        soloObject.Transform.SetParent(root.Transform);
        var solo = soloObject.AddComponent<Solo>();

        root.SetActive(true); // the reader's creation step comes first

        Assert.Same(solo, reader.Seen);
        Assert.Same(solo, Solo.Instance);
        Assert.Equal(1, solo.Awakenings);
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void ALaterCopyDestroysItsOwnObjectWithoutAwaking()
    {
        var first = new GameObject("first").AddComponent<Solo>();
        var copyObject = new GameObject("copy");
        var copy = copyObject.AddComponent<Solo>();
        // The frame gives the copy's destruction time to take effect before the check.
        _host.RunFrame();

        Assert.True(copyObject.IsDestroyed);
        Assert.Equal(0, copy.Awakenings);
        Assert.Same(first, Solo.Instance);
        Assert.False(first.GameObject.IsDestroyed);
    }

    [Fact]
    public void WithoutAnInstanceInTheScenesReadingWritesTheErrorAndYieldsNone()
    {
        Assert.Null(Solo.Instance);
        Assert.Equal($"An instance of {typeof(Solo).FullName} is needed in the scene, but there is none.", Assert.Single(_host.Errors));
    }

    [Fact]
    public void ADestroyedInstanceCountsAsNone()
    {
        var first = new GameObject("first").AddComponent<Solo>();
        EngineObject.Destroy(first.GameObject);
        _host.RunFrame();
        // The second component must take the free place; treated as a copy, it would keep zero
        // awakenings.
        var second = new GameObject("second").AddComponent<Solo>();
        Assert.Same(second, Solo.Instance);
        Assert.Equal(1, second.Awakenings);
    }

    [Fact]
    public void ADerivedClassIsFoundThroughItsBase()
    {
        var derived = new GameObject("derived").AddComponent<Derived>();
        Assert.Same(derived, Base.Instance);
        Assert.Equal(1, derived.Awakenings);
    }

    [Fact]
    public void TheEngineResetForgetsTheInstance()
    {
        new GameObject("first").AddComponent<Solo>();
        StaticState.ResetAll();
        // Reading Instance below writes an error, so the host's log is made the sink again after
        // the reset.
        PlatformLog.Sink = _host.Log;
        Assert.Null(Solo.Instance);
    }
}
