/*
 * Keeps a scene object's pose as parent-relative values and derives world position, rotation and
 * scale from them on demand. A change to a local value runs MarkDirty, which flags the transform
 * and its descendants; world readers call Refresh, which brings the ancestors up to date first and
 * then combines their cached values with the local ones. World setters go the opposite way,
 * turning a world value into the parent's space and storing it as a local one. SetParent edits the
 * parent link, the child lists and the scene's root list together, then notifies the engine's
 * lifecycle.
 */
using System.Numerics;

namespace Breachline.Platform;

public enum Space { World, Self }

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent. World values are
/// cached and recomputed on demand after any change up the hierarchy.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new(0);

    private Vector3 _worldPosition;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _lossyScale = Vector3.One;
    /// <summary>
    /// True while the three world fields above are stale. A clean transform has clean ancestors,
    /// since Refresh cleans the parent first and MarkDirty flags downwards; both methods rely on
    /// that.
    /// </summary>
    private bool _dirty = true;

    /// <summary>Raised every time the world pose may have changed; lets other systems notice moves cheaply.</summary>
    public int Version { get; private set; }

    /// <summary>Colliders and rigid bodies riding on this transform: while any do, a move is reported to the physics world.</summary>
    internal int PhysicsUsers;

    /// <summary>Reported to the physics world since its last sync.</summary>
    internal bool PhysicsQueued;

    internal Transform() { }

    internal List<Transform> ChildrenInternal => _children;

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    /// <summary>
    /// A live view of the list, not a copy: reparenting a child inside a foreach over it makes the
    /// enumeration throw.
    /// </summary>
    public IReadOnlyList<Transform> Children => _children;

    // ---- local pose ----

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // Unit length matters because the conversions use the conjugate as the inverse, which
        // holds only for unit quaternions.
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Platform.Rotation.ToEuler(_localRotation);
        set => LocalRotation = Platform.Rotation.Euler(value);
    }

    // ---- world pose ----

    public Vector3 Position
    {
        get { Refresh(); return _worldPosition; }
        set
        {
            if (_parent is null) { LocalPosition = value; return; }
            _parent.Refresh();
            // Undoes Refresh in reverse order: subtract the parent's position, unrotate, then
            // divide by its scale. With an unrotated parent at x = 10 and scale 2, a world x of 14
            // gives (14 - 10) / 2 = 2, and Refresh turns that back into 10 + 2 * 2 = 14.
            var rel = Vector3.Transform(value - _parent._worldPosition, Quaternion.Conjugate(_parent._worldRotation));
            LocalPosition = SafeDivide(rel, _parent._lossyScale);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            if (_parent is null) { LocalRotation = value; return; }
            _parent.Refresh();
            // Solves parent * local = value for the local rotation; the right-hand factor of a
            // quaternion product is applied first.
            LocalRotation = Quaternion.Conjugate(_parent._worldRotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => Platform.Rotation.ToEuler(Rotation);
        set => Rotation = Platform.Rotation.Euler(value);
    }

    /// <summary>World scale, ignoring the skew rotated parents can introduce.</summary>
    public Vector3 LossyScale
    {
        get { Refresh(); return _lossyScale; }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Platform.Rotation.LookRotation(value);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        // Builds the rotation from the world X axis rather than from the current pose, so the
        // present roll is not carried over.
        set => Rotation = Platform.Rotation.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = Platform.Rotation.FromToRotation(Vector3.UnitY, value);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Writes the fields directly so both changes share one MarkDirty and raise Version once.
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    // ---- conversions ----

    public Vector3 TransformPoint(Vector3 p)
    {
        Refresh();
        return _worldPosition + Vector3.Transform(p * _lossyScale, _worldRotation);
    }

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        Refresh();
        return SafeDivide(Vector3.Transform(p - _worldPosition, Quaternion.Conjugate(_worldRotation)), _lossyScale);
    }

    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Conjugate(Rotation));

    public Vector3 TransformVector(Vector3 v)
    {
        Refresh();
        return Vector3.Transform(v * _lossyScale, _worldRotation);
    }

    public Vector3 InverseTransformVector(Vector3 v)
    {
        Refresh();
        return SafeDivide(Vector3.Transform(v, Quaternion.Conjugate(_worldRotation)), _lossyScale);
    }

    /// <summary>World matrix in System.Numerics' row-vector convention.</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            // A row vector meets the leftmost matrix first, so this order scales, rotates and then
            // translates, as TransformPoint does.
            return Matrix4x4.CreateScale(_lossyScale) * Matrix4x4.CreateFromQuaternion(_worldRotation) * Matrix4x4.CreateTranslation(_worldPosition);
        }
    }

    // ---- motion ----

    public void Translate(Vector3 delta, Space space = Space.Self) =>
        Position += space == Space.Self ? TransformDirection(delta) : delta;

    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var q = Platform.Rotation.Euler(eulerDegrees);
        // Multiplying on the right turns about the object's own axes; on the left, as in the world
        // case, about the world's.
        if (space == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        // A Self axis is first turned into world space, so one world-space multiplication serves
        // both cases.
        var q = Platform.Rotation.AngleAxis(degrees, space == Space.Self ? TransformDirection(axis) : axis);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var d = worldPoint - Position;
        // Within about a millionth of a unit there is no usable direction, so the rotation stays
        // as it is.
        if (d.LengthSquared() > 1e-12f) Rotation = Platform.Rotation.LookRotation(d, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    // ---- hierarchy ----

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        if (parent is not null)
        {
            if (parent.Engine != Engine) throw new InvalidOperationException("cannot parent across engine instances");
            // A cycle would make the parent walks in Root and Refresh endless. Both checks run
            // before any link changes, so a rejected call leaves the hierarchy intact.
            for (var t = parent; t is not null; t = t._parent)
                if (t == this) throw new InvalidOperationException($"{GameObject} cannot become a descendant of itself");
        }

        // The world pose has to be read while the old parent is still linked; afterwards the
        // getters would work from the new one.
        Vector3 pos = default;
        Quaternion rot = default;
        if (worldPositionStays) { pos = Position; rot = Rotation; }
        var scale = LossyScale;
        var sceneBefore = GameObject.Scene;

        if (_parent is not null) _parent._children.Remove(this);
        else sceneBefore?.RemoveRoot(GameObject);

        _parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            GameObject.SceneInternal = null;
        }
        else
        {
            GameObject.SceneInternal = sceneBefore;
            sceneBefore?.AddRoot(GameObject);
        }

        MarkDirty();
        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
            if (parent is not null)
            {
                parent.Refresh();
                // World scale 2 under a parent of scale 4 becomes local 0.5. An axis on which the
                // parent's scale is zero gets 0.
                _localScale = SafeDivide(scale, parent._lossyScale);
                MarkDirty();
            }
            else _localScale = scale;
        }
        // Comes last so the lifecycle sees the finished links, scene and pose.
        Engine.Lifecycle.RefreshHierarchy(GameObject);
    }

    public void SetSiblingIndex(int index)
    {
        var list = _parent?._children;
        if (list is null) return;
        list.Remove(this);
        // The clamp uses the count after removal: among three siblings, index 5 becomes 2, the
        // last place. Roots returned earlier, unchanged.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? 0;

    /// <summary>A descendant by a path of child names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        Transform? t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // Searches direct children only, one level per path part, and the first match in
            // sibling order wins.
            foreach (var c in t!._children)
                if (c.GameObject.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform ancestor)
    {
        // The walk starts at this transform, so it counts as a child of itself.
        for (var t = this; t is not null; t = t._parent)
            if (t == ancestor) return true;
        return false;
    }

    public void DetachChildren()
    {
        // Runs backwards because each SetParent call removes the child from this list.
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].SetParent(null, true);
    }

    // ---- cache ----

    private void MarkDirty()
    {
        // Counted before the early return below, so a write to an already dirty transform still
        // raises it.
        Version++;
        // PhysicsQueued limits this to one report until the flag is cleared again.
        if (PhysicsUsers != 0 && !PhysicsQueued)
        {
            PhysicsQueued = true;
            Engine.Physics.TransformMoved(this);
        }
        if (_dirty) return; // descendants of a dirty transform are dirty already
        _dirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        if (_parent is null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            // Recurses up to the nearest clean ancestor or the root, so the parent fields read
            // next are current.
            _parent.Refresh();
            _worldPosition = _parent._worldPosition + Vector3.Transform(_localPosition * _parent._lossyScale, _parent._worldRotation);
            _worldRotation = Quaternion.Normalize(_parent._worldRotation * _localRotation);
            _lossyScale = _parent._lossyScale * _localScale;
        }
        _dirty = false;
    }

    /// <summary>
    /// Divides per axis, giving 0 where the scale is 0 instead of infinity or NaN: (6, 4, 2) by (2,
    /// 0, 4) gives (3, 0, 0.5).
    /// </summary>
    private static Vector3 SafeDivide(Vector3 v, Vector3 s) => new(
        s.X == 0f ? 0f : v.X / s.X,
        s.Y == 0f ? 0f : v.Y / s.Y,
        s.Z == 0f ? 0f : v.Z / s.Z);
}
