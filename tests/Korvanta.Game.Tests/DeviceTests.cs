/*
 * Checks frame pacing and haptics against fakes in place of the device: a list that records
 * pulses, and a clock that moves only when read or slept on, so waits are measured without real
 * time passing. The pacing tests set the frame settings first, add the pacer, step once so it
 * takes hold, then compare clock readings around ten more frames. The haptic test puts the fake
 * into the haptic manager and breaks blocks by setting their number to zero.
 */
using Korvanta.Engine;

namespace Korvanta.Game.Tests;

/// <summary>Records the pulses asked of the haptic service.</summary>
sealed class FakeHaptics : IHaptics
{
    public int Initialised;
    public readonly List<HapticKind> Pulses = new();
    public void Initialise() => Initialised++;
    public bool Pulse(HapticKind kind) { Pulses.Add(kind); return true; }
}

/// <summary>Real time that passes only when read or slept on.</summary>
sealed class SteppedClock : IRealClock
{
    /// <summary>
    /// Seconds. The tests measure with this field and not with Now, because reading Now moves the
    /// time.
    /// </summary>
    public double T;
    /// <summary>
    /// The microsecond added per read lets a loop that spins on Now reach its deadline; on a time
    /// that stood still it would never end.
    /// </summary>
    public double Now { get { T += 1e-6; return T; } }
    public void Sleep(int milliseconds) => T += milliseconds / 1000.0;
}

public class DeviceTests
{
    [Fact]
    public void The_pacer_stays_off_in_the_headless_host_and_the_host_settings_are_left_alone()
    {
        using var run = GameRun.Fresh();
        var pacer = run.World.FindComponent<fpssetter>()!;
        Assert.False(pacer.Pacing);
        Assert.Equal(-1, run.World.Frames.targetFrameRate);
    }

    [Fact]
    public void Where_the_host_allows_pacing_the_pacer_lifts_the_cap_turns_vsync_off_and_holds_its_rate()
    {
        using var host = new HeadlessHost();
        var clock = new SteppedClock { T = 100 };
        host.World.Frames.PacingAllowed = true;
        host.World.Frames.Clock = clock;
        host.World.Frames.vSyncCount = 1;
        var pacer = new SceneObject(host.World, "fpssetter").AddComponent<fpssetter>();
        pacer.Rate = 40;
        host.Step();
        Assert.True(pacer.Pacing);
        Assert.Equal((9999, 0), (host.World.Frames.targetFrameRate, host.World.Frames.vSyncCount));

        double first = clock.T;
        host.Step(10);
        // A rate of 40 gives 1/40 = 0.025 s a frame, so 0.25 s for ten. The 0.1 ms of slack covers
        // a hundred clock reads.
        Assert.InRange(clock.T - first, 10 * 0.025 - 1e-6, 10 * 0.025 + 1e-4);
    }

    [Fact]
    public void A_host_that_presents_after_the_frame_gets_the_wait_after_presenting_not_inside_the_frame()
    {
        using var host = new HeadlessHost();
        var clock = new SteppedClock { T = 100 };
        host.World.Frames.PacingAllowed = true;
        host.World.Frames.HostWaitsAfterPresent = true;
        host.World.Frames.Clock = clock;
        var pacerObject = new SceneObject(host.World, "fpssetter");
        var pacer = pacerObject.AddComponent<fpssetter>();
        pacer.Rate = 40;
        host.Step();
        Assert.True(pacer.Pacing);

        double first = clock.T;
        for (int i = 0; i < 10; i++)
        {
            double before = clock.T;
            host.Step();
            Assert.InRange(clock.T - before, 0, 1e-3); // the frame itself does not wait
            host.World.Frames.WaitAfterPresent();
        }
        Assert.InRange(clock.T - first, 10 * 0.025 - 1e-6, 10 * 0.025 + 1e-4);

        // The wait is handed to the host, so it could outlive the pacer that set it; destroying
        // the pacer must clear it.
        SceneObject.Destroy(pacerObject);
        host.Step();
        Assert.Null(host.World.Frames.PacerWait);
    }

    [Fact]
    public void A_broken_block_taps_the_haptic_service_once_lightly_until_the_switch_is_off_and_the_log_line_is_throttled()
    {
        using var run = Combat.Player();
        var gm = run.GM;
        var haptics = new FakeHaptics();
        gm.hapticmanager!.GetComponent<hapticmanager>()!.haptics = haptics;
        gm.haptictoggle!.GetComponent<UiToggle>()!.isOn = true;
        Assert.True(gm.hapticmanager.activeSelf);
        using var log = Log.Capture();

        var blocks = Enumerable.Range(0, 3).Select(i => Combat.Block(run, new Vector3(-4 + 4 * i, gamemanager.TurretHeight, 5), 2)).ToList();
        run.Host.Step();
        foreach (var b in blocks) b.number = 0;
        run.Host.Step();
        Assert.Equal([HapticKind.LightImpact, HapticKind.LightImpact, HapticKind.LightImpact], haptics.Pulses);
        // Three blocks break in the same step: the pulses are not throttled, only the log line is.
        Assert.Single(log.Lines, l => l.Line.StartsWith("vibarating"));

        gm.haptictoggle.GetComponent<UiToggle>()!.isOn = false;
        Assert.False(gm.hapticmanager.activeSelf);
        var late = Combat.Block(run, new Vector3(0, gamemanager.TurretHeight, 8), 2);
        run.Host.Step();
        late.number = 0;
        run.Host.Step();
        Assert.False(late.Exists);
        Assert.Equal(3, haptics.Pulses.Count);
    }
}
