/*
 * Stores a pose relative to the parent and works out the world pose on demand by walking up the
 * parent chain, so moving a parent moves its children with no update step. World setters convert
 * the value back through the parent and store it locally. The class also owns the hierarchy:
 * SetParent and DetachFromParent keep a transform's Parent and its parent's child list in step. As
 * a parent can change whether an object is active, SetParent reports such a change to World.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent. Left-handed axes as the
/// game's content expects: x right, y up, z forward; angles in degrees.
/// </summary>
public sealed class Transform : Component
{
    /// <summary>
    /// Sibling order matters: depth-first component searches and Find go through the children in
    /// this order.
    /// </summary>
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(GameObject gameObject) => GameObject = gameObject;

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => _children;

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null) t = t.Parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // Normalized on each write, so that rounding errors from repeated products, as in Rotate,
        // do not build up.
        set => _localRotation = Quaternion.Normalize(value);
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    public Vector3 Position
    {
        // A parent's scale is applied first, then its rotation, then its position. With an
        // unrotated parent at (10, 0, 0) and scale 2, local (1, 0, 0) gives world (12, 0, 0).
        get => Parent is null ? _localPosition : Parent.TransformPoint(_localPosition);
        set => _localPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        // World rotation is parent times local, so the local one is the parent's inverse times the
        // world one; the order of the factors matters.
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>World scale, ignoring any skew from rotated parents.</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    public Vector3 LocalEulerAngles
    {
        // Angles are worked out from the quaternion, so they may differ from those that were set
        // while giving the same rotation: x set to -30 reads back as about 330.
        get => Euler.ToAngles(_localRotation);
        set => LocalRotation = Euler.ToRotation(value);
    }

    public Vector3 EulerAngles
    {
        get => Euler.ToAngles(Rotation);
        set => Rotation = Euler.ToRotation(value);
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>A point in this transform's local space to world space.</summary>
    public Vector3 TransformPoint(Vector3 local) => Position + Vector3.Transform(LossyScale * local, Rotation);

    /// <summary>A world point to this transform's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var scale = LossyScale;
        // Undoes TransformPoint in reverse: position, rotation, then scale. With the parent at
        // (10, 0, 0) and scale 2, world (12, 0, 0) becomes (2, 0, 0) and then (1, 0, 0).
        var unrotated = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        return new Vector3(Divide(unrotated.X, scale.X), Divide(unrotated.Y, scale.Y), Divide(unrotated.Z, scale.Z));
    }

    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    /// <summary>
    /// Moves along the world axes, whatever the object's own rotation.
    /// </summary>
    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>Rotates by Euler angles in degrees, about the local axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * Euler.ToRotation(eulerDegrees);

    /// <summary>Turns the forward axis towards a world point, keeping the up axis as near world up as possible.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var forward = target - Position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation is left as it
        // is.
        if (forward.LengthSquared() < 1e-12f) return;
        Rotation = Euler.LookRotation(Vector3.Normalize(forward), worldUp);
    }

    /// <summary>Changes the parent; with <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        // Walks up from the new parent before anything is changed, so a refused call leaves the
        // hierarchy intact. A cycle would make every walk up the parents, such as Root, run
        // forever.
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("a transform cannot become its own descendant");

        // The world pose and active state are read through the parent, so they must be taken
        // before the links change.
        var wasActive = GameObject.ActiveInHierarchy;
        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;

        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        // A child takes its parent's scene, and surviving scene loads is decided at the root, so
        // its own mark is dropped.
        if (parent is not null)
        {
            GameObject.Scene = parent.GameObject.Scene;
            GameObject.SurvivesSceneLoads = false;
        }

        if (worldPositionStays)
        {
            Position = position;
            Rotation = rotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            // Divides out the new parent's scale: world scale 3 under a parent of scale 2 gives
            // local 1.5.
            _localScale = new Vector3(Divide(scale.X, parentScale.X), Divide(scale.Y, parentScale.Y), Divide(scale.Z, parentScale.Z));
        }

        // Moving under an inactive parent acts like a deactivation, and moving out like an
        // activation. This comes last so that callbacks see the final parent and pose.
        var isActive = GameObject.ActiveInHierarchy;
        if (wasActive != isActive) World.Current.OnHierarchyActiveChanged(GameObject, isActive);
    }

    /// <summary>
    /// A root has no sibling list and gives 0.
    /// </summary>
    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? 0;

    public void SetAsLastSibling()
    {
        if (Parent is null) return;
        Parent._children.Remove(this);
        Parent._children.Add(this);
    }

    /// <summary>A direct child by name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // Takes the first child with the name and does not go back: for "a/b" with two
            // children named "a", just the first is searched for "b". Inactive children are found
            // as well.
            foreach (var child in current._children)
                if (child.GameObject.Name == part) { next = child; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    internal void DetachFromParent()
    {
        Parent?._children.Remove(this);
        Parent = null;
    }

    /// <summary>
    /// A zero scale has flattened the axis and the value cannot be recovered; 0 keeps infinities
    /// and NaN out of the pose.
    /// </summary>
    private static float Divide(float value, float by) => by == 0 ? 0 : value / by;
}
