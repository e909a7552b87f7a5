/*
 * Keeps a game object's place in the hierarchy and its pose relative to its parent. Only local
 * values are stored; world values are worked out on each read by walking up the parents, and world
 * setters convert back to local ones. The local setters end in Touch, which raises Version here
 * and on every descendant, while poses from physics skip that count for the transform itself.
 * SetParent keeps Parent, both child lists and the engine's list of roots in step, so parent
 * changes must go through it.
 */
using System.Numerics;

namespace CityRoam.Platform.Runtime;

/// <summary>
/// Position, rotation and scale of a game object, relative to its parent. The world is left-handed like
/// most game engines: +X right, +Y up, +Z forward; a positive yaw turns to the right.
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(GameObject go)
    {
        Attach(go);
    }

    /// <summary>Raised count of hand-made changes to this transform or any parent; physics reads it to notice teleports.</summary>
    internal uint Version { get; private set; }

    public Transform? Parent { get; private set; }

    /// <summary>
    /// A live view of the list, not a snapshot: reparenting a child during a foreach over it breaks
    /// the enumeration.
    /// </summary>
    public IReadOnlyList<Transform> Children => _children;

    // The list itself for the engine's own walks: a foreach over the read-only view boxes its enumerator, which
    // was garbage for every object visited.
    internal List<Transform> ChildList => _children;

    public int ChildCount => _children.Count;

    public Transform Root => Parent is null ? this : Parent.Root;

    public Transform GetChild(int index) => _children[index];

    /// <summary>
    /// Looks at direct children only; a path such as "Arm/Hand" goes down one level per slash. The
    /// first match at each level is final, so a second "Arm" is not tried when the first has no
    /// "Hand".
    /// </summary>
    public Transform? Find(string name)
    {
        var slash = name.IndexOf('/');
        if (slash >= 0)
            return Find(name[..slash])?.Find(name[(slash + 1)..]);
        foreach (var c in _children)
            if (c.GameObject.Name == name)
                return c;
        return null;
    }

    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? GameObject.Engine.RootIndex(GameObject);

    public void SetSiblingIndex(int index)
    {
        // Roots are ordered by the engine, so this does nothing for them.
        if (Parent is null)
            return;
        Parent._children.Remove(this);
        // The index counts the list after removal: in A, B, C, moving A to 1 gives B, A, C. The
        // clamp is what lets int.MaxValue mean last.
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// A transform counts as a child of itself, which SetParent relies on to refuse parenting an
    /// object to itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
            if (t == other)
                return true;
        return false;
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Touch(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // Kept at unit length, since rotating a vector assumes it and repeated products would
        // drift.
        set { _localRotation = Quaternion.Normalize(value); Touch(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Touch(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Parent.TransformPoint(_localPosition);
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        // World rotation is parent times local, so the parent's inverse goes on the left to solve
        // for local.
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    /// <summary>
    /// Multiplies axis by axis and ignores rotation, so it is approximate under a turned, unevenly
    /// scaled parent: with parent scale (2, 1, 1) and a child yawed 90 degrees, it reports X
    /// stretched although the child's Z is.
    /// </summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        // Any roll is lost, because up is rebuilt from world Y. A zero vector resets the world
        // rotation to identity.
        set => Rotation = MathUtil.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Matrix4x4 LocalToWorldMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition)
        * (Parent?.LocalToWorldMatrix ?? Matrix4x4.Identity);

    /// <summary>Sets world position and rotation together (one change for physics).</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Each setter solves against the parent alone, so neither disturbs the other's result.
        Rotation = rotation;
        Position = position;
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        // With position (10, 0, 0), scale 2 and no rotation, local (1, 0, 0) gives (12, 0, 0).
        var p = Vector3.Transform(local * _localScale, _localRotation) + _localPosition;
        return Parent is null ? p : Parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // Undoes TransformPoint from the outermost parent inward, and within each level in
        // reverse: position, rotation, scale. A zero scale divides by 1e-9 instead, which avoids a
        // division by zero.
        var p = Parent is null ? world : Parent.InverseTransformPoint(world);
        return Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation)) / MathUtil.NonZero(_localScale);
    }

    /// <summary>
    /// Scale and position play no part, so the vector keeps its length.
    /// </summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    public void Translate(Vector3 delta, bool worldSpace = false) => Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler degrees, about the object's own axes unless worldSpace.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathUtil.FromEuler(eulerDegrees);
        // The right-hand factor applies first: q on the left turns about world axes, q on the
        // right about the object's own.
        Rotation = worldSpace ? q * Rotation : Rotation * q;
    }

    public void Rotate(Vector3 axis, float degrees, bool worldSpace = false)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathUtil.Deg2Rad);
        Rotation = worldSpace ? q * Rotation : Rotation * q;
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - Position;
        // A target at this very position gives no direction; returning keeps the current rotation,
        // where LookRotation would give identity.
        if (dir.LengthSquared() < 1e-12f)
            return;
        Rotation = MathUtil.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent)
            return;
        // Checked before anything changes, so a refused call leaves the hierarchy as it was and no
        // loop can form.
        if (parent is not null && parent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot parent {GameObject.Name} under its own child {parent.GameObject.Name}.");
        // Active state and world pose depend on the parents, so they must be read before Parent
        // changes.
        var wasActive = GameObject.ActiveInHierarchy;
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        if (Parent is not null)
            Parent._children.Remove(this);
        else
            GameObject.Engine.UnregisterRoot(GameObject);
        Parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            GameObject.Scene = parent.GameObject.Scene;
        }
        else
        {
            GameObject.Engine.RegisterRoot(GameObject);
        }
        if (worldPositionStays)
        {
            // These setters already convert through the new parent, so Parent must be assigned by
            // now.
            Rotation = worldRot;
            Position = worldPos;
            if (parent is not null)
                _localScale = worldScale / MathUtil.NonZero(parent.LossyScale);
        }
        // Covers the directly written scale, and the case where local values stay put but the new
        // parent moves the object in the world.
        Touch();
        var isActive = GameObject.ActiveInHierarchy;
        // Moving between active and inactive parents switches the whole object on or off, so
        // Lifecycle hears of it once the links and pose are settled.
        if (wasActive != isActive)
            GameObject.Engine.Lifecycle.HierarchyActiveChanged(GameObject, isActive);
    }

    internal void RemoveChildInternal(Transform child)
    {
        // Children are destroyed last first, so look from the end.
        var i = _children.LastIndexOf(child);
        if (i >= 0)
            _children.RemoveAt(i);
    }

    /// <summary>Physics writes body poses through here without counting them as hand-made moves.</summary>
    internal void SetWorldPoseFromSimulation(Vector3 position, Quaternion rotation)
    {
        if (Parent is null)
        {
            // Writes the fields directly, since the property setters would raise this transform's
            // Version and look like a teleport.
            _localPosition = position;
            _localRotation = rotation;
        }
        else
        {
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * rotation);
            _localPosition = Parent.InverseTransformPoint(position);
        }
        // The children were carried along by their parent, not placed by this call, so their
        // Versions do rise.
        BumpChildren();
    }

    private void Touch()
    {
        // Runs through the whole subtree on each change, because a descendant's world pose moves
        // with this one.
        Version++;
        BumpChildren();
    }

    private void BumpChildren()
    {
        foreach (var c in _children)
            c.Touch();
    }
}
