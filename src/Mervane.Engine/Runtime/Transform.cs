using System.Numerics;

namespace Mervane.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the hierarchy.
/// Left-handed, Y up, +Z forward, +X right; angles in degrees; Euler angles apply Z, then X,
/// then Y and are reported in 0..360.
/// </summary>
public class Transform : Component
{
    private static long _changeCounter;

    /// <summary>Moves whenever any transform changes (query trees test it before refitting).</summary>
    internal static long ChangeStamp => Interlocked.Read(ref _changeCounter);

    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private bool _worldDirty = true;
    private long _changedAt;
    private long _clearedAt;

    // the pose in the last frame drawn, for the transforms moved since (see ListMoved)
    private const int MovedListLimit = 4096;
    private static readonly Lock MovedGate = new();
    private static readonly List<Transform> MovedSinceShown = new();
    private static bool _manyMoved;
    private Vector3 _shownPosition;
    private Quaternion _shownRotation = Quaternion.Identity;
    private Vector3 _shownScale = Vector3.One;
    private bool _listedAsMoved;

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            Transform t = this;
            while (t._parent is not null)
            {
                t = t._parent;
            }

            return t;
        }
    }

    public int childCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public IReadOnlyList<Transform> children => _children;

    public Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            bool moved = value != _localPosition;
            _localPosition = value;
            Changed(moved);
        }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set
        {
            Quaternion q = Quaternion.Normalize(value);
            bool moved = q != _localRotation;
            _localRotation = q;
            Changed(moved);
        }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            bool moved = value != _localScale;
            _localScale = value;
            Changed(moved);
        }
    }

    public Vector3 localEulerAngles
    {
        get => MathEx.ToEuler(_localRotation);
        set => localRotation = MathEx.Euler(value);
    }

    public Vector3 position
    {
        get => localToWorldMatrix.Translation;
        set => localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get => _parent is null ? _localRotation : Quaternion.Normalize(_parent.rotation * _localRotation);
        set => localRotation = _parent is null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => MathEx.ToEuler(rotation);
        set => rotation = MathEx.Euler(value);
    }

    /// <summary>World scale, ignoring skew from rotated, non-uniformly scaled parents.</summary>
    public Vector3 lossyScale => _parent is null ? _localScale : _parent.lossyScale * _localScale;

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = MathEx.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 right
    {
        get => Vector3.Transform(Vector3.UnitX, rotation);
        set => rotation = MathEx.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 up
    {
        get => Vector3.Transform(Vector3.UnitY, rotation);
        set => rotation = MathEx.FromToRotation(Vector3.UnitY, value);
    }

    /// <summary>Row-vector matrix: a local point p maps to Vector3.Transform(p, localToWorldMatrix).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                Matrix4x4 local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
                _localToWorld = _parent is null ? local : local * _parent.localToWorldMatrix;
                _worldDirty = false;
            }

            return _localToWorld;
        }
    }

    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out Matrix4x4 inverse) ? inverse : Matrix4x4.Identity;

    /// <summary>True when the pose (its own or a parent's) changed since it was last set to false.</summary>
    public bool hasChanged
    {
        get
        {
            for (Transform? t = this; t is not null; t = t._parent)
            {
                if (t._changedAt > _clearedAt)
                {
                    return true;
                }
            }

            return false;
        }
        set
        {
            if (value)
            {
                _changedAt = Interlocked.Increment(ref _changeCounter);
            }
            else
            {
                _clearedAt = Interlocked.Read(ref _changeCounter);
            }
        }
    }

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, worldToLocalMatrix);

    /// <summary>Rotates a direction into world space (scale ignored).</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(rotation));

    /// <summary>Maps a vector to world space with rotation and scale, without translation.</summary>
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, localToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, worldToLocalMatrix);

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        rotation = worldRotation;
        position = worldPosition;
    }

    public void SetLocalPositionAndRotation(Vector3 local, Quaternion localRot)
    {
        Quaternion q = Quaternion.Normalize(localRot);
        bool moved = local != _localPosition || q != _localRotation;
        _localPosition = local;
        _localRotation = q;
        Changed(moved);
    }

    public void Translate(Vector3 translation, bool relativeToSelf = true) =>
        position += relativeToSelf ? TransformDirection(translation) : translation;

    /// <summary>Rotates by Euler angles, about the object's own axes or the world's.</summary>
    public void Rotate(Vector3 eulers, bool relativeToSelf = true)
    {
        Quaternion delta = MathEx.Euler(eulers);
        if (relativeToSelf)
        {
            localRotation = _localRotation * delta;
        }
        else
        {
            Quaternion world = rotation;
            rotation = delta * world;
        }
    }

    public void Rotate(Vector3 axis, float angle, bool relativeToSelf = true)
    {
        Quaternion delta = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathEx.Deg2Rad * angle);
        if (relativeToSelf)
        {
            localRotation = _localRotation * delta;
        }
        else
        {
            rotation = delta * rotation;
        }
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        Quaternion q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathEx.Deg2Rad * angle);
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        Vector3 dir = worldPosition - position;
        if (dir.LengthSquared() > 1e-12f)
        {
            rotation = MathEx.LookRotation(dir, worldUp);
        }
    }

    public void LookAt(Transform target) => LookAt(target.position, Vector3.UnitY);

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>Moves the transform under another parent, keeping its world pose or its local values.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (newParent == _parent)
        {
            return;
        }

        ThrowIfAbove(newParent);
        Vector3 worldPos = default;
        Quaternion worldRot = default;
        Vector3 worldScale = default;
        if (worldPositionStays)
        {
            worldPos = position;
            worldRot = rotation;
            worldScale = lossyScale;
        }

        World world = sceneObject.world;
        if (_parent is null)
        {
            world.RemoveRoot(sceneObject);
        }
        else
        {
            _parent._children.Remove(this);
        }

        _parent = newParent;
        if (newParent is null)
        {
            world.AddRoot(sceneObject);
        }
        else
        {
            newParent._children.Add(this);
        }

        if (worldPositionStays)
        {
            KeepWorldPose(worldPos, worldRot, worldScale);
        }

        Changed(true);
        RenderChanges.Note();
        world.UpdateActivation(sceneObject);
        OnParentChanged();
    }

    /// <summary>
    /// Moves each child of <paramref name="moves"/> under its parent, in their order and after that parent's
    /// children, each keeping its world pose, as <see cref="SetParent(Transform?, bool)"/> would one after the
    /// other; each former parent's children are taken out in one pass, where moving thousands of children of
    /// one parent one by one would shift its list once for each of them. A child already under its parent,
    /// or met a second time, stays where it is.
    /// </summary>
    public static void SetParents(IReadOnlyList<(Transform Child, Transform Parent)> moves)
    {
        ArgumentNullException.ThrowIfNull(moves);
        var moving = new HashSet<Transform>(moves.Count, ReferenceEqualityComparer.Instance);
        var poses = new List<(Transform Child, Transform Parent, Vector3 Position, Quaternion Rotation, Vector3 Scale)>(moves.Count);
        foreach ((Transform child, Transform parent) in moves)
        {
            if (child._parent == parent || !moving.Add(child))
            {
                continue;
            }

            child.ThrowIfAbove(parent);
            poses.Add((child, parent, child.position, child.rotation, child.lossyScale));
        }

        if (poses.Count == 0)
        {
            return;
        }

        var formerParents = new HashSet<Transform>(ReferenceEqualityComparer.Instance);
        foreach ((Transform child, _, _, _, _) in poses)
        {
            if (child._parent is null)
            {
                child.sceneObject.world.RemoveRoot(child.sceneObject);
            }
            else
            {
                formerParents.Add(child._parent);
            }
        }

        foreach (Transform former in formerParents)
        {
            former._children.RemoveAll(moving.Contains);
        }

        foreach ((Transform child, Transform parent, Vector3 worldPos, Quaternion worldRot, Vector3 worldScale) in poses)
        {
            child._parent = parent;
            parent._children.Add(child);
            child.KeepWorldPose(worldPos, worldRot, worldScale);
            child.Changed(true);
            child.sceneObject.world.UpdateActivation(child.sceneObject);
            child.OnParentChanged();
        }

        RenderChanges.Note();
    }

    /// <summary>Refuses a parent that is this transform or one of its children.</summary>
    private void ThrowIfAbove(Transform? parent)
    {
        for (Transform? p = parent; p is not null; p = p._parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException("A transform cannot be parented under itself or its children.");
            }
        }
    }

    /// <summary>Sets the local values that give this world pose under the parent it now has.</summary>
    private void KeepWorldPose(Vector3 worldPos, Quaternion worldRot, Vector3 worldScale)
    {
        Quaternion parentRot = _parent?.rotation ?? Quaternion.Identity;
        Vector3 parentScale = _parent?.lossyScale ?? Vector3.One;
        _localRotation = Quaternion.Normalize(Quaternion.Inverse(parentRot) * worldRot);
        _localScale = SafeDivide(worldScale, parentScale);
        _localPosition = _parent is null ? worldPos : _parent.InverseTransformPoint(worldPos);
    }

    public int GetSiblingIndex() => _parent is null ? sceneObject.world.RootIndex(sceneObject) : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            sceneObject.world.SetRootIndex(sceneObject, index);
            return;
        }

        List<Transform> list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>A direct child by exact name, or a path of names separated by "/".</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Transform? current = this;
        foreach (string part in path.Split('/'))
        {
            Transform? next = null;
            foreach (Transform child in current!._children)
            {
                if (child.sceneObject.name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t is not null; t = t._parent)
        {
            if (t == other)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Called after the parent changed (layout-aware transforms react to it).</summary>
    protected virtual void OnParentChanged() { }

    /// <summary>Called after the local pose changed.</summary>
    protected virtual void OnLocalPoseChanged() { }

    internal void DetachChildForTeardown(Transform child) => _children.Remove(child);

    /// <param name="moved">Whether the pose is another than it was (the same pose set again still counts as a change here, not for drawing).</param>
    private void Changed(bool moved)
    {
        if (moved)
        {
            ListMoved();
        }

        _changedAt = Interlocked.Increment(ref _changeCounter);
        MarkDirty();
        OnLocalPoseChanged();
    }

    /// <summary>Keeps this transform among those moved since the last frame shown (at most <see cref="MovedListLimit"/>, past which any counts as moved).</summary>
    private void ListMoved()
    {
        lock (MovedGate)
        {
            if (_listedAsMoved)
            {
                return;
            }

            if (MovedSinceShown.Count >= MovedListLimit)
            {
                _manyMoved = true;
                ForgetMoved();
            }

            _listedAsMoved = true;
            MovedSinceShown.Add(this);
        }
    }

    /// <summary>
    /// Whether a transform's pose is another than it was in the last frame shown (one set to a pose and
    /// back within a frame has not moved), or one was given another parent.
    /// </summary>
    internal static bool AnyMovedSinceShown()
    {
        lock (MovedGate)
        {
            if (_manyMoved)
            {
                return true;
            }

            foreach (Transform t in MovedSinceShown)
            {
                if (!t.IsDestroyed && (t._localPosition != t._shownPosition || t._localRotation != t._shownRotation || t._localScale != t._shownScale))
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>The frame drawn now shows every pose as it is: they are what the next frame is compared with.</summary>
    internal static void TakeShownPoses()
    {
        lock (MovedGate)
        {
            foreach (Transform t in MovedSinceShown)
            {
                t._shownPosition = t._localPosition;
                t._shownRotation = t._localRotation;
                t._shownScale = t._localScale;
            }

            _manyMoved = false;
            ForgetMoved();
        }
    }

    private static void ForgetMoved()
    {
        foreach (Transform t in MovedSinceShown)
        {
            t._listedAsMoved = false;
        }

        MovedSinceShown.Clear();
    }

    private void MarkDirty()
    {
        if (_worldDirty)
        {
            return;
        }

        _worldDirty = true;
        foreach (Transform child in _children)
        {
            child.MarkDirty();
        }
    }

    private static Vector3 SafeDivide(Vector3 a, Vector3 b) => new(
        b.X == 0 ? 0 : a.X / b.X,
        b.Y == 0 ? 0 : a.Y / b.Y,
        b.Z == 0 ? 0 : a.Z / b.Z);
}
