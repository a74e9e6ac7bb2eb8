/*
 * Round-trips run logs through RunLog.Builder, ToBytes and TryParse, then feeds damaged bytes to
 * TryParse and RunReplayer. Sample builds the varied log that both the round trip and the damage
 * cases start from. Flip harms bytes under their old checksum, while Sealed recomputes it so that
 * a case reaches the checks on the content behind it.
 */
using System.Security.Cryptography;

namespace Korvanta.Game.Tests;

/// <summary>The input log's bytes: what goes in comes out, and damaged bytes are refused with a reason.</summary>
public class RunLogTests
{
    static RunLog Sample(int steps = 500)
    {
        var b = new RunLog.Builder(GameRules.Version, "c0ffee0123456789", "run-1", -12345, [new(12, 1), new(-1, 0), new(15, 3), new(21, 1), new(0, 4)]);
        // The aim is quantized first, because the log is compared for exact equality afterwards.
        // The periods 97 and 40 differ, so the aim's jump and the fire button mostly change on
        // different steps.
        for (int s = 1; s <= steps; s++)
            b.Add(new StepInput(StepInput.Quantize(new Vector2(7f * MathF.Sin(s * 0.01f), s % 97 < 50 ? 6f : -3.3f)), s % 40 < 25));
        b.ContinueAt(321);
        return b.Build();
    }

    [Fact]
    public void A_log_comes_back_from_its_bytes_as_it_was_and_keeps_held_input_in_few_bytes()
    {
        var log = Sample();
        Assert.True(RunLog.TryParse(log.ToBytes(), out var back, out var error), error);
        Assert.Equal((log.RulesVersion, log.Content, log.RunId, log.Seed, log.ContinueStep, log.Steps, log.Segments),
            (back.RulesVersion, back.Content, back.RunId, back.Seed, back.ContinueStep, back.Steps, back.Segments));
        Assert.Equal(log.Mounts, back.Mounts);
        // Steps count from 1, so this range also compares step 0 and two steps past the end.
        for (int s = 0; s <= log.Steps + 2; s++) Assert.Equal(log.InputAt(s), back.InputAt(s));
        // past its end a log holds no fire
        Assert.False(back.InputAt(log.Steps + 1).Fire);

        // ten minutes of one aim, fire held: a few bytes of input
        var still = new RunLog.Builder(GameRules.Version, "", "", 1, []);
        // At 0.02 s a step, 30,000 steps make the ten minutes; the 64-byte bound covers header and
        // checksum too.
        for (int s = 0; s < 30_000; s++) still.Add(new StepInput(new Vector2(1.5f, 4f), true));
        Assert.True(still.Build().ToBytes().Length < 64);
    }

    [Theory]
    [InlineData(0.3f, 0.296875f)] // to the nearest 1/64 of a unit
    [InlineData(-7.01f, -7.015625f)]
    [InlineData(1e9f, 4096f)] // a point at the horizon is drawn in along its line
    [InlineData(float.NaN, 0f)]
    public void An_aim_point_is_kept_on_the_grid_of_the_log(float x, float expected)
    {
        // For example, 0.3 * 64 = 19.2 rounds to 19, and 19 / 64 = 0.296875.
        var q = StepInput.Quantize(new Vector2(x, 2f));
        Assert.Equal(expected, q.X);
        var b = new RunLog.Builder(GameRules.Version, "", "", 1, []);
        b.Add(new StepInput(q, false));
        Assert.True(RunLog.TryParse(b.Build().ToBytes(), out var back, out _));
        Assert.Equal(q, back.InputAt(1).Aim);
    }

    public static TheoryData<string, string> Damages => new()
    {
        { "empty", "not a run log" },
        { "other bytes", "not a run log" },
        { "other layout", "layout 2" },
        { "cut short", "damaged" },
        { "one bit flipped", "damaged" },
        { "too long", "too long" },
        { "runs past its steps", "do not add up" },
        { "a number without end", "ends early" },
        { "bytes after its end", "past its end" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void Damaged_bytes_are_refused_with_what_is_wrong(string damage, string said)
    {
        var good = Sample().ToBytes();
        // The last 8 bytes are the checksum, so the Sealed cases cut them off with ^8 before
        // changing the body. The cut and flipped cases keep stale bytes and must fail as
        // "damaged". The oversized array is all zeros, so its message shows that length is judged
        // before the leading bytes.
        byte[] bytes = damage switch
        {
            "empty" => [],
            "other bytes" => "GIF89a, no log at all"u8.ToArray(),
            "other layout" => Sealed([.. good[..4], 2, .. good[5..^8]]),
            "cut short" => good[..(good.Length / 2)],
            "one bit flipped" => Flip(good, good.Length / 2),
            "too long" => new byte[RunLog.MaxBytes + 1],
            "runs past its steps" => Sealed([.. good[..^8][..^3], 0xFF, 0x01, 0x00]),
            "a number without end" => Sealed([.. good[..^8][..^1], 0x80]),
            _ => Sealed([.. good[..^8], 0x00]),
        };
        Assert.False(RunLog.TryParse(bytes, out var log, out var error));
        Assert.Null(log);
        Assert.Contains(said, error);
        // The replayer must hand on the parser's own message as an outcome with score 0, not
        // throw.
        var outcome = RunReplayer.Replay(bytes);
        Assert.Equal((ReplayError.Unreadable, error, 0), (outcome.Error, outcome.Message, outcome.Score));
    }

    static byte[] Flip(byte[] b, int at)
    {
        // Works on a copy, so the caller's array stays intact.
        var c = (byte[])b.Clone();
        c[at] ^= 0x10;
        return c;
    }

    /// <summary>A body with a checksum that matches it: damage the checksum cannot see.</summary>
    static byte[] Sealed(byte[] body) => [.. body, .. SHA256.HashData(body)[..8]];
}
