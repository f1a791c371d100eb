/*
 * Checks the transform hierarchy and the conversion between local and world poses. Each test
 * starts a fresh headless engine and builds its objects through Make, which parents them without
 * keeping their world pose. Positions and directions are compared within a small distance, since
 * they pass through quaternions and scales. No frame is run, so each change must be visible as
 * soon as it is made.
 */
using System.Numerics;

namespace Engine.Tests.Core;

[Collection(EngineCollection.Name)]
public class TransformTests
{
    public TransformTests() => FreshEngine.Headless();

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    private static Transform Make(string name, Transform? parent = null)
    {
        var t = new GameObject(name).Transform;
        // Keeps the new object's local values as they are, so a child starts at its parent's
        // origin. A null parent leaves it at the top level.
        t.SetParent(parent, worldPositionStays: false);
        return t;
    }

    [Fact]
    public void TheHierarchyKeepsChildrenInOrderAndFindsByPath()
    {
        var root = Make("root");
        var a = Make("a", root);
        var b = Make("b", root);
        var deep = Make("deep", b);

        Assert.Equal(new[] { a, b }, root.Children);
        Assert.Equal(2, root.ChildCount);
        Assert.Same(b, root.GetChild(1));
        Assert.Same(root, deep.Root);
        // The path is relative to the transform it is called on and does not contain "root"
        // itself.
        Assert.Same(deep, root.Find("b/deep"));
        Assert.Null(root.Find("b/missing"));
        Assert.Equal(1, b.GetSiblingIndex());

        a.SetAsLastSibling();
        Assert.Equal(new[] { b, a }, root.Children);

        deep.SetParent(a);
        Assert.Empty(b.Children);
        Assert.Same(a, deep.Parent);
        // By now "deep" sits below "a", so this would close a loop; a transform is refused under
        // its own descendants as well as under itself.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(deep));
        Assert.Throws<InvalidOperationException>(() => root.SetParent(root));
    }

    [Fact]
    public void WorldPositionGoesThroughTheParentsTranslationRotationAndScale()
    {
        var parent = Make("parent");
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = Euler.ToRotation(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = Make("child", parent);
        child.LocalPosition = new Vector3(0, 0, 1); // one unit along the parent's forward, which is world +x

        // Scale comes first, then rotation, then translation: (0,0,1) becomes (0,0,2), turns to
        // (2,0,0) and lands at x = 10 + 2 = 12.
        Near(new Vector3(12, 0, 0), child.Position);
        Near(new Vector3(2, 2, 2), child.LossyScale);
        Near(new Vector3(1, 0, 0), child.Forward);

        child.Position = new Vector3(10, 4, 0);
        // The world offset from the parent is (0,4,0); the turn about y leaves it alone and the
        // scale of 2 halves it.
        Near(new Vector3(0, 2, 0), child.LocalPosition);

        var p = new Vector3(3, -1, 7);
        Near(p, parent.InverseTransformPoint(parent.TransformPoint(p)));
        Near(p, parent.TransformPoint(parent.InverseTransformPoint(p)));
    }

    [Fact]
    public void WorldRotationComposesParentThenChild()
    {
        var parent = Make("parent");
        parent.Rotation = Euler.ToRotation(0, 90, 0);
        var child = Make("child", parent);
        child.LocalRotation = Euler.ToRotation(90, 0, 0);
        // The child pitches down about its own x axis, which the parent turned to world -z.
        Near(new Vector3(0, -1, 0), child.Forward);
        // The pitch takes up to the local forward, and the parent's quarter turn takes that to
        // world +x.
        Near(new Vector3(1, 0, 0), child.Up);

        child.Rotation = Quaternion.Identity;
        Near(Vector3.UnitZ, child.Forward);
        // To face world forward, the child must undo the parent's 90 degrees about y; -90 reads
        // back as 270.
        Near(new Vector3(0, 270, 0), child.LocalEulerAngles, 1e-2f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParentKeepsTheWorldPoseOrTheLocalOne(bool worldPositionStays)
    {
        var parent = Make("parent");
        parent.Position = new Vector3(0, 5, 0);
        parent.Rotation = Euler.ToRotation(0, 180, 0);
        parent.LocalScale = new Vector3(2, 1, 1);
        var child = Make("child");
        child.Position = new Vector3(1, 0, 0);
        child.LocalScale = new Vector3(4, 1, 1);

        child.SetParent(parent, worldPositionStays);

        if (worldPositionStays)
        {
            Near(new Vector3(1, 0, 0), child.Position);
            Near(Vector3.UnitZ, child.Forward);
            // The world scale stays 4 although the parent scales x by 2, so the local x scale has
            // to become 2.
            Near(new Vector3(4, 1, 1), child.LossyScale);
        }
        else
        {
            Near(new Vector3(1, 0, 0), child.LocalPosition);
            // The local (1,0,0) is scaled to (2,0,0), turned by 180 degrees to (-2,0,0), then
            // raised by the parent's 5.
            Near(new Vector3(-2, 5, 0), child.Position);
            Near(-Vector3.UnitZ, child.Forward);
        }
    }

    [Fact]
    public void RotateTurnsAboutTheLocalAxesAndTranslateMovesInTheWorld()
    {
        var t = Make("t");
        t.Rotate(new Vector3(0, 90, 0));
        t.Rotate(new Vector3(90, 0, 0)); // about the turned x axis
        // A second turn about the world's x axis would have left forward at +x, so this tells the
        // two apart.
        Near(new Vector3(0, -1, 0), t.Forward);

        t.Translate(new Vector3(1, 2, 3));
        t.Translate(new Vector3(1, 0, 0));
        // The plain sum of both moves; along the turned local axes the result would differ.
        Near(new Vector3(2, 2, 3), t.Position);
    }

    [Fact]
    public void LookAtPointsForwardAtTheTargetAndKeepsUpUp()
    {
        var t = Make("t");
        t.Position = new Vector3(0, 0, -10);
        t.LookAt(new Vector3(10, 0, 0));
        // From (0,0,-10) to (10,0,0) the direction is (10,0,10), normalised.
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), t.Forward);
        Near(Vector3.UnitY, t.Up);

        t.LookAt(new Vector3(0, 10, -10)); // straight up: any up that is perpendicular will do
        Near(Vector3.UnitY, t.Forward);
        Assert.InRange(Vector3.Dot(t.Up, t.Forward), -1e-4f, 1e-4f);

        var before = t.Rotation;
        // The target is the transform's own position, which gives no direction, so the rotation
        // must stay exactly as it was.
        t.LookAt(t.Position);
        Assert.Equal(before, t.Rotation);
    }
}
