using System.Diagnostics;

namespace Mervane.Engine;

/// <summary>Source of real (wall-clock) time in seconds.</summary>
public interface IClock
{
    double Now { get; }
}

/// <summary>Real time from a monotonic stopwatch.</summary>
public sealed class StopwatchClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double Now => _watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told: tests advance it frame by frame.</summary>
public sealed class ManualClock : IClock
{
    private double _now;

    public double Now => Volatile.Read(ref _now);

    public void Advance(double seconds)
    {
        if (seconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), "Time does not run backwards.");
        }

        Volatile.Write(ref _now, _now + seconds);
    }
}

/// <summary>The frame clocks of the current world: scaled, unscaled and real time.</summary>
public static class Time
{
    /// <summary>Scaled seconds of the current frame.</summary>
    public static float deltaTime => (float)World.Current.TimeState.deltaTime;

    public static float unscaledDeltaTime => (float)World.Current.TimeState.unscaledDeltaTime;

    /// <summary>Scaled seconds since start (game time).</summary>
    public static float time => (float)World.Current.TimeState.time;

    public static float unscaledTime => (float)World.Current.TimeState.unscaledTime;

    /// <summary>Real seconds since the world started, read from its clock.</summary>
    public static float realtimeSinceStartup => (float)World.Current.RealTime;

    public static double realtimeSinceStartupAsDouble => World.Current.RealTime;

    public static float timeScale
    {
        get => (float)World.Current.TimeState.timeScale;
        set => World.Current.TimeState.timeScale = Math.Max(0, value);
    }

    public static float fixedDeltaTime
    {
        get => (float)World.Current.TimeState.fixedDeltaTime;
        set => World.Current.TimeState.fixedDeltaTime = Math.Max(0.0001, value);
    }

    /// <summary>Frames begun since start (the first frame is 1).</summary>
    public static int frameCount => World.Current.TimeState.frameCount;
}

/// <summary>Time values of one world.</summary>
public sealed class TimeState
{
    public double deltaTime;
    public double unscaledDeltaTime;
    public double time;
    public double unscaledTime;
    public double timeScale = 1;
    public double fixedDeltaTime = 0.02;
    public double fixedAccumulator;
    public int frameCount;

    /// <summary>Longest scaled step one frame may take, so a stall does not run hundreds of fixed steps.</summary>
    public double maximumDeltaTime = 1.0 / 3.0;
}
