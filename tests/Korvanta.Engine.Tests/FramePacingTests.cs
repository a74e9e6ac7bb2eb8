namespace Korvanta.Engine.Tests;

/// <summary>A clock that moves only when read (a microsecond per read) or slept on.</summary>
sealed class FakeClock(double start = 0, double oversleep = 0.0001) : IRealClock
{
    public double T = start;
    public readonly List<int> Sleeps = new();
    public const double ReadTick = 1e-6;

    public double Now { get { double t = T; T += ReadTick; return t; } }

    public void Sleep(int milliseconds)
    {
        Sleeps.Add(milliseconds);
        T += milliseconds / 1000.0 + oversleep;
    }

    public void Work(double seconds) => T += seconds;

    /// <summary>Sleeps to an instant, waking <see cref="LateWake"/> after it, when set.</summary>
    public bool Instant;
    public double LateWake = 0.00002;
    public readonly List<double> Untils = new();
    public bool SleepsToInstant => Instant;

    public void SleepUntil(double until)
    {
        Untils.Add(until);
        T = Math.Max(T, until + LateWake);
    }
}

public class FramePacingTests
{
    const double Period = 0.02;

    [Theory]
    [InlineData(12.0, 10.0, 0)]   // 20 − 12 − 10 < 0: no sleep, 8 ms of spinning
    [InlineData(3.0, 10.0, 7)]    // 20 − 3 − 10 = 7
    [InlineData(3.0, 2.0, 15)]    // a smaller margin sleeps longer
    [InlineData(0.0, 10.0, 10)]
    [InlineData(19.5, 10.0, 0)]
    public void A_frame_sleeps_up_to_the_margin_and_spins_to_its_scheduled_start(double workMs, double marginMs, int sleptMs)
    {
        var clock = new FakeClock();
        double schedule = 0;
        clock.Work(workMs / 1000);
        var step = FramePacing.Pace(ref schedule, Period, marginMs / 1000, FramePacing.DefaultRestartAfter, clock);

        Assert.Equal(sleptMs, step.SleptMilliseconds);
        Assert.False(step.Restarted);
        Assert.True(step.Spins >= 1);
        Assert.InRange(clock.T - Period, 0, 2 * FakeClock.ReadTick);
    }

    [Theory]
    [InlineData(3.0, 0.5, false)]
    [InlineData(12.0, 0.3, false)]
    [InlineData(19.8, 0.5, true)]  // less than the margin left: only spinning
    public void Where_the_clock_sleeps_to_an_instant_the_frame_sleeps_to_the_margin_before_its_start(double workMs, double marginMs, bool spinOnly)
    {
        var clock = new FakeClock { Instant = true };
        double schedule = 0;
        clock.Work(workMs / 1000);
        FramePacing.Pace(ref schedule, Period, marginMs / 1000, FramePacing.DefaultRestartAfter, clock);

        Assert.Empty(clock.Sleeps); // never rounded to whole milliseconds
        if (spinOnly) Assert.Empty(clock.Untils);
        else Assert.Equal(Period - marginMs / 1000, Assert.Single(clock.Untils), 9);
        Assert.InRange(clock.T - Period, 0, 2 * FakeClock.ReadTick);
    }

    [Fact]
    public void After_a_short_stall_frames_run_unpaced_until_the_schedule_catches_up_then_keep_the_grid()
    {
        var clock = new FakeClock();
        double schedule = 0;
        var starts = new List<double>();
        for (int i = 0; i < 30; i++)
        {
            clock.Work(i == 10 ? 0.100 : 0.001); // frame 10 stalls for 100 ms
            var step = FramePacing.Pace(ref schedule, Period, 0.01, FramePacing.DefaultRestartAfter, clock);
            Assert.False(step.Restarted);
            starts.Add(clock.T);
        }
        // the stall ends at 0.301 s: the frames scheduled for 0.22 … 0.30 s start at once, one after another
        int unpaced = 0;
        for (int i = 11; i < 30 && starts[i] - starts[i - 1] < 0.005; i++) unpaced++;
        Assert.Equal(4, unpaced);
        // then the grid of 20 ms from the first start holds again
        for (int i = 15; i < 30; i++) Assert.InRange(starts[i] - (i + 1) * Period, 0, 3 * FakeClock.ReadTick);
    }

    [Fact]
    public void After_a_long_stall_the_schedule_restarts_from_now()
    {
        var clock = new FakeClock();
        double schedule = 0;
        FramePacing.Pace(ref schedule, Period, 0.01, 0.5, clock);
        clock.Work(3.0); // the machine was suspended
        var restarted = FramePacing.Pace(ref schedule, Period, 0.01, 0.5, clock);
        Assert.True(restarted.Restarted);
        double restartAt = schedule;

        clock.Work(0.001);
        var next = FramePacing.Pace(ref schedule, Period, 0.01, 0.5, clock);
        Assert.False(next.Restarted);
        Assert.True(next.SleptMilliseconds > 0); // paced at once, not hundreds of frames racing
        Assert.InRange(clock.T - (restartAt + Period), 0, 3 * FakeClock.ReadTick);
    }

    [Fact]
    public void Frame_starts_stay_on_the_grid_after_hours()
    {
        // five hours in, a single-precision schedule could only move in steps of about 2 ms
        double start = 5 * 3600.0;
        var clock = new FakeClock(start);
        double schedule = start;
        for (int i = 1; i <= 200; i++)
        {
            clock.Work(0.004);
            FramePacing.Pace(ref schedule, Period, 0.002, FramePacing.DefaultRestartAfter, clock);
            Assert.InRange(clock.T - (start + i * Period), 0, 3 * FakeClock.ReadTick);
        }
    }
}
