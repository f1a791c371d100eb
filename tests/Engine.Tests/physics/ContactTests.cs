/*
 * Checks which objects are told about contacts and triggers, how often, and with what data.
 * Helpers build a code-driven item with a frozen rigid body and a static box, each carrying a
 * listener that records its callbacks. Tests place them, run frames so that physics can compare
 * the colliders, then read the recorded lists. A contact is reported once when it begins, to both
 * sides, and again only after the two have parted.
 */
using System.Numerics;
using Engine.Tests.Loop;

namespace Engine.Tests.Colliders;

[Collection(EngineCollection.Name)]
public class ContactTests
{
    private readonly HeadlessHost _host = FreshEngine.Headless(new HeadlessOptions { FrameTime = 1.0 / 60 });

    private sealed class Listener : Behaviour
    {
        public readonly List<Collision> Collisions = new();
        public readonly List<Collider> Triggers = new();
        /// <summary>
        /// When set, the collision callback throws this after recording the contact, so the list
        /// still shows that the call arrived.
        /// </summary>
        public Exception? Throw;

        protected override void OnCollisionEnter(Collision collision)
        {
            Collisions.Add(collision);
            if (Throw is not null) throw Throw;
        }

        protected override void OnTriggerEnter(Collider other) => Triggers.Add(other);
    }

    /// <summary>Moves itself every frame, as code-driven items do.</summary>
    private sealed class Mover : Behaviour
    {
        public Vector3 Speed;
        protected override void Update() => Transform.Position += Speed * Time.DeltaTime;
    }

    /// <summary>
    /// Makes a cube of edge 0.5, reaching 0.25 from its centre. Without gravity and with every axis
    /// frozen, physics never moves it, so its path is the mover's speed alone, and a zero speed
    /// keeps it where a test puts it.
    /// </summary>
    private static GameObject Item(Vector3 position, Vector3 speed)
    {
        var go = new GameObject("item");
        go.Transform.Position = position;
        go.Transform.LocalScale = new Vector3(0.5f);
        go.AddComponent<MeshRenderer>();
        go.AddComponent<MeshCollider>();
        var body = go.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Constraints = RigidbodyConstraints.FreezeAll;
        go.AddComponent<Mover>().Speed = speed;
        go.AddComponent<Listener>();
        return go;
    }

    /// <summary>
    /// Makes a unit box reaching 0.5 from its centre before any turn. It has no rigid body, so it
    /// counts as static and can only meet objects that have one.
    /// </summary>
    private static GameObject Finish(Vector3 position, bool trigger = false, float yawDegrees = 0)
    {
        var go = new GameObject("finish");
        go.Transform.Position = position;
        go.Transform.LocalEulerAngles = new Vector3(0, yawDegrees, 0);
        go.AddComponent<BoxCollider>().IsTrigger = trigger;
        go.AddComponent<Listener>();
        return go;
    }

    [Fact]
    public void AnItemMovedByCodeGetsOneContactBeginWhenItReachesTheFinish()
    {
        var item = Item(new Vector3(0, 0, 0), new Vector3(0, 0, 1));
        var finish = Finish(new Vector3(0, 0, 3));
        var heard = item.GetComponent<Listener>()!;

        // Faces meet when the item's z reaches 3 − 0.5 − 0.25 = 2.25, 2.25 s in.
        Assert.True(_host.RunUntil(() => heard.Collisions.Count > 0, 300));
        // The item covers about 0.017 units a frame, so it may pass 2.25 by up to one step before
        // the contact is seen. The lower bound allows for the skin, within which a contact may
        // begin before the faces meet.
        Assert.InRange(item.Transform.Position.Z, 2.24f - PhysicsWorld.ContactSkin, 2.27f);
        var contact = Assert.Single(heard.Collisions);
        Assert.Same(finish, contact.GameObject);
        Assert.Equal("finish", contact.GameObject.Name);
        // The normal points towards the object that hears the contact: the item, on the low z
        // side, gets -z, and the finish below gets +z.
        Assert.Equal(-Vector3.UnitZ, contact.Normal);

        var other = Assert.Single(finish.GetComponent<Listener>()!.Collisions);
        Assert.Same(item, other.GameObject);
        Assert.Same(item.GetComponent<Rigidbody>(), other.Rigidbody);
        Assert.Equal(Vector3.UnitZ, other.Normal);

        // Frozen bodies are not pushed back: the item rides on through and hears nothing more.
        _host.RunSeconds(1);
        Assert.Single(heard.Collisions);
        Assert.True(item.Transform.Position.Z > 3);
    }

    [Fact]
    public void LeavingAndTouchingAgainBeginsANewContact()
    {
        // The item spans z from 1.75 to 2.25 and the finish from 2 to 3, so they overlap from the
        // first frame.
        var item = Item(new Vector3(0, 0, 2), Vector3.Zero);
        Finish(new Vector3(0, 0, 2.5f));
        var heard = item.GetComponent<Listener>()!;
        _host.RunFrames(3);
        Assert.Single(heard.Collisions);

        item.Transform.Position = new Vector3(0, 0, -5);
        // Frames must run while the two are apart, or the contact would never be seen to end and
        // the return would not count as a new one.
        _host.RunFrames(3);
        item.Transform.Position = new Vector3(0, 0, 2);
        _host.RunFrames(3);
        Assert.Equal(2, heard.Collisions.Count);
    }

    [Fact]
    public void ADisabledColliderMakesNoContacts()
    {
        var item = Item(new Vector3(0, 0, 2), new Vector3(0, 0, 1));
        item.GetComponent<MeshCollider>()!.Enabled = false;
        Finish(new Vector3(0, 0, 2.5f));
        // Two seconds carry the item from z = 2 to z = 4, right through the finish, so silence is
        // not for want of overlap.
        _host.RunSeconds(2);
        Assert.Empty(item.GetComponent<Listener>()!.Collisions);
    }

    [Fact]
    public void TriggersReportOverlapsToBothSidesAndPushNothing()
    {
        var ball = new GameObject("ball");
        ball.Transform.Position = new Vector3(0, 2, 0);
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<Rigidbody>();
        var ballHeard = ball.AddComponent<Listener>();
        var zone = Finish(Vector3.Zero, trigger: true);

        // A free fall of 1 s drops the ball about 4.9 units, from y = 2 to well below the zone,
        // whose lower face is at -0.5.
        _host.RunSeconds(1);
        Assert.True(ball.Transform.Position.Y < -1, "a trigger stops nothing");
        Assert.Same(zone.GetComponent<BoxCollider>(), Assert.Single(ballHeard.Triggers));
        Assert.Same(ball.GetComponent<SphereCollider>(), Assert.Single(zone.GetComponent<Listener>()!.Triggers));
        Assert.Empty(ballHeard.Collisions);
    }

    [Fact]
    public void StaticCollidersNeverReportContactsWithEachOther()
    {
        // The boxes overlap by half a unit, but neither has a rigid body, so the pair is not
        // reported.
        var a = Finish(Vector3.Zero);
        Finish(new Vector3(0.5f, 0, 0));
        _host.RunSeconds(0.5);
        Assert.Empty(a.GetComponent<Listener>()!.Collisions);
    }

    [Fact]
    public void ATurnedFinishIsReachedOnlyWhereItsFacesAre()
    {
        var item = Item(new Vector3(0.5f, 0, -2), Vector3.Zero);
        Finish(new Vector3(0, 0, 0), yawDegrees: 45);
        var heard = item.GetComponent<Listener>()!;
        // A unit cube turned 45° about y is the diamond |x| + |z| ≤ 0.707 with bounds ±0.707.
        // The item's near corner (0.25, −0.65) is inside those bounds but outside the diamond.
        item.Transform.Position = new Vector3(0.5f, 0, -0.9f);
        _host.RunFrames(3);
        Assert.Empty(heard.Collisions);

        // The near corner is now (0.25, -0.35), and 0.25 + 0.35 = 0.6 is below 0.707, so it lies
        // inside the diamond. Before, the sum was 0.9.
        item.Transform.Position = new Vector3(0.5f, 0, -0.6f);
        _host.RunFrames(3);
        Assert.Single(heard.Collisions);
    }

    [Fact]
    public void ADroppedBodyHearsItsLandingOnceWhileItRests()
    {
        var floor = Finish(Vector3.Zero);
        floor.Transform.LocalScale = new Vector3(4, 1, 4);
        var ball = new GameObject("ball");
        ball.Transform.Position = new Vector3(0, 2, 0);
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<Rigidbody>();
        var heard = ball.AddComponent<Listener>();

        _host.RunSeconds(3);
        var landing = Assert.Single(heard.Collisions);
        Assert.Same(floor, landing.GameObject);
        // The ball's radius is 0.5 and the floor's top is at 0.5, so the centre falls from 2 to 1.
        // One unit of fall gives about 4.4 units a second, and the reported velocity must be the
        // one before the landing stopped it.
        Assert.True(landing.RelativeVelocity.Y < -3, $"landed at {landing.RelativeVelocity}");
        Assert.Equal(Vector3.UnitY, landing.Normal);
    }

    [Fact]
    public void AFailingReceiverIsLoggedAndTheOthersStillHear()
    {
        var item = Item(new Vector3(0, 0, 2), Vector3.Zero);
        item.GetComponent<Listener>()!.Throw = new InvalidOperationException("boom");
        // A second listener on the same object shows that the failure cuts off neither its
        // neighbours nor the other side of the contact.
        var second = item.AddComponent<Listener>();
        var finish = Finish(new Vector3(0, 0, 2.5f));
        _host.RunFrames(3);

        Assert.Single(second.Collisions);
        Assert.Single(finish.GetComponent<Listener>()!.Collisions);
        Assert.Contains(_host.Exceptions, e => e.Message == "boom");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARigidBodysObjectHearsTheContactsOfItsChildColliders(bool trigger)
    {
        var parent = new GameObject("parent");
        var body = parent.AddComponent<Rigidbody>();
        body.UseGravity = false;
        var heard = parent.AddComponent<Listener>();
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        // The child spans z from 1.5 to 2.5 and the finish starts at 2.4, so only the child's
        // collider touches it; the parent has none.
        child.Transform.LocalPosition = new Vector3(0, 0, 2);
        child.AddComponent<BoxCollider>();
        // Nothing on the child listens: the contact is heard on the body's object alone.
        Finish(new Vector3(0, 0, 2.9f), trigger);

        _host.RunFrames(3);
        // Collisions are reduced to their colliders so that one assertion covers both cases.
        Assert.Single(trigger ? heard.Triggers : heard.Collisions.Select(c => c.Collider));
    }

    [Fact]
    public void OnlyTypesThatOverrideTheContactCallbacksAreCalled()
    {
        // The scan reports a flag for each callback that a type overrides, so a type without
        // contact callbacks carries no contact flags.
        Assert.Equal(LifecycleCallbacks.CollisionEnter | LifecycleCallbacks.TriggerEnter, CallbackScan.Of(typeof(Listener)));
        Assert.Equal(LifecycleCallbacks.Update, CallbackScan.Of(typeof(Mover)));
    }
}
