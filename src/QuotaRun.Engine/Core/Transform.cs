/*
 * Keeps each object's pose relative to its parent and works out the world pose only when it is
 * read. A change to the local pose marks the transform and its whole subtree dirty with one new
 * stamp. Reading a world value calls Refresh, which reads the parent's world values first and so
 * brings the chain up to date from the root down. World setters convert their value through the
 * parent and store it as a local one, so the local fields remain the source of truth.
 */
using System.Numerics;

namespace QuotaRun.Engine;

public enum Space { Self, World }

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent, with the world pose derived
/// on demand and cached until the object or one of its ancestors moves.
/// </summary>
public sealed class Transform
{
    /// <summary>
    /// Shared by all transforms and raised once per change, not once per transform touched.
    /// </summary>
    private static long s_stampCounter;

    /// <summary>The latest stamp given to any transform: unchanged, no transform has moved since it was read.</summary>
    internal static long LatestStamp => Interlocked.Read(ref s_stampCounter);

    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    /// <summary>
    /// While this is true the three world fields below are out of date; read them through the
    /// properties, which call Refresh.
    /// </summary>
    private bool _worldDirty = true;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _lossyScale = Vector3.One;

    internal Transform(SceneObject owner) => Owner = owner;

    public SceneObject Owner { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    /// <summary>Changes whenever this transform's world pose may have changed (its own or an ancestor's move).</summary>
    public long Stamp { get; private set; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        // Assigning an equal value still marks the subtree dirty and takes a new stamp.
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // Normalizing here keeps rounding errors from building up over repeated rotations.
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        // Only the quaternion is stored, so the angles read back need not be the ones that were
        // written.
        get => MathX.ToEuler(_localRotation);
        set => LocalRotation = MathX.Euler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return _worldPosition; }
        set
        {
            if (Parent == null) LocalPosition = value;
            else LocalPosition = Parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            // Undoes the parent's rotation, so that parent rotation times local rotation gives the
            // requested value.
            if (Parent == null) LocalRotation = value;
            else LocalRotation = Quaternion.Inverse(Parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.Euler(value);
    }

    /// <summary>The product of the scales along the parent chain (rotations between them are ignored).</summary>
    public Vector3 LossyScale
    {
        get { Refresh(); return _lossyScale; }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Both setters depend on the parent's pose and not on each other, so their order does not
        // affect the result; each takes its own stamp.
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Makes <paramref name="parent"/> the parent (null: the scene root), keeping the world pose when asked.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == Parent) return;
        // Runs before anything changes, so a refused call leaves the tree as it was. It also
        // catches a transform given as its own parent; a cycle would make MarkDirty and Refresh
        // recurse without end.
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Owner.Name}' cannot become a child of its own descendant '{parent!.Owner.Name}'.");

        // Read while the old parent is still set, because the world pose is derived from it.
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        Owner.OnParentChanged();
        if (keepWorldPose)
        {
            if (parent == null)
            {
                // The fields are written directly, so the single MarkDirty at the end covers
                // position, rotation and scale together.
                _localPosition = worldPos;
                _localRotation = worldRot;
                _localScale = worldScale;
            }
            else
            {
                _localPosition = parent.InverseTransformPoint(worldPos);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
                var ps = parent.LossyScale;
                // With a world scale of 3 under a parent scale of 2, the local scale becomes 1.5.
                _localScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
            }
        }
        // Needed even when the world pose is not kept: the local values are unchanged then, but
        // the new parent gives them another world pose.
        MarkDirty();
    }

    /// <summary>
    /// Changes only the child list; the child's Parent and its pose stay as they are.
    /// </summary>
    internal void DetachChild(Transform child) => _children.Remove(child);

    public int GetSiblingIndex() => Parent == null ? Owner.RootIndex : Parent._children.IndexOf(this);

    /// <summary>
    /// Looks at direct children only, in list order, and returns null when none has the name.
    /// </summary>
    public Transform? Find(string name)
    {
        foreach (var c in _children)
            if (c.Owner.Name == name) return c;
        return null;
    }

    /// <summary>
    /// Scales, then rotates, then moves. At position (10,0,0) with scale 2 and no rotation, local
    /// (1,0,0) becomes (12,0,0).
    /// </summary>
    public Vector3 TransformPoint(Vector3 local) =>
        Position + Vector3.Transform(MathX.Scale(local, LossyScale), Rotation);

    /// <summary>
    /// Undoes the steps of TransformPoint in reverse order: (12,0,0) less (10,0,0), divided by 2,
    /// is (1,0,0) again. An axis with zero scale yields 0.
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        var s = LossyScale;
        return new Vector3(SafeDiv(local.X, s.X), SafeDiv(local.Y, s.Y), SafeDiv(local.Z, s.Z));
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Moves by <paramref name="translation"/>, read in this object's own axes (Self) or in world axes.</summary>
    public void Translate(Vector3 translation, Space space = Space.Self)
    {
        // Scale is left out in both cases, so the object moves by the full length of the
        // translation in world units.
        Position += space == Space.Self ? TransformDirection(translation) : translation;
    }

    /// <summary>Rotates by Euler angles in degrees about this object's own axes (Self) or the world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var delta = MathX.Euler(eulerDegrees);
        // The order of the product picks the axes: delta on the right turns about the object's own
        // axes, delta on the left about the world's.
        if (space == Space.Self) LocalRotation = _localRotation * delta;
        else Rotation = delta * Rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        // The axis may have any length except zero.
        var delta = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathX.Deg2Rad);
        if (space == Space.Self) LocalRotation = _localRotation * delta;
        else Rotation = delta * Rotation;
    }

    /// <summary>Orbits about the line through <paramref name="point"/> along <paramref name="axis"/> (world), turning the object with it.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathX.Deg2Rad);
        var pos = Position;
        // Turns the offset from the point: 90 degrees about Y through the origin takes (0,0,1) to
        // (1,0,0).
        Position = point + Vector3.Transform(pos - point, q);
        Rotation = Quaternion.Normalize(q * Rotation);
    }

    private void MarkDirty()
    {
        long stamp = Interlocked.Increment(ref s_stampCounter);
        MarkDirty(stamp);
    }

    private void MarkDirty(long stamp)
    {
        _worldDirty = true;
        Stamp = stamp;
        // Goes on into children that are already dirty, because their stamps must change as well.
        foreach (var c in _children) c.MarkDirty(stamp);
    }

    private void Refresh()
    {
        if (!_worldDirty) return;
        if (Parent == null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            // These getters refresh the parent if it is dirty, so the recursion ends at a clean
            // ancestor or at the root.
            var pr = Parent.Rotation;
            var ps = Parent.LossyScale;
            _worldPosition = Parent.Position + Vector3.Transform(MathX.Scale(_localPosition, ps), pr);
            _worldRotation = Quaternion.Normalize(pr * _localRotation);
            _lossyScale = MathX.Scale(ps, _localScale);
        }
        _worldDirty = false;
    }

    /// <summary>
    /// Gives 0 for a divisor at or near zero, so a flattened axis does not put infinity or NaN into
    /// the pose.
    /// </summary>
    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;
}
