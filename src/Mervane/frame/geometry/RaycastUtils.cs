using System.Numerics;
using Mervane.Engine;

namespace Mervane.Frame;

/// <summary>Many rays cast at once as one parallel batch.</summary>
public static class RaycastUtils
{
    /// <summary>
    /// Casts one ray per index from getOrigin(i) along the direction (one hit each) on all cores
    /// and waits for them. getOrigin runs on the calling thread before any ray is cast. The caller
    /// reads results[i] (no collider = that ray hit nothing) and then disposes the data.
    /// </summary>
    public static RaycastData JobRaycast(int length, Func<int, Vector3> getOrigin, Vector3 direction, float distance, int layerMask)
    {
        ArgumentNullException.ThrowIfNull(getOrigin);
        var results = new RaycastHit[Math.Max(0, length)];
        var commands = new RaycastCommand[Math.Max(0, length)];
        for (int i = 0; i < commands.Length; i++)
        {
            commands[i] = new RaycastCommand(getOrigin(i), direction, distance, layerMask, 1);
        }

        RaycastCommand.ScheduleBatch(commands, results, 1).Complete();
        return new RaycastData(results, commands);
    }

    /// <summary>The two buffers of one batch, owned until <see cref="Dispose"/>.</summary>
    public sealed class RaycastData : IDisposable
    {
        private RaycastHit[]? _results;
        private RaycastCommand[]? _commands;

        internal RaycastData(RaycastHit[] results, RaycastCommand[] commands)
        {
            _results = results;
            _commands = commands;
        }

        /// <summary>One hit per ray; not to be read after <see cref="Dispose"/>.</summary>
        public RaycastHit[] results => _results ?? throw new ObjectDisposedException(nameof(RaycastData));

        public RaycastCommand[] commands => _commands ?? throw new ObjectDisposedException(nameof(RaycastData));

        /// <summary>Frees the hit buffer, then the command buffer.</summary>
        public void Dispose()
        {
            _results = null;
            _commands = null;
        }
    }
}

/// <summary>Points its object at a target every frame.</summary>
public class LookAt : Behaviour
{
    private readonly CachedFeed<IMainCamera> _cameras = new();
    public Transform? target;
    public bool useMainCamera;
    public Vector3 deltaEuler = Vector3.Zero;
    public bool freezeX;
    public bool freezeY;
    public bool freezeZ;

    /// <summary>Turns the source's forward axis at the target (world up as the hint), then rewrites its local Euler angles: minus deltaEuler, frozen axes set to 0.</summary>
    public static void Look(Transform source, Transform target, bool freezeX, bool freezeY, bool freezeZ, Vector3 deltaEuler)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        source.LookAt(target.position, Vector3.UnitY);
        Vector3 e = source.localEulerAngles;
        source.localEulerAngles = new Vector3(
            freezeX ? 0f : e.X - deltaEuler.X,
            freezeY ? 0f : e.Y - deltaEuler.Y,
            freezeZ ? 0f : e.Z - deltaEuler.Z);
    }

    protected override void Update()
    {
        if (useMainCamera)
        {
            target = _cameras.current?.mainCamera?.transform;
        }

        if (target.IsAlive())
        {
            Look(transform, target, freezeX, freezeY, freezeZ, deltaEuler);
        }
    }
}

/// <summary>Aligns one axis of its object with the same axis of a target every frame.</summary>
public class LookAtAxis : Behaviour
{
    private readonly CachedFeed<IMainCamera> _cameras = new();
    public enum Mode
    {
        Right = 0,
        Forward = 1,
        Up = 2,
        All = 3,
    }

    public Transform? target;
    public bool useMainCamera;
    public Vector3 deltaEuler = Vector3.Zero;
    public bool freezeX;
    public bool freezeY;
    public bool freezeZ;
    public Mode mode;

    /// <summary>Aligns the turned transform's axis (by mode) with the followed one's, frozen components zeroed, then rotates it by deltaEuler about its own axes.</summary>
    public static void Look(Transform target, Transform origin, bool freezeX, bool freezeY, bool freezeZ, Vector3 deltaEuler, Mode mode)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(origin);
        Vector3 f = Freeze(origin.forward, freezeX, freezeY, freezeZ);
        Vector3 u = Freeze(origin.up, freezeX, freezeY, freezeZ);
        Vector3 r = Freeze(origin.right, freezeX, freezeY, freezeZ);
        switch (mode)
        {
            case Mode.Right:
                target.right = r;
                break;
            case Mode.Forward:
                target.forward = f;
                break;
            case Mode.Up:
                target.up = u;
                break;
            case Mode.All:
                target.right = r;
                target.forward = f;
                break;
        }

        target.Rotate(deltaEuler, true);
    }

    protected override void Update()
    {
        if (useMainCamera)
        {
            target = _cameras.current?.mainCamera?.transform;
        }

        if (target.IsAlive())
        {
            Look(transform, target, freezeX, freezeY, freezeZ, deltaEuler, mode);
        }
    }

    private static Vector3 Freeze(Vector3 v, bool x, bool y, bool z) => new(x ? 0f : v.X, y ? 0f : v.Y, z ? 0f : v.Z);
}

/// <summary>Copies a target's orientation every frame.</summary>
public class LookRotation : Behaviour
{
    public Transform? target;
    public bool useMainCamera;

    /// <summary>The object's world rotation becomes the one looking along the target's forward with the target's up.</summary>
    public void UpdateRotation()
    {
        if (target.IsAlive())
        {
            transform.rotation = MathEx.LookRotation(target.forward, target.up);
        }
    }

    public void SetMainCameraAsTarget() => target = ShellFeeds.mainCameraTransform;

    protected override void Start()
    {
        if (useMainCamera)
        {
            SetMainCameraAsTarget();
        }
    }

    protected override void Update() => UpdateRotation();
}

public static class MathUtils
{
    /// <summary>(targetPos − originPos) divided by its length; the zero vector for two equal points.</summary>
    public static Vector3 GetDirection(Vector3 originPos, Vector3 targetPos)
    {
        Vector3 d = targetPos - originPos;
        float length = d.Length();
        return length == 0f ? Vector3.Zero : d / length;
    }
}
