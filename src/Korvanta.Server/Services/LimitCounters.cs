using System.Diagnostics;

namespace Korvanta.Server;

/// <summary>
/// The counts the limits are kept in: request windows, failed sign-ins and open push streams. Here they live in this
/// process and every node counts on its own; the standalone program's Redis counts (<c>RedisLimitCounters</c>) keep
/// them for all nodes together and come back here for any call Redis fails.
/// </summary>
internal class LimitCounters
{
    private const int MaxLocalKeys = 100_000;

    /// <summary>How long a request waits for Redis to count it before the node counts it alone (a frozen Redis).</summary>
    internal static readonly TimeSpan SharedWait = TimeSpan.FromMilliseconds(500);
    private readonly Dictionary<string, (long Ends, int Count)> _windows = new(StringComparer.Ordinal);

    /// <summary>Whether the counts are shared by all nodes.</summary>
    public virtual bool Shared => false;

    protected static long NowMs => Stopwatch.GetTimestamp() * 1000 / Stopwatch.Frequency;

    /// <summary>
    /// Counts one hit of <paramref name="key"/> in its window; answers the wait until the window ends when the hit is
    /// beyond <paramref name="permits"/>, or null when it is within them.
    /// </summary>
    public virtual ValueTask<TimeSpan?> HitAsync(string key, int permits, TimeSpan window)
    {
        var now = NowMs;
        lock (_windows)
        {
            if (!_windows.TryGetValue(key, out var w) || w.Ends <= now)
            {
                if (_windows.Count >= MaxLocalKeys) SweepWindows(now);
                w = (now + (long)window.TotalMilliseconds, 0);
            }
            _windows[key] = w = (w.Ends, w.Count + 1);
            return new(w.Count > permits ? TimeSpan.FromMilliseconds(Math.Max(1, w.Ends - now)) : null);
        }
    }

    private void SweepWindows(long now)
    {
        foreach (var k in _windows.Where(e => e.Value.Ends <= now).Select(e => e.Key).ToList()) _windows.Remove(k);
        // Still full of live windows: the ones nearest their end make room.
        if (_windows.Count >= MaxLocalKeys)
            foreach (var k in _windows.OrderBy(e => e.Value.Ends).Take(MaxLocalKeys / 10).Select(e => e.Key).ToList()) _windows.Remove(k);
    }

    // ---- failed sign-ins and push streams, counted across nodes: nothing is shared here ----

    /// <summary>The time before which the device may not sign in again, in ms of the server's clock; null when shared counting failed.</summary>
    public virtual ValueTask<long?> SharedNotBeforeAsync(string device) => new((long?)null);

    /// <summary>Counts a failure of the device; answers false when shared counting failed.</summary>
    public virtual ValueTask<bool> SharedFailedAsync(string device, TimeSpan first, TimeSpan max, long nowMs) => new(false);

    public virtual ValueTask SharedSucceededAsync(string device) => default;

    /// <summary>Why a shared stream count refused a stream.</summary>
    public enum StreamRefusal { None, Player, Address, AddressForNewPlayer, Unavailable }

    /// <summary>
    /// Counts a stream in across all nodes, unless its player or (without <paramref name="force"/>) its address holds
    /// its cap. A stream holds its place for <paramref name="lease"/> unless renewed, so a node that dies frees its
    /// streams' places. <paramref name="replaces"/> is the place of the token's stream that this one takes over.
    /// </summary>
    public virtual ValueTask<StreamRefusal> OpenStreamAsync(long player, string address, string member, string replaces,
        int playerCap, int addressCap, bool force, TimeSpan lease) => new(StreamRefusal.Unavailable);

    /// <summary>Holds an open stream's place for another lease.</summary>
    public virtual ValueTask RenewStreamAsync(long player, string address, string member, TimeSpan lease) => default;

    public virtual ValueTask CloseStreamAsync(long player, string address, string member) => default;

    /// <summary>The stream of the address whose lease was renewed longest ago, across all nodes; null when none or unknown.</summary>
    public virtual ValueTask<string?> StalestStreamAsync(string address) => new((string?)null);
}
