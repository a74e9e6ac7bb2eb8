namespace Korvanta.Engine;

/// <summary>The scene's clock. Scaled time drives fixed steps and timed waits; time scale 0 pauses them.</summary>
public sealed class GameClock
{
    public const float DefaultFixedDeltaTime = 0.02f;
    /// <summary>Longest frame the clock accounts for; longer frames are cut to this (caps fixed steps per frame).</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    float _timeScale = 1f;

    public float timeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    public float fixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>Scaled duration of the current frame; inside a fixed step, the fixed step's duration.</summary>
    public float deltaTime => InFixedStep ? fixedDeltaTime : FrameDelta;

    public float unscaledDeltaTime { get; internal set; }

    /// <summary>Scaled seconds since start (during a fixed step, the time of that step).</summary>
    public float time => (float)(InFixedStep ? FixedTimeExact : ScaledTimeExact);

    public float fixedTime => (float)FixedTimeExact;

    public float unscaledTime => (float)RealTimeExact;

    /// <summary>Real seconds since start-up as single-precision seconds.</summary>
    public float realtimeSinceStartup => (float)RealTimeExact;

    public int frameCount { get; internal set; }

    public bool InFixedStep { get; internal set; }

    internal float FrameDelta;
    internal double ScaledTimeExact;
    internal double FixedTimeExact;
    internal double RealTimeExact;
    internal double Accumulator;
}

/// <summary>The current scene's clock, for code that runs in its steps.</summary>
public static class Time
{
    static GameClock C => World.Current.Time;
    public static float deltaTime => C.deltaTime;
    public static float unscaledDeltaTime => C.unscaledDeltaTime;
    public static float fixedDeltaTime { get => C.fixedDeltaTime; set => C.fixedDeltaTime = value; }
    public static float timeScale { get => C.timeScale; set => C.timeScale = value; }
    public static float time => C.time;
    public static float unscaledTime => C.unscaledTime;
    public static float realtimeSinceStartup => C.realtimeSinceStartup;
    public static int frameCount => C.frameCount;
}
