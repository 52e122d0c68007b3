using System.Numerics;

namespace Shadowline.Engine;

/// <summary>Which frame of reference a rotation or translation is expressed in.</summary>
public enum Space { Self, World }

/// <summary>
/// Position, rotation and scale of a <see cref="SceneObject"/> relative to its parent.
/// Conventions, used everywhere: right-handed, Y up, metres; forward is -Z, right is +X.
/// Euler angles are degrees applied roll (Z) first, then pitch (X), then yaw (Y): a positive yaw
/// turns forward towards the left, a positive pitch tilts forward upwards.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty;

    private struct Watch
    {
        public ITransformWatcher Watcher;
        public int Count;   // how many times it asked to watch (one per collider, say)
        public bool Queued; // told of a move it has not yet looked at
    }

    // Who hears that this transform moved: each watcher hears of a move once until it has looked,
    // so what stays put costs its watchers nothing.
    private Watch[]? _watches;
    private int _watchCount;

    internal Transform(SceneObject owner) => Object = owner;

    public SceneObject Object { get; }

    public Transform? Parent => Object.Parent?.Transform;

    /// <summary>
    /// Grows whenever this transform's world pose may have changed (its own or an ancestor's
    /// move); cheap to compare for caches such as physics bodies. Setting a local value to what
    /// it already is moves nothing and leaves it alone.
    /// </summary>
    public int ChangeStamp { get; private set; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (value == _localPosition) return;
            _localPosition = value;
            MarkDirty();
        }
    }

    /// <summary>Normalized when set; the all-zero quaternion (<c>default</c>) is taken as no rotation.</summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            var q = Quaternion.Normalize(OrIdentity(value));
            if (q == _localRotation) return;
            _localRotation = q;
            MarkDirty();
        }
    }

    // Normalizing the zero quaternion gives NaN, which would spread to children and physics.
    private static Quaternion OrIdentity(Quaternion q) => q.LengthSquared() < 1e-12f ? Quaternion.Identity : q;

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (value == _localScale) return;
            _localScale = value;
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => Euler.FromQuaternion(_localRotation);
        set => LocalRotation = Euler.ToQuaternion(value);
    }

    /// <summary>Local-to-world matrix (System.Numerics row-vector convention: p * M).</summary>
    public Matrix4x4 LocalToWorld
    {
        get { Refresh(); return _world; }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            Matrix4x4.Invert(LocalToWorld, out var inv);
            return inv;
        }
    }

    public Vector3 Position
    {
        get { Refresh(); return _world.Translation; }
        set
        {
            var parent = Parent;
            LocalPosition = parent == null ? value : parent.InverseTransformPoint(value);
        }
    }

    /// <summary>World rotation; as with <see cref="LocalRotation"/>, <c>default</c> means none.</summary>
    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            var parent = Parent;
            value = OrIdentity(value);
            LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => Euler.FromQuaternion(Rotation);
        set => Rotation = Euler.ToQuaternion(value);
    }

    /// <summary>World scale, ignoring any shear from rotated, unevenly scaled parents.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = Parent; p != null; p = p.Parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, Rotation);
    public Vector3 Back => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Left => Vector3.Transform(-Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>Rotates a direction from local to world space (scale is ignored).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void Translate(Vector3 delta, Space space = Space.Self) =>
        Position += space == Space.Self ? TransformDirection(delta) : delta;

    /// <summary>Rotates by <paramref name="degrees"/> about <paramref name="axis"/>, given in local or world space.</summary>
    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Euler.Deg2Rad);
        if (space == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    /// <summary>Applies Euler angles in degrees, in the documented order.</summary>
    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var q = Euler.ToQuaternion(eulerDegrees);
        if (space == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    /// <summary>Turns the object so that <see cref="Forward"/> points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Euler.LookRotation(dir, worldUp);
    }

    internal void ParentChanged() => MarkDirty();

    /// <summary>Starts (or counts once more) <paramref name="watcher"/> hearing of this transform's moves.</summary>
    internal void AddWatcher(ITransformWatcher watcher)
    {
        for (int i = 0; i < _watchCount; i++)
            if (ReferenceEquals(_watches![i].Watcher, watcher)) { _watches[i].Count++; return; }
        _watches ??= new Watch[1];
        if (_watchCount == _watches.Length) Array.Resize(ref _watches, _watchCount * 2);
        _watches[_watchCount++] = new Watch { Watcher = watcher, Count = 1 };
    }

    /// <summary>Undoes one <see cref="AddWatcher"/>; the watcher stops hearing when its count reaches 0.</summary>
    internal void RemoveWatcher(ITransformWatcher watcher)
    {
        for (int i = 0; i < _watchCount; i++)
        {
            if (!ReferenceEquals(_watches![i].Watcher, watcher)) continue;
            if (--_watches[i].Count > 0) return;
            _watches[i] = _watches[--_watchCount];
            _watches[_watchCount] = default;
            return;
        }
    }

    /// <summary>The watcher has looked at this transform: its next move is news to it again.</summary>
    internal void MoveHeard(ITransformWatcher watcher)
    {
        for (int i = 0; i < _watchCount; i++)
            if (ReferenceEquals(_watches![i].Watcher, watcher)) { _watches[i].Queued = false; return; }
    }

    internal int WatcherCount => _watchCount;

    /// <summary>Tells each watcher, once until it has looked, that this transform moved.</summary>
    internal void NotifyMoved()
    {
        for (int i = 0; i < _watchCount; i++)
        {
            ref var w = ref _watches![i];
            if (w.Queued) continue;
            w.Queued = true;
            // A watcher may stop watching from inside; the swap-in then takes this slot.
            var watcher = w.Watcher;
            watcher.TransformMoved(this);
        }
    }

    private void MarkDirty()
    {
        NotifyMoved();
        _dirty = true;
        ChangeStamp++;
        var children = Object.Children;
        for (int i = 0; i < children.Count; i++) children[i].Transform.MarkDirtyFromParent();
    }

    private void MarkDirtyFromParent()
    {
        ChangeStamp++;
        NotifyMoved();
        // A subtree already dirty has already told its own children.
        if (_dirty) return;
        _dirty = true;
        var children = Object.Children;
        for (int i = 0; i < children.Count; i++) children[i].Transform.MarkDirtyFromParent();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        var parent = Parent;
        if (parent == null)
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _world = local * parent.LocalToWorld;
            _worldRotation = Quaternion.Normalize(parent.Rotation * _localRotation);
        }
        _dirty = false;
    }
}

/// <summary>Euler-angle conversions in the engine's one order (see <see cref="Transform"/>).</summary>
public static class Euler
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>(pitch X, yaw Y, roll Z) in degrees to a rotation: yaw * pitch * roll.</summary>
    public static Quaternion ToQuaternion(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * Deg2Rad, degrees.X * Deg2Rad, degrees.Z * Deg2Rad);

    /// <summary>The inverse of <see cref="ToQuaternion"/>, each angle in [0, 360).</summary>
    public static Vector3 FromQuaternion(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        float r12 = 2f * (y * z - w * x);
        float pitch, yaw, roll;
        if (MathF.Abs(r12) < 0.99999f)
        {
            pitch = MathF.Asin(-r12);
            yaw = MathF.Atan2(2f * (x * z + w * y), 1f - 2f * (x * x + y * y));
            roll = MathF.Atan2(2f * (x * y + w * z), 1f - 2f * (x * x + z * z));
        }
        else
        {
            // Looking straight up or down: fold roll into yaw.
            pitch = r12 < 0 ? MathF.PI / 2 : -MathF.PI / 2;
            yaw = MathF.Atan2(-(2f * (x * z - w * y)), 1f - 2f * (y * y + z * z));
            roll = 0;
        }
        return new Vector3(Wrap(pitch * Rad2Deg), Wrap(yaw * Rad2Deg), Wrap(roll * Rad2Deg));
    }

    /// <summary>A rotation whose forward (-Z) is <paramref name="forward"/> and whose up is as close to <paramref name="up"/> as it can be.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(f, up);
        if (r.LengthSquared() < 1e-10f) r = Vector3.Cross(f, MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(r, f);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            -f.X, -f.Y, -f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Brings an angle in degrees into [0, 360).</summary>
    public static float Wrap(float degrees)
    {
        float a = degrees % 360f;
        if (a < 0) a += 360f;
        if (a >= 360f - 1e-4f) a = 0;
        return a;
    }
}

/// <summary>Hears that a watched transform moved (its own change or an ancestor's).</summary>
internal interface ITransformWatcher
{
    void TransformMoved(Transform transform);
}
