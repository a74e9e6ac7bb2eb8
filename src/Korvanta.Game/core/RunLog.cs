using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using System.Text;

namespace Korvanta.Game.Core;

/// <summary>The player's input to one fixed step: the aim point on the turret plane (world x and z) and whether fire is held.</summary>
public readonly record struct StepInput(Vector2 Aim, bool Fire)
{
    /// <summary>Aim points are kept in steps of this many world units (1/64), both in play and in a log.</summary>
    public const float AimUnit = 1f / 64f;

    /// <summary>The largest aim coordinate kept; a point further out (a pointer near the horizon) is drawn in along its line.</summary>
    public const float AimLimit = 4096f;

    /// <summary>The aim point on the grid a log can hold, so a run plays by exactly what its log says.</summary>
    public static Vector2 Quantize(Vector2 aim)
    {
        if (!float.IsFinite(aim.X) || !float.IsFinite(aim.Y)) return Vector2.Zero;
        float far = MathF.Max(MathF.Abs(aim.X), MathF.Abs(aim.Y));
        if (far > AimLimit) aim *= AimLimit / far;
        return new Vector2(Units(aim.X) * AimUnit, Units(aim.Y) * AimUnit);
    }

    internal static int Units(float v) => (int)MathF.Round(v / AimUnit);
}

/// <summary>What a firing mount held at the start of a run: the turret type (-1 for none) and its upgrade level (0 outside any line).</summary>
public readonly record struct MountLoadout(int Type, int Level);

/// <summary>
/// The input log of an endless run: everything that decides its result besides the rules themselves (which
/// <see cref="RulesVersion"/> names, and the game data, which <see cref="Content"/> identifies) — the run's record (id and seed), the firing row, the continue, and the
/// player's input to every fixed step. Kept compactly: the steps as runs of equal input, each aim change as a
/// difference; a version byte in front and a checksum at the end, so a damaged log is refused, never misread.
/// </summary>
public sealed class RunLog
{
    /// <summary>The layout version this code writes and reads.</summary>
    public const byte FormatVersion = 1;
    /// <summary>The longest log taken in, in bytes.</summary>
    public const int MaxBytes = 4 << 20;
    /// <summary>The most fixed steps a log may hold: six hours of play.</summary>
    public const int MaxSteps = 6 * 60 * 60 * 50;
    /// <summary>The most mounts a log may name.</summary>
    public const int MaxMounts = 16;
    const int MaxText = 256;
    const int ChecksumBytes = 8;
    static ReadOnlySpan<byte> Magic => "KVRL"u8;

    public string RulesVersion { get; }
    /// <summary>The digest of the game data the run was played with (the turrets' records, the mounts, the endless piece).</summary>
    public string Content { get; }
    /// <summary>The id of the run's record from the back-end ("" for a run that had none as it started).</summary>
    public string RunId { get; }
    /// <summary>The seed the rules' random choices followed.</summary>
    public int Seed { get; }
    /// <summary>The firing mounts, first to last, as the run began.</summary>
    public IReadOnlyList<MountLoadout> Mounts { get; }
    /// <summary>The step after which the run was continued past the line, or null when it was not.</summary>
    public int? ContinueStep { get; }
    /// <summary>The fixed steps the run was played for, up to its end.</summary>
    public int Steps { get; }

    // runs of equal input: where each begins (step numbers count from 1), and its aim in units and fire
    readonly int[] _starts;
    readonly int[] _x, _z;
    readonly bool[] _fire;

    RunLog(string rules, string content, string runId, int seed, MountLoadout[] mounts, int? continueStep, int steps, int[] starts, int[] x, int[] z, bool[] fire)
    {
        RulesVersion = rules;
        Content = content;
        RunId = runId;
        Seed = seed;
        Mounts = mounts;
        ContinueStep = continueStep;
        Steps = steps;
        (_starts, _x, _z, _fire) = (starts, x, z, fire);
    }

    /// <summary>Runs of equal input the log holds.</summary>
    public int Segments => _starts.Length;

    /// <summary>The input to step <paramref name="step"/> (from 1); past the end, the last aim with fire let go.</summary>
    public StepInput InputAt(int step)
    {
        if (_starts.Length == 0) return default;
        int i = Array.BinarySearch(_starts, step);
        if (i < 0) i = Math.Max(0, ~i - 1);
        var aim = new Vector2(_x[i] * StepInput.AimUnit, _z[i] * StepInput.AimUnit);
        return new StepInput(aim, step <= Steps && _fire[i]);
    }

    /// <summary>The same log with another run id (the record of a run may come after the run began).</summary>
    public RunLog WithRunId(string runId) => new(RulesVersion, Content, Text(runId), Seed, [.. Mounts], ContinueStep, Steps, _starts, _x, _z, _fire);

    /// <summary>The same log with another seed, firing row or continue (what a tampered log would claim).</summary>
    public RunLog With(int? seed = null, IReadOnlyList<MountLoadout>? mounts = null, int? continueStep = null, bool noContinue = false) =>
        new(RulesVersion, Content, RunId, seed ?? Seed, [.. (mounts ?? Mounts)], noContinue ? null : continueStep ?? ContinueStep, Steps, _starts, _x, _z, _fire);

    /// <summary>The same log with the fire input of one step turned over.</summary>
    public RunLog WithFireFlipped(int step)
    {
        var b = new Builder(RulesVersion, Content, RunId, Seed, Mounts);
        for (int s = 1; s <= Steps; s++)
        {
            var input = InputAt(s);
            b.Add(s == step ? input with { Fire = !input.Fire } : input);
        }
        if (ContinueStep is { } c) b.ContinueAt(c);
        return b.Build();
    }

    // ---- writing ----

    public byte[] ToBytes()
    {
        var o = new List<byte>(64 + _starts.Length * 4);
        WriteHeader(o, RulesVersion, Content, RunId, Seed, Mounts, ContinueStep, Steps, _starts.Length);
        int px = 0, pz = 0;
        for (int i = 0; i < _starts.Length; i++)
        {
            int end = i + 1 < _starts.Length ? _starts[i + 1] : Steps + 1;
            WriteVar(o, (uint)(end - _starts[i]) << 1 | (_fire[i] ? 1u : 0u));
            WriteVar(o, Zig(_x[i] - px));
            WriteVar(o, Zig(_z[i] - pz));
            (px, pz) = (_x[i], _z[i]);
        }
        return Sealed(o);
    }

    static void WriteHeader(List<byte> o, string rules, string content, string runId, int seed, IReadOnlyList<MountLoadout> mounts, int? continueStep, int steps, int segments)
    {
        o.AddRange(Magic);
        o.Add(FormatVersion);
        WriteText(o, rules);
        WriteText(o, content);
        WriteText(o, runId);
        WriteVar(o, Zig(seed));
        WriteVar(o, (uint)mounts.Count);
        foreach (var m in mounts)
        {
            WriteVar(o, Zig(m.Type));
            WriteVar(o, Zig(m.Level));
        }
        WriteVar(o, continueStep is { } c ? (uint)c + 1 : 0u);
        WriteVar(o, (uint)steps);
        WriteVar(o, (uint)segments);
    }

    /// <summary>The body and its checksum.</summary>
    static byte[] Sealed(List<byte> body)
    {
        var result = new byte[body.Count + ChecksumBytes];
        body.CopyTo(result, 0);
        Checksum(result.AsSpan(0, body.Count)).CopyTo(result.AsSpan(body.Count));
        return result;
    }

    static byte[] Checksum(ReadOnlySpan<byte> body) => SHA256.HashData(body)[..ChecksumBytes];

    static void WriteText(List<byte> o, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        WriteVar(o, (uint)bytes.Length);
        o.AddRange(bytes);
    }

    static void WriteVar(List<byte> o, uint v)
    {
        while (v >= 0x80)
        {
            o.Add((byte)(v | 0x80));
            v >>= 7;
        }
        o.Add((byte)v);
    }

    static uint Zig(int v) => (uint)((v << 1) ^ (v >> 31));

    static int Unzig(uint v) => (int)(v >> 1) ^ -(int)(v & 1);

    static string Text(string? s) => s is null ? "" : s.Length <= MaxText ? s : s[..MaxText];

    // ---- reading ----

    /// <summary>Reads a log; on damaged, truncated, oversized or foreign input it says what is wrong and gives no log.</summary>
    public static bool TryParse(ReadOnlySpan<byte> bytes, [NotNullWhen(true)] out RunLog? log, out string error)
    {
        log = null;
        if (bytes.Length > MaxBytes) return Fail(out error, $"the run log is too long ({bytes.Length} bytes, at most {MaxBytes})");
        if (bytes.Length < Magic.Length + 1 + ChecksumBytes || !bytes[..Magic.Length].SequenceEqual(Magic))
            return Fail(out error, "this is not a run log");
        if (bytes[Magic.Length] != FormatVersion)
            return Fail(out error, $"the run log has layout {bytes[Magic.Length]}, this game reads layout {FormatVersion}");
        var body = bytes[..^ChecksumBytes];
        if (!Checksum(body).AsSpan().SequenceEqual(bytes[^ChecksumBytes..]))
            return Fail(out error, "the run log is damaged (its checksum does not match)");
        var r = new Reader(body[(Magic.Length + 1)..]);
        try
        {
            string rules = r.Text(), content = r.Text(), runId = r.Text();
            int seed = Unzig(r.Var());
            uint mountCount = r.Var();
            if (mountCount > MaxMounts) return Fail(out error, $"the run log names {mountCount} mounts, at most {MaxMounts}");
            var mounts = new MountLoadout[mountCount];
            for (int i = 0; i < mounts.Length; i++) mounts[i] = new MountLoadout(Unzig(r.Var()), Unzig(r.Var()));
            uint cont = r.Var();
            uint steps = r.Var();
            if (steps > MaxSteps) return Fail(out error, $"the run log holds {steps} steps, at most {MaxSteps}");
            if (cont > steps + 1) return Fail(out error, "the run log's continue lies past its end");
            uint segments = r.Var();
            if (segments > steps) return Fail(out error, "the run log's input is damaged (more runs of input than steps)");
            var starts = new int[segments];
            var x = new int[segments];
            var z = new int[segments];
            var fire = new bool[segments];
            long at = 1;
            int px = 0, pz = 0;
            for (int i = 0; i < segments; i++)
            {
                uint head = r.Var();
                uint length = head >> 1;
                if (length == 0 || at + length - 1 > steps) return Fail(out error, "the run log's input is damaged (its runs do not add up to its steps)");
                starts[i] = (int)at;
                fire[i] = (head & 1) != 0;
                px += Unzig(r.Var());
                pz += Unzig(r.Var());
                (x[i], z[i]) = (px, pz);
                at += length;
            }
            if (at != steps + 1L) return Fail(out error, "the run log's input is damaged (its runs do not add up to its steps)");
            if (!r.AtEnd) return Fail(out error, "the run log has bytes past its end");
            log = new RunLog(rules, content, runId, seed, mounts, cont == 0 ? null : (int)cont - 1, (int)steps, starts, x, z, fire);
            error = "";
            return true;
        }
        catch (FormatException e)
        {
            return Fail(out error, "the run log is damaged (" + e.Message + ")");
        }
    }

    static bool Fail(out string error, string message)
    {
        error = message;
        return false;
    }

    ref struct Reader(ReadOnlySpan<byte> data)
    {
        readonly ReadOnlySpan<byte> _data = data;
        int _at;

        public readonly bool AtEnd => _at == _data.Length;

        public uint Var()
        {
            uint v = 0;
            for (int shift = 0; shift < 35; shift += 7)
            {
                if (_at >= _data.Length) throw new FormatException("it ends early");
                byte b = _data[_at++];
                if (shift == 28 && b > 0x0F) throw new FormatException("a number is too large");
                v |= (uint)(b & 0x7F) << shift;
                if ((b & 0x80) == 0) return v;
            }
            throw new FormatException("a number is too large");
        }

        public string Text()
        {
            uint length = Var();
            if (length > MaxText * 4 || length > _data.Length - _at) throw new FormatException("a text is too long");
            var s = Encoding.UTF8.GetString(_data.Slice(_at, (int)length));
            _at += (int)length;
            return s;
        }
    }

    // ---- building ----

    /// <summary>
    /// Collects a run's log step by step as it is played, encoded as it goes into a buffer sized for a long run, so
    /// that a run's steps allocate nothing (a run that outgrows it doubles it).
    /// </summary>
    public sealed class Builder(string rulesVersion, string content, string runId, int seed, IReadOnlyList<MountLoadout> mounts)
    {
        /// <summary>The buffer a run starts with: some ten minutes of an aim that changes every step.</summary>
        const int InitialBytes = 128 * 1024;

        readonly MountLoadout[] _mounts = [.. mounts];
        byte[] _runs = new byte[InitialBytes];
        int _used, _segments, _steps;
        int? _continue;
        // the open run of equal input: its first step, aim (in units) and fire; and the aim of the last run written
        int _start, _x, _z, _px, _pz;
        bool _fire, _open;

        public int Steps => _steps;

        /// <summary>The input to the next step (its aim is taken on the log's grid).</summary>
        public void Add(StepInput input)
        {
            if (_steps >= MaxSteps) return;
            _steps++;
            int x = StepInput.Units(input.Aim.X), z = StepInput.Units(input.Aim.Y);
            if (_open && x == _x && z == _z && input.Fire == _fire) return;
            if (_open) Close(_steps);
            (_start, _x, _z, _fire, _open) = (_steps, x, z, input.Fire, true);
        }

        /// <summary>The run was continued past the line after step <paramref name="step"/>.</summary>
        public void ContinueAt(int step) => _continue ??= step;

        void Close(int end)
        {
            if (_runs.Length - _used < 15) Array.Resize(ref _runs, _runs.Length * 2);
            Put((uint)(end - _start) << 1 | (_fire ? 1u : 0u));
            Put(Zig(_x - _px));
            Put(Zig(_z - _pz));
            (_px, _pz) = (_x, _z);
            _segments++;
        }

        void Put(uint v)
        {
            while (v >= 0x80)
            {
                _runs[_used++] = (byte)(v | 0x80);
                v >>= 7;
            }
            _runs[_used++] = (byte)v;
        }

        /// <summary>The log as it stands (the builder may go on after it).</summary>
        public RunLog Build()
        {
            var (used, segments, px, pz, runs) = (_used, _segments, _px, _pz, _runs);
            if (_open) Close(_steps + 1);
            var o = new List<byte>(96 + _used);
            WriteHeader(o, Text(rulesVersion), Text(content), Text(runId), seed, _mounts, _continue, _steps, _segments);
            o.AddRange(_runs.AsSpan(0, _used));
            (_used, _segments, _px, _pz, _runs) = (used, segments, px, pz, runs);
            if (!TryParse(Sealed(o), out var log, out var error)) throw new InvalidOperationException("a run log built in play does not read back: " + error);
            return log;
        }
    }
}
