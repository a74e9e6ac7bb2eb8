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
    }

    public void Print(TextWriter to, int frames)
    {
        to.WriteLine("allocations sampled by type (bytes per frame, about):");
        foreach (var (type, bytes) in _bytes.OrderByDescending(kv => kv.Value).Take(25))
            to.WriteLine($"  {bytes / (double)frames,10:0} {type}");
    }
}
