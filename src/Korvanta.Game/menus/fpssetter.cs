using System.Collections;
using Korvanta.Engine;

namespace Korvanta.Game.Menus;

/// <summary>
/// Holds the game at <see cref="Rate"/> frames per second by its own timing: it turns vertical
/// sync off, lifts the host's frame cap and, at the end of every frame, sleeps and then spins on
/// the real-time clock until the next frame's scheduled start. The schedule is cumulative and in
/// double precision. The pacer stays off where the host shows no frames in real time (the
/// headless host, measuring runs).
/// </summary>
public sealed class fpssetter : Component
{
    /// <summary>Target frames per second.</summary>
    public float Rate = 50f;

    /// <summary>Scheduled start of the next frame, in seconds of real time.</summary>
    public double currentFrameTime;

    /// <summary>The last part of each wait spent spinning instead of sleeping, in seconds.</summary>
    public float SpinMargin = DefaultSpinMargin;

    /// <summary>A stall longer than this (seconds) restarts the schedule from now.</summary>
    public float RestartAfter = (float)FramePacing.DefaultRestartAfter;

    /// <summary>
    /// The spin margin by default. Sleeps on this system wake about 0.1 ms late and rarely more
    /// than 1 ms: 2 ms of spinning gives the same frame starts as 10 ms at a fifth of the
    /// processor time (bench/Korvanta.Pacing.Bench).
    /// </summary>
    public const float DefaultSpinMargin = 0.002f;

    /// <summary>
    /// The spin margin where the clock sleeps to an instant (Linux): such a sleep wakes within tens of
    /// microseconds, so half a millisecond of spinning covers its late wakes at a quarter of the processor time.
    /// </summary>
    public const float InstantSpinMargin = 0.0005f;

    public const float DefaultRate = 50f;

    /// <summary>True while the pacing routine runs.</summary>
    public bool Pacing { get; private set; }

    protected override void OnStart()
    {
        var frames = World.Frames;
        if (!frames.PacingAllowed)
        {
            Log.Info("frame pacer off: this host does not show frames in real time");
            return;
        }
        frames.vSyncCount = 0;
        frames.targetFrameRate = 9999;
        if (SpinMargin == DefaultSpinMargin && frames.Clock.SleepsToInstant) SpinMargin = InstantSpinMargin;
        currentFrameTime = frames.Clock.Now;
        Pacing = true;
        Log.Info($"frame pacer: {Rate} frames per second, the last {SpinMargin * 1000:0.#} ms of each wait spinning" +
                 (frames.HostWaitsAfterPresent ? ", waiting after each frame is presented" : ""));
        if (frames.HostWaitsAfterPresent) frames.PacerWait = _wait = () => PaceOnce();
        else StartRoutine(WaitForNextFrame());
    }

    Action? _wait;

    protected override void OnDestroyed()
    {
        Pacing = false;
        if (_wait is not null && World.Frames.PacerWait == _wait) World.Frames.PacerWait = null;
    }

    IEnumerator WaitForNextFrame()
    {
        yield return WaitEndOfFrame.Instance;
        while (true)
        {
            PaceOnce();
            yield return WaitEndOfFrame.Instance;
        }
    }

    bool _badRateLogged;

    /// <summary>One wait for the next scheduled frame start.</summary>
    public PaceStep PaceOnce()
    {
        float rate = Rate;
        if (!(rate is > 0f and <= 1000f))
        {
            if (!_badRateLogged) Log.Warning($"frame pacer: rate {rate} is not between 0 and 1000 frames per second; {DefaultRate} is used");
            _badRateLogged = true;
            rate = DefaultRate;
        }
        float margin = float.IsFinite(SpinMargin) ? Math.Clamp(SpinMargin, 0f, 1f / rate) : DefaultSpinMargin;
        return FramePacing.Pace(ref currentFrameTime, 1.0 / rate, margin, RestartAfter, World.Frames.Clock);
    }
}
