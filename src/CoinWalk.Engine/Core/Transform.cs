/*
 * Holds a node of the scene tree and converts between its local space and the world. Only the
 * local position, rotation and scale are stored; world values are derived through Parent on
 * demand. The world matrix is cached: the local setters and SetParent call MarkDirty, which
 * invalidates this node and its descendants, and the next LocalToWorld read rebuilds it. World
 * setters convert into the parent's space and then go through the local setters, so they
 * invalidate the cache the same way. Parent and the parent's child list must change together,
 * which SetParent takes care of.
 */
using System.Numerics;

namespace CoinWalk.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. Left-handed, Y up, +Z forward;
/// Euler angles in degrees, applied roll (Z), then pitch (X), then yaw (Y).
/// </summary>
public sealed class Transform
{
    readonly List<Transform> children = [];
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Matrix4x4 localToWorld = Matrix4x4.Identity;
    /// <summary>
    /// While true, localToWorld is stale; it starts true so the first read builds the matrix.
    /// </summary>
    bool worldDirty = true;

    internal Transform(GameObject gameObject) => GameObject = gameObject;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public ListView<Transform> Children => new(children);
    public int ChildCount => children.Count;
    public Transform Root => Parent?.Root ?? this;

    /// <summary>Changes whenever this transform or a parent moves; lets caches notice.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        // Normalising here keeps rounding errors from piling up when Rotate multiplies turn upon
        // turn.
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        // Angles are not stored but worked out from the quaternion, so they may read back
        // differently from those set while meaning the same rotation.
        get => EulerMath.ToEuler(localRotation);
        set => LocalRotation = EulerMath.FromEuler(value);
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (worldDirty)
            {
                // System.Numerics multiplies row vectors, so the leftmost matrix acts first. With
                // scale 2 and position (5,0,0), local (1,0,0) becomes (7,0,0); translating before
                // scaling would give (12,0,0).
                var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation)
                    * Matrix4x4.CreateTranslation(localPosition);
                // Reading the parent's property, not its field, rebuilds stale ancestors first.
                localToWorld = Parent is null ? local : local * Parent.LocalToWorld;
                worldDirty = false;
            }
            return localToWorld;
        }
    }

    /// <summary>
    /// Inverted anew on each read. A matrix with no inverse, such as one with a zero scale, yields
    /// identity, so points then pass through unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => Parent is null ? localPosition : LocalToWorld.Translation;
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        // The right-hand quaternion acts first: the local turn, then the parent's. Scale plays no
        // part.
        get => Parent is null ? localRotation : Quaternion.Normalize(Parent.Rotation * localRotation);
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => EulerMath.ToEuler(Rotation);
        set => Rotation = EulerMath.FromEuler(value);
    }

    /// <summary>World scale as the product of the scales up the chain (exact without skew).</summary>
    public Vector3 LossyScale => Parent is null ? localScale : Parent.LossyScale * localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = EulerMath.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>
    /// A Self delta is rotated but not scaled, so its length is in world units.
    /// </summary>
    public void Translate(Vector3 delta, Space space = Space.Self) =>
        Position += space == Space.Self ? TransformDirection(delta) : delta;

    /// <summary>Turns by <paramref name="degrees"/> about <paramref name="axis"/> (local axis by default).</summary>
    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), EulerMath.ToRadians(degrees));
        // On the right, the turn happens about the object's own axes; on the left, as below, about
        // the world's.
        if (space == Space.Self) LocalRotation = localRotation * turn;
        else Rotation = turn * Rotation;
    }

    /// <summary>Turns by Euler angles in degrees, like an engine's Rotate(x, y, z).</summary>
    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var turn = EulerMath.FromEuler(eulerDegrees);
        if (space == Space.Self) LocalRotation = localRotation * turn;
        else Rotation = turn * Rotation;
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var direction = target - Position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation stays as it
        // is.
        if (direction.LengthSquared() < 1e-12f) return;
        Rotation = EulerMath.LookRotation(direction, up);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        // Starting at the new parent also rejects parenting to itself. A cycle would make the
        // walks up Parent endless; checking before any change leaves the tree intact on a throw.
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{GameObject.Name}' cannot become a child of its own descendant.");
        // World values must be read while the old parent is still linked, since they are derived
        // through it.
        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        if (worldPositionStays)
        {
            // Under an unrotated parent at (10,0,0) with scale 2, world (14,0,0) becomes local
            // (2,0,0).
            LocalPosition = parent is null ? position : parent.InverseTransformPoint(position);
            LocalRotation = parent is null ? rotation : Quaternion.Inverse(parent.Rotation) * rotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(SafeDivide(scale.X, parentScale.X), SafeDivide(scale.Y, parentScale.Y), SafeDivide(scale.Z, parentScale.Z));
        }
        // Needed when the local values are kept: no setter ran, yet the new parent changes the
        // world matrix.
        MarkDirty();
        GameObject.OnParentChanged();
    }

    public Transform GetChild(int index) => children[index];

    /// <summary>Finds a descendant by name, or by a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            // The first child with the name wins at each level; a later namesake is not tried if
            // the rest of the path fails.
            foreach (var child in current.children)
                if (child.GameObject.Name == part) { next = child; break; }
            if (next is null) return null;
            current = next;
        }
        // A path without names, such as "/", finds nothing rather than this transform.
        return current == this ? null : current;
    }

    /// <summary>Finds the first descendant at any depth with this name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var child in children)
        {
            if (child.GameObject.Name == name) return child;
            // Depth first: a match deep under an earlier child comes before a direct child further
            // on.
            var found = child.FindDeep(name);
            if (found is not null) return found;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // Begins with this transform, so it counts as a child of itself.
        for (var p = this; p is not null; p = p.Parent)
            if (p == other) return true;
        return false;
    }

    public int GetSiblingIndex() => Parent?.children.IndexOf(this) ?? 0;

    public void SetAsLastSibling()
    {
        if (Parent is null) return;
        Parent.children.Remove(this);
        Parent.children.Add(this);
    }

    internal void DetachChildForDestroy(Transform child) => children.Remove(child);

    void MarkDirty()
    {
        worldDirty = true;
        Version++;
        // Descendants are visited even if already dirty, because their Version must change too.
        foreach (var child in children) child.MarkDirty();
    }

    /// <summary>
    /// Scale 6 under a parent scale of 2 gives 3; under a parent scale of 0 it stays 6 instead of
    /// becoming infinite.
    /// </summary>
    static float SafeDivide(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
}

public enum Space
{
    Self,
    World,
}
