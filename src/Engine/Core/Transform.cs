using System.Numerics;

namespace CityDrive.Engine;

/// <summary>
/// Position, rotation and scale of an object, local to its parent. Axes: +X right, +Y up, +Z forward;
/// a positive rotation about +Y turns forward towards right. Euler angles are degrees, applied Z, then X, then Y.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    private long _stamp;

    /// <summary>Raised on every change of any transform; <see cref="ChainStamp"/> compares against it.</summary>
    private static long _lastStamp;

    /// <summary>The stamp of the newest change so far, of any transform.</summary>
    internal static long LastStamp => _lastStamp;

    /// <summary>
    /// The stamp of the newest change to this transform or any of its parents. Whoever kept <see cref="LastStamp"/>
    /// when it last read the world pose knows it is unchanged while this is not newer, without working it out
    /// through the parents (the physics step asks this of thousands of resting bodies).
    /// </summary>
    internal long ChainStamp
    {
        get
        {
            if (_parent == null) return _stamp;
            // While threads share the writes, tree stamps are raised only when they end: the chain is walked.
            bool shared = Volatile.Read(ref _sharedWriters) != 0;
            // Nothing in the whole tree changed since the chain was last walked: the answer stands (the road network's
            // waypoints are read thousands of times a frame and never move).
            long tree = Volatile.Read(ref _root._treeStamp);
            if (!shared && Volatile.Read(ref _chainTree) == tree) return _chainStamp;
            long s = _stamp;
            for (var t = _parent; t != null; t = t._parent)
                if (t._stamp > s) s = t._stamp;
            if (shared) return s;
            _chainStamp = s;
            Volatile.Write(ref _chainTree, tree);
            return s;
        }
    }

    /// <summary>The stamp of the newest change anywhere in this transform's hierarchy (a subtree leaving it counts).</summary>
    internal long TreeStamp => Volatile.Read(ref _root._treeStamp);

    /// <summary>
    /// While above zero, code on several threads writes transforms at once, each thread only objects no other thread
    /// writes or reads, and none above another thread's (a car each, say). Stamps then come from blocks each thread
    /// takes for itself: unique, newer than any kept before, and rising along each thread's writes. The trees touched
    /// meanwhile get their new tree stamps when the stretch ends, so that the threads do not all write one root.
    /// </summary>
    private static int _sharedWriters;
    private static int _sharedRound;
    private static readonly List<Transform> SharedRoots = new();
    [ThreadStatic] private static long _blockNext, _blockEnd;
    [ThreadStatic] private static int _blockRound;
    private const int StampBlock = 4096;
    private int _sharedTouched; // 1 while this root waits in SharedRoots

    /// <summary>Starts a stretch in which worker threads write transforms; <see cref="EndSharedWrites"/> ends it.</summary>
    public static void BeginSharedWrites()
    {
        _sharedRound++;
        Volatile.Write(ref _sharedWriters, 1);
    }

    /// <summary>Ends the stretch (on the thread that began it, once the workers are done): the touched trees are marked changed.</summary>
    public static void EndSharedWrites()
    {
        Volatile.Write(ref _sharedWriters, 0);
        foreach (var root in SharedRoots)
        {
            root._treeStamp = ++_lastStamp;
            root._sharedTouched = 0;
        }
        SharedRoots.Clear();
    }

    private void Touch()
    {
        if (Volatile.Read(ref _sharedWriters) != 0)
        {
            TouchShared();
            return;
        }
        _stamp = ++_lastStamp;
        _root._treeStamp = _stamp;
        if (CountsOwnWrites) _countedWrites++;
        if (_watchedBelow != 0) TellWatchers();
    }

    private void TouchShared()
    {
        if (_blockRound != _sharedRound || _blockNext == _blockEnd)
        {
            _blockEnd = Interlocked.Add(ref _lastStamp, StampBlock);
            _blockNext = _blockEnd - StampBlock;
            _blockRound = _sharedRound;
        }
        _stamp = ++_blockNext;
        if (CountsOwnWrites) Interlocked.Increment(ref _countedWrites);
        var root = _root;
        if (Volatile.Read(ref root._sharedTouched) == 0 && Interlocked.Exchange(ref root._sharedTouched, 1) == 0)
            lock (SharedRoots) SharedRoots.Add(root);
        if (_watchedBelow != 0) TellWatchers();
    }

    /// <summary>
    /// Writes to this transform itself (not to its parents) are counted in <see cref="CountedWrites"/>: the wheel step
    /// keeps every wheel's mount while that count stands still, without reading thousands of wheel transforms.
    /// </summary>
    internal bool CountsOwnWrites;
    private static long _countedWrites;

    /// <summary>Writes so far to transforms that count theirs (a reparenting included).</summary>
    internal static long CountedWrites => _countedWrites;

    // Some transforms are followed without being looked at every step (thousands of resting kinematic bodies): a
    // write to one of them, or to a transform above it, tells its watcher. The count of watchers at or below a
    // transform may run high for a while after a destroy (a few wasted visits); never low.
    private Component? _watcher;
    private int _watchedBelow;

    /// <summary>Whether a write to this transform tells some watcher (its own or one below it).</summary>
    internal bool HasWatchers => _watchedBelow != 0;

    /// <summary>Sets (or with null clears) the component told of every write to this transform or one above it.</summary>
    internal void Watch(Component? watcher)
    {
        if (_watcher == watcher) return;
        int delta = (watcher != null ? 1 : 0) - (_watcher != null ? 1 : 0);
        _watcher = watcher;
        for (var t = this; t != null; t = t._parent) t._watchedBelow += delta;
    }

    private void TellWatchers()
    {
        _watcher?.OnPoseWritten();
        if (_watchedBelow == (_watcher != null ? 1 : 0)) return;
        foreach (var c in _children)
            if (c._watchedBelow != 0) c.TellWatchers();
    }

    // The top of this transform's chain; on a top transform, the stamp of the newest change anywhere in its tree.
    private Transform _root;
    private long _treeStamp;
    // ChainStamp as last walked, valid while the root's tree stamp is still _chainTree (-1: never walked).
    private long _chainStamp, _chainTree = -1;

    // World pose as last worked out, valid while no transform up the chain has changed since (stamp -1: never).
    private long _worldPositionStamp = -1, _worldRotationStamp = -1;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation;
    private long _lossyScaleStamp = -1;
    private Vector3 _lossyScale;

    internal Transform(SceneObject owner)
    {
        SceneObject = owner;
        _root = this;
    }

    public SceneObject SceneObject { get; }

    public Transform? Parent => _parent;

    public IReadOnlyList<Transform> Children => _children;

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    /// <summary>The top of this transform's chain, as kept (no walk).</summary>
    internal Transform Top => _root;

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; Touch(); } }

    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Touch(); } }

    public Vector3 LocalScale { get => _localScale; set { _localScale = value; Touch(); } }

    public Vector3 LocalEulerAngles { get => ToEuler(_localRotation); set { _localRotation = FromEuler(value); Touch(); } }

    public Vector3 Position
    {
        get
        {
            if (_parent == null) return _localPosition;
            long stamp = ChainStamp;
            if (Volatile.Read(ref _worldPositionStamp) != stamp)
            {
                _worldPosition = _parent.TransformPoint(_localPosition);
                Volatile.Write(ref _worldPositionStamp, stamp);
            }
            return _worldPosition;
        }
        set { _localPosition = _parent == null ? value : _parent.InverseTransformPoint(value); Touch(); }
    }

    public Quaternion Rotation
    {
        get
        {
            if (_parent == null) return _localRotation;
            long stamp = ChainStamp;
            if (Volatile.Read(ref _worldRotationStamp) != stamp)
            {
                _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
                Volatile.Write(ref _worldRotationStamp, stamp);
            }
            return _worldRotation;
        }
        set { _localRotation = _parent == null ? Quaternion.Normalize(value) : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * value); Touch(); }
    }

    /// <summary>
    /// Sets the world rotation, then the world position (as the two setters in that order would), and keeps the world
    /// pose they give, handed back as read: the physics step writes back and re-reads thousands of bodies a step.
    /// </summary>
    internal void SetWorldPose(Vector3 position, Quaternion rotation, out Vector3 keptPosition, out Quaternion keptRotation)
    {
        if (_parent == null)
        {
            _localRotation = Quaternion.Normalize(rotation);
            _localPosition = position;
            Touch();
            keptPosition = _localPosition;
            keptRotation = _localRotation;
            return;
        }
        _localRotation = Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * rotation);
        _localPosition = _parent.InverseTransformPoint(position);
        Touch();
        long stamp = ChainStamp;
        _worldPosition = _parent.TransformPoint(_localPosition);
        _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        Volatile.Write(ref _worldPositionStamp, stamp);
        Volatile.Write(ref _worldRotationStamp, stamp);
        keptPosition = _worldPosition;
        keptRotation = _worldRotation;
    }

    public Vector3 EulerAngles { get => ToEuler(Rotation); set => Rotation = FromEuler(value); }

    /// <summary>Product of the scales up the chain (ignores skew, as rotated non-uniform parents are not used).</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (_parent == null) return _localScale;
            long stamp = ChainStamp;
            if (Volatile.Read(ref _lossyScaleStamp) != stamp)
            {
                _lossyScale = _parent.LossyScale * _localScale;
                Volatile.Write(ref _lossyScaleStamp, stamp);
            }
            return _lossyScale;
        }
    }

    public Vector3 Forward { get => Vector3.Transform(Vector3.UnitZ, Rotation); set => Rotation = LookRotation(value, Vector3.UnitY); }
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        var p = Vector3.Transform(local * _localScale, _localRotation) + _localPosition;
        return _parent == null ? p : _parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = _parent == null ? world : _parent.InverseTransformPoint(world);
        return Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation)) / SafeScale(_localScale);
    }

    /// <summary>Rotates a direction from local to world space (scale ignored).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Local to world with scale, for vectors such as offsets.</summary>
    public Vector3 TransformVector(Vector3 local) => TransformPoint(local) - TransformPoint(Vector3.Zero);

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            var m = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            return _parent == null ? m : m * _parent.LocalToWorldMatrix;
        }
    }

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler degrees, in local space unless worldSpace.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = FromEuler(eulerDegrees);
        if (worldSpace) Rotation = q * Rotation;
        else { _localRotation = Quaternion.Normalize(_localRotation * q); Touch(); }
    }

    public void Rotate(Vector3 axis, float degrees, bool worldSpace = false)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathUtil.Deg2Rad);
        if (worldSpace) Rotation = q * Rotation;
        else { _localRotation = Quaternion.Normalize(_localRotation * q); Touch(); }
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathUtil.Deg2Rad);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = LookRotation(dir, up);
    }

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("cannot parent a transform under its own child");
        Vector3 pos = Position;
        Quaternion rot = Rotation;
        Vector3 scale = LossyScale;
        for (var p = _parent; p != null && _watchedBelow != 0; p = p._parent) p._watchedBelow -= _watchedBelow;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        for (var p = _parent; p != null && _watchedBelow != 0; p = p._parent) p._watchedBelow += _watchedBelow;
        // The tree this one leaves changed too: whoever follows that tree by its stamp looks again.
        _root._treeStamp = ++_lastStamp;
        SetRoot(parent?._root ?? this);
        Touch();
        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
            _localScale = parent == null ? scale : scale / SafeScale(parent.LossyScale);
            Touch();
        }
        SceneObject.OnParentChanged();
    }

    private void SetRoot(Transform root)
    {
        _root = root;
        foreach (var c in _children) c.SetRoot(root);
    }

    internal void DetachChildForDestroy(Transform child) => _children.Remove(child);

    /// <summary>Direct child by name, or a path "a/b/c" of names.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t._children)
                if (c.SceneObject.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f)
        {
            // forward parallel to up: pick any right axis
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, f);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Euler degrees (x pitch, y yaw, z roll) to a rotation: roll first, then pitch, then yaw.</summary>
    public static Quaternion FromEuler(Vector3 e)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, e.X * MathUtil.Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, e.Y * MathUtil.Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, e.Z * MathUtil.Deg2Rad);
        return Quaternion.Normalize(qy * qx * qz);
    }

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    /// <summary>Inverse of <see cref="FromEuler(Vector3)"/>, each angle in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // rotation matrix elements for R = Ry * Rx * Rz
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        if (MathF.Abs(sinX) >= 0.99999f)
        {
            x = MathF.CopySign(MathF.PI / 2f, sinX);
            y = MathF.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            z = 0f;
        }
        else
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * (q.X * q.Z + q.W * q.Y), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.X * q.Y + q.W * q.Z), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap360(x * MathUtil.Rad2Deg), Wrap360(y * MathUtil.Rad2Deg), Wrap360(z * MathUtil.Rad2Deg));
    }

    private static float Wrap360(float deg)
    {
        float r = MathUtil.Repeat(deg, 360f);
        return r >= 359.9999f ? 0f : r;
    }

    private static Vector3 SafeScale(Vector3 s) => new(s.X == 0 ? 1e-9f : s.X, s.Y == 0 ? 1e-9f : s.Y, s.Z == 0 ? 1e-9f : s.Z);
}
