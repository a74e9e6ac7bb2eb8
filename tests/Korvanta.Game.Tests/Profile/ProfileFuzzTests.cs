using Xunit.Abstractions;

namespace Korvanta.Game.Tests.Profile;

/// <summary>
/// Random mutations of profile files the game (and the classic formatter) wrote: every one is read or refused with
/// ProfileFormatException, never another exception, and reading one allocates little. A fixed seed and a bounded
/// count run here; a longer run is a command (see README), and every file that fails is written beside the seeds
/// under Fuzz/found/, where each later run reads it again.
/// </summary>
public class ProfileFuzzTests(ITestOutputHelper output)
{
    const int DefaultCount = 20_000;
    const int DefaultSeed = 20261224;

    /// <summary>Bytes a hostile file may make the reader allocate, at most; a profile of the game needs a few kilobytes.</summary>
    const long AllocationLimit = 1024 * 1024;

    static string FuzzDirectory()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Korvanta.slnx")))
                return Path.Combine(dir.FullName, "tests", "Korvanta.Game.Tests", "Profile", "Fuzz");
        throw new DirectoryNotFoundException("the repository (Korvanta.slnx) is not above the test binaries");
    }

    /// <summary>Files as the game writes them: one kept from a first session, one larger, and the classic formatter's own.</summary>
    static List<(string Name, byte[] Bytes)> Seeds()
    {
        var seeds = new List<(string, byte[])> { ("first-session.bin", File.ReadAllBytes(Path.Combine(FuzzDirectory(), "first-session.bin"))) };
        var records = new List<(string, string)>();
        for (var i = 0; i < 40; i++) records.Add(($"key{i}", SaveSystem.Crypt(i % 3 == 0 ? "f,t,f,t,f,t,f,f,f,f,f,f,f,f,f,f,f," : i.ToString())));
        records.Add(("name", "Zoë 🎯 \u00ff"));
        var state = new DataState();
        foreach (var (k, v) in records) state.AddItem(new SaveData(k, v));
        seeds.Add(("written, 41 records", SerializatorBinary.Serialize(state)));
        seeds.Add(("classic formatter", FormatterTwin.Serialize(FormatterTwin.Build([.. records.Take(12)], 16))));
        foreach (var (name, bytes) in seeds) SerializatorBinary.Deserialize(bytes); // every seed reads as it is
        return seeds;
    }

    static readonly int[] Interesting = [0, 1, -1, 0x7F, 0x80, 0xFF, 0x7FFF, 0x8000, 0xFFFF, 0x100000, 0x7FFFFFFF, int.MinValue, 0x3FFFFFFF];

    /// <summary>One to four random edits: bit flips, interesting bytes and 32-bit values, cuts, inserts, copies and splices.</summary>
    static byte[] Mutate(Random r, byte[] seed, byte[] other)
    {
        var b = new List<byte>(seed);
        for (int edits = r.Next(1, 5), e = 0; e < edits && b.Count > 0; e++)
        {
            var at = r.Next(b.Count);
            switch (r.Next(9))
            {
                case 0: b[at] ^= (byte)(1 << r.Next(8)); break;
                case 1: b[at] = (byte)Interesting[r.Next(Interesting.Length)]; break;
                case 2: b[at] = (byte)r.Next(256); break;
                case 3:
                    var v = BitConverter.GetBytes(Interesting[r.Next(Interesting.Length)]);
                    for (var i = 0; i < 4 && at + i < b.Count; i++) b[at + i] = v[i];
                    break;
                case 4: b.RemoveRange(at, Math.Min(b.Count - at, r.Next(1, 16))); break;
                case 5: b.RemoveRange(at, b.Count - at); break;
                case 6: b.InsertRange(at, Enumerable.Range(0, r.Next(1, 16)).Select(_ => (byte)r.Next(256))); break;
                case 7:
                    var from = r.Next(b.Count);
                    var copy = b.GetRange(from, Math.Min(b.Count - from, r.Next(1, 64)));
                    b.InsertRange(at, copy);
                    break;
                default:
                    var start = r.Next(other.Length);
                    b.InsertRange(at, other.AsSpan(start, Math.Min(other.Length - start, r.Next(1, 64))).ToArray());
                    break;
            }
        }
        return [.. b];
    }

    /// <summary>Reads one file; answers the bytes allocated, and the exception when it is not a refusal.</summary>
    static (long Allocated, Exception? Crash) ReadOnce(byte[] file)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            SerializatorBinary.Deserialize(file);
        }
        catch (ProfileFormatException)
        {
        }
        catch (Exception e)
        {
            return (GC.GetAllocatedBytesForCurrentThread() - before, e);
        }
        return (GC.GetAllocatedBytesForCurrentThread() - before, null);
    }

    [Fact]
    public void Mutated_profiles_are_read_or_refused_and_never_crash_the_reader()
    {
        var count = int.TryParse(Environment.GetEnvironmentVariable("KORVANTA_FUZZ_COUNT"), out var c) ? c : DefaultCount;
        var seed = int.TryParse(Environment.GetEnvironmentVariable("KORVANTA_FUZZ_SEED"), out var s) ? s : DefaultSeed;
        var seeds = Seeds();
        var found = Path.Combine(FuzzDirectory(), "found");
        var failures = new List<string>();
        long largest = 0;
        var clean = 0;

        // Files an earlier run found are read again first.
        if (Directory.Exists(found))
            foreach (var path in Directory.GetFiles(found, "*.bin"))
            {
                var (allocated, crash) = ReadOnce(File.ReadAllBytes(path));
                largest = Math.Max(largest, allocated);
                if (crash is not null || allocated > AllocationLimit) failures.Add($"{Path.GetFileName(path)}: {crash?.GetType().Name} {crash?.Message} ({allocated} bytes)");
            }

        var random = new Random(seed);
        for (var i = 0; i < count; i++)
        {
            var file = Mutate(random, seeds[random.Next(seeds.Count)].Bytes, seeds[random.Next(seeds.Count)].Bytes);
            var (allocated, crash) = ReadOnce(file);
            largest = Math.Max(largest, allocated);
            if (crash is null && allocated <= AllocationLimit)
            {
                clean++;
                continue;
            }
            var name = $"seed{seed}-{i}.bin";
            Directory.CreateDirectory(found);
            File.WriteAllBytes(Path.Combine(found, name), file);
            failures.Add($"{name}: {crash?.GetType().Name} {crash?.Message} ({allocated} bytes)");
            if (failures.Count >= 20) break;
        }

        output.WriteLine($"profile fuzz: seed {seed}, {count} mutated files, {failures.Count} failures, largest allocation for one file {largest} bytes");
        Assert.True(failures.Count == 0, "files the reader does not refuse cleanly (kept under Fuzz/found/):\n" + string.Join("\n", failures));
        Assert.Equal(count, clean);
    }
}
