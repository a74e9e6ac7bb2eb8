using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Korvanta.Bench;

/// <summary>
/// Samples the runtime's allocation events (one about every 100 KB) by type, to show what a
/// steady state still allocates.
/// </summary>
sealed class AllocationProfile : EventListener
{
    readonly ConcurrentDictionary<string, long> _bytes = new();
    readonly ConcurrentDictionary<string, (int Count, long Largest)> _large = new();
    const long LargeObject = 8 * 1024;
    public bool Recording;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC: AllocationTick
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!Recording || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick") || e.Payload is null) return;
        int iType = e.PayloadNames!.IndexOf("TypeName"), iAmount = e.PayloadNames.IndexOf("AllocationAmount64");
        if (iType < 0) return;
        var type = e.Payload[iType] as string ?? "?";
        long amount = iAmount >= 0 ? Convert.ToInt64(e.Payload[iAmount]) : 100_000;
        _bytes.AddOrUpdate(type, amount, (_, v) => v + amount);
        // single large objects (a list's array growing to a new size) are counted apart: they are rare and each is big
        int iSize = e.PayloadNames.IndexOf("ObjectSize");
        if (iSize >= 0 && Convert.ToInt64(e.Payload[iSize]) is var size and >= LargeObject)
            _large.AddOrUpdate(type, (1, size), (_, v) => (v.Count + 1, Math.Max(v.Largest, size)));
    }

    public void Print(TextWriter to, int frames)
    {
        to.WriteLine("allocations sampled by type (bytes per frame, about):");
        foreach (var (type, bytes) in _bytes.OrderByDescending(kv => kv.Value).Take(25))
            to.WriteLine($"  {bytes / (double)frames,10:0} {type}");
        if (_large.IsEmpty) return;
        to.WriteLine($"single objects of {LargeObject / 1024} KB or more among the samples (count, largest):");
        foreach (var (type, (count, largest)) in _large.OrderByDescending(kv => kv.Value.Largest))
            to.WriteLine($"  {count,4} × {type}, up to {largest / 1024} KB");
    }
}
