using System.Security.Cryptography;
using System.Text;
using Korvanta.Server.Store;

namespace Korvanta.Server;

/// <summary>
/// Push messages: queued per device token in the database and delivered over server-sent events to whoever holds
/// the token. A token is a bearer secret; only its hash is stored.
/// Delivery is at least once: a message stays queued until a stream is opened with a Last-Event-ID at or beyond its
/// id (the standard reconnect header), since a write into a connection that died unnoticed proves nothing.
/// A token has one live stream; a new connection takes over from the old one. Only a token that a signed-in player
/// registered may open a stream, and streams are counted per player and per address (across all nodes when they
/// share Redis) as well as in total on the node, so one client cannot take every stream. When the node's total is
/// reached, the stream idle longest of the address holding most streams gives way (with a reconnect hint) to a
/// stream of an address holding fewer or of a player who has none: a player always gets one. A stream is closed when a write does not get through within a heartbeat period
/// (the client stopped reading) and after a long time without messages (the client comes back with Last-Event-ID).
/// With several nodes, a bus carries the wake-ups and take-overs to the others (the messages themselves are in the
/// shared database); without one, a stream on another node finds new messages at its next heartbeat.
/// </summary>
public sealed class PushHub
{
    private readonly GameStore store;
    private readonly LimitOptions limits;
    private readonly LimitCounters _counters;
    private readonly Dictionary<string, Listener> _listeners = new(StringComparer.Ordinal);
    private readonly Dictionary<long, int> _perPlayer = [];
    private readonly Dictionary<string, int> _perAddress = new(StringComparer.Ordinal);
    private readonly string _node = Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
    private Action<string>? _publish;
    private Func<Task<long>> _nextSerial;
    private long _localSerial;
    private int _streams;

    public PushHub(GameStore store, LimitOptions limits) : this(store, limits, new LimitCounters())
    {
    }

    internal PushHub(GameStore store, LimitOptions limits, LimitCounters counters)
    {
        this.store = store;
        this.limits = limits;
        _counters = counters;
        _nextSerial = () => Task.FromResult(Interlocked.Increment(ref _localSerial));
    }

    /// <summary>
    /// Connects the hub to the other nodes: <paramref name="publish"/> sends a line to all of them and
    /// <paramref name="nextSerial"/> numbers stream openings in one order for all nodes.
    /// </summary>
    internal void Attach(Action<string> publish, Func<Task<long>> nextSerial)
    {
        _publish = publish;
        _nextSerial = nextSerial;
    }

    /// <summary>
    /// A line from the bus: "w node token" wakes a token's stream; "o node token serial" says a stream was opened,
    /// which ends this node's stream of the token if it was opened before (lines may arrive late); "e node member"
    /// asks the node holding that stream to end it (with the reconnect hint) to make room for another.
    /// </summary>
    internal void OnBusMessage(string line)
    {
        var parts = line.Split(' ');
        if (parts.Length < 3 || parts[1] == _node) return;
        if (parts[0] == "w") Wake(parts[2]);
        else if (parts[0] == "e") Evict(parts[2]);
        else if (parts[0] == "o" && parts.Length == 4)
        {
            lock (_listeners)
            {
                if (_listeners.TryGetValue(parts[2], out var l) && long.TryParse(parts[3], out var serial) && l.Serial < serial)
                    l.TakenOver.Cancel();
            }
        }
    }

    /// <summary>Open streams in total.</summary>
    public int OpenStreams => Volatile.Read(ref _streams);

    /// <summary>A fresh random token for a device that has none.</summary>
    public static string NewToken() => Convert.ToHexString(RandomNumberGenerator.GetBytes(32)).ToLowerInvariant();

    /// <summary>Checks the token's form and hashes it.</summary>
    public static byte[] TokenHash(string? token)
    {
        if (token is null || token.Length is < 16 or > 512 || !token.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or ':' or '.'))
            throw new ApiException(ErrorKind.InvalidPushToken, "A device token is 16 to 512 letters, digits, '-', '_', ':' or '.'.");
        return SHA256.HashData(Encoding.UTF8.GetBytes(token));
    }

    internal void Enqueue(StoreSession s, byte[] tokenHash, PushMessage message, long nowMs) =>
        s.EnqueuePush(tokenHash, Backend.SerializeMessage(message), nowMs, limits.MaxQueuedPushMessages);

    /// <summary>Wakes the streams of a token after its messages were committed.</summary>
    internal void Signal(byte[] tokenHash)
    {
        var key = Convert.ToHexString(tokenHash);
        Wake(key);
        _publish?.Invoke($"w {_node} {key}");
    }

    private void Wake(string key)
    {
        lock (_listeners)
        {
            if (_listeners.TryGetValue(key, out var l) && l.Wake.CurrentCount == 0) l.Wake.Release();
        }
    }

    /// <summary>
    /// Streams the token's messages after <paramref name="lastEventId"/> until the client goes away; messages up to
    /// that id are taken as received and leave the queue.
    /// </summary>
    public async Task StreamAsync(string? token, string? lastEventId, string address, HttpResponse response, CancellationToken ct)
    {
        var hash = TokenHash(token);
        long lastSent = 0;
        if (!string.IsNullOrEmpty(lastEventId) && (!long.TryParse(lastEventId, out lastSent) || lastSent < 0))
            throw Validation.Invalid("Last-Event-ID must be a message id.");
        var owner = await store.ReadAsync(s => s.PushTokenOwner(hash))
            ?? throw new ApiException(ErrorKind.NotAuthenticated, "The device token is not registered: register it with /push/register first.");
        var key = Convert.ToHexString(hash);
        var serial = await _nextSerial();
        var me = new Listener(serial, new SemaphoreSlim(0, 1), CancellationTokenSource.CreateLinkedTokenSource(ct), owner, address, $"{_node}:{serial}");
        await AdmitAsync(key, me);
        _publish?.Invoke($"o {_node} {key} {me.Serial}");
        var wake = me.Wake;
        var request = ct;
        ct = me.TakenOver.Token;
        var lease = Lease;
        var renewed = Environment.TickCount64;
        try
        {
            if (lastSent > 0) await store.WriteAsync(s => { s.DeletePushUpTo(hash, lastSent); return 0; });
            response.ContentType = "text/event-stream";
            response.Headers.CacheControl = "no-cache";
            response.Headers["X-Accel-Buffering"] = "no";
            await WriteAsync(response, ": connected\n\n", ct);
            var quietSince = Environment.TickCount64;
            while (!ct.IsCancellationRequested)
            {
                var pending = await store.ReadAsync(s => s.PendingPush(hash, lastSent, 50));
                if (pending.Count > 0)
                {
                    var sb = new StringBuilder();
                    foreach (var (id, payload) in pending) sb.Append("id: ").Append(id).Append("\nevent: message\ndata: ").Append(payload).Append("\n\n");
                    await WriteAsync(response, sb.ToString(), ct);
                    lastSent = pending[^1].Id;
                    quietSince = me.LastActivity = Environment.TickCount64;
                    continue;
                }
                if (me.SharedCount && Environment.TickCount64 - renewed >= limits.PushHeartbeat.TotalMilliseconds)
                {
                    await _counters.RenewStreamAsync(me.Player, me.Address, me.Member, lease);
                    renewed = Environment.TickCount64;
                }
                if (Environment.TickCount64 - quietSince >= limits.PushIdleTimeout.TotalMilliseconds) break;
                if (!await wake.WaitAsync(limits.PushHeartbeat, ct)) await WriteAsync(response, ": ping\n\n", ct);
            }
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            // The client closed the stream, another connection took the token over, the server is stopping, or the
            // stream gave way to another: then the client is told when to come back.
            if (me.Evicted && !request.IsCancellationRequested) await ReconnectHintAsync(response);
        }
        catch (TimeoutException)
        {
            // The client stopped reading: its stream is given up.
            response.HttpContext.Abort();
        }
        finally
        {
            await LeaveAsync(key, me);
            wake.Dispose();
            me.TakenOver.Dispose();
        }
    }

    /// <summary>How long a stream holds its place in the shared counts without a renewal (a dead node's streams lapse).</summary>
    private TimeSpan Lease => limits.PushHeartbeat * 3;

    /// <summary>The last words of a stream that gave way: come back after a heartbeat period.</summary>
    private async Task ReconnectHintAsync(HttpResponse response)
    {
        var seconds = Math.Max(1, (int)limits.PushHeartbeat.TotalSeconds);
        try
        {
            using var timeout = new CancellationTokenSource(limits.PushHeartbeat);
            await response.WriteAsync($"retry: {seconds * 1000}\nevent: reconnect\ndata: {{\"retryAfterSeconds\":{seconds}}}\n\n", timeout.Token);
            await response.Body.FlushAsync(timeout.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            // The client is gone as well.
        }
    }

    /// <summary>
    /// Counts the stream in, or refuses it when its player or its address holds its cap or the node is full; a stream
    /// idle for longest gives way to it where that is fair (see the class).
    /// </summary>
    private async Task AdmitAsync(string key, Listener me)
    {
        string replaces;
        lock (_listeners) replaces = _listeners.TryGetValue(key, out var previous) ? previous.Member : "";
        string? refusal = null;
        var checkLocally = true;
        if (_counters.Shared)
        {
            var shared = await _counters.OpenStreamAsync(me.Player, me.Address, me.Member, replaces,
                limits.MaxPushStreamsPerPlayer, limits.MaxPushStreamsPerAddress, force: false, Lease);
            // A player without a stream still gets one at a full address, if a stream of it here can give way.
            // The address's streams may all be on other nodes: then the one among them whose lease was renewed longest
            // ago is asked to go.
            if (shared == LimitCounters.StreamRefusal.AddressForNewPlayer && (EvictOldestIdle(me.Address) || await EvictElsewhereAsync(me.Address)))
                shared = await _counters.OpenStreamAsync(me.Player, me.Address, me.Member, replaces,
                    limits.MaxPushStreamsPerPlayer, limits.MaxPushStreamsPerAddress, force: true, Lease);
            me.SharedCount = shared == LimitCounters.StreamRefusal.None;
            checkLocally = shared == LimitCounters.StreamRefusal.Unavailable;
            refusal = shared switch
            {
                LimitCounters.StreamRefusal.Player => PlayerRefusal,
                LimitCounters.StreamRefusal.Address or LimitCounters.StreamRefusal.AddressForNewPlayer => AddressRefusal,
                _ => null,
            };
        }
        if (refusal is null)
            lock (_listeners)
            {
                // A reconnection of the same token takes the place of its old stream, which is about to end.
                _listeners.TryGetValue(key, out var old);
                var players = _perPlayer.GetValueOrDefault(me.Player) - (old?.Player == me.Player && old.Counted ? 1 : 0);
                var addresses = _perAddress.GetValueOrDefault(me.Address) - (old?.Address == me.Address && old.Counted ? 1 : 0);
                if (checkLocally && players >= limits.MaxPushStreamsPerPlayer) refusal = PlayerRefusal;
                else if (checkLocally && addresses >= limits.MaxPushStreamsPerAddress && !(players == 0 && EvictOldestIdle(me.Address)))
                    refusal = AddressRefusal;
                else if (_streams - (old?.Counted == true ? 1 : 0) >= limits.MaxPushStreams && !MakeRoom(me, players, addresses))
                    refusal = "Too many push streams are open.";
                if (refusal is null)
                {
                    old?.TakenOver.Cancel();
                    _listeners[key] = me;
                    _perPlayer[me.Player] = _perPlayer.GetValueOrDefault(me.Player) + 1;
                    _perAddress[me.Address] = _perAddress.GetValueOrDefault(me.Address) + 1;
                    _streams++;
                    me.Counted = true;
                }
            }
        if (refusal is null) return;
        if (me.SharedCount) await _counters.CloseStreamAsync(me.Player, me.Address, me.Member);
        me.TakenOver.Dispose();
        me.Wake.Dispose();
        throw new ApiException(ErrorKind.TooManyStreams, refusal) { RetryAfter = limits.PushHeartbeat };
    }

    private string PlayerRefusal => $"A player keeps at most {limits.MaxPushStreamsPerPlayer} push streams open.";

    private string AddressRefusal => $"An address keeps at most {limits.MaxPushStreamsPerAddress} push streams open.";

    /// <summary>
    /// At the node's total: the stream idle longest of the address holding most streams gives way, when the newcomer's
    /// address holds fewer than that one or his player holds none. Under the lock.
    /// </summary>
    private bool MakeRoom(Listener me, int playerStreams, int addressStreams)
    {
        if (_perAddress.Count == 0) return false;
        var (busiest, most) = _perAddress.MaxBy(e => e.Value);
        if (addressStreams + 1 >= most && playerStreams > 0) return false;
        return EvictOldestIdle(busiest);
    }

    /// <summary>Ends the stream of <paramref name="address"/> on this node that has been idle longest; false when it has none.</summary>
    private bool EvictOldestIdle(string address)
    {
        lock (_listeners)
        {
            var victim = _listeners.Values.Where(l => l.Counted && l.Address == address).MinBy(l => l.LastActivity);
            if (victim is null) return false;
            Uncount(victim);
            victim.Evicted = true;
            victim.TakenOver.Cancel();
            return true;
        }
    }

    /// <summary>Asks the node that holds a stream of <paramref name="address"/> to end it; false when none is known.</summary>
    private async Task<bool> EvictElsewhereAsync(string address)
    {
        if (_publish is null || await _counters.StalestStreamAsync(address) is not { } member) return false;
        var node = member.Split(':')[0];
        if (node == _node) return Evict(member);
        _publish($"e {_node} {member}");
        return true;
    }

    /// <summary>Ends this node's stream named <paramref name="member"/>, if it has it.</summary>
    private bool Evict(string member)
    {
        lock (_listeners)
        {
            var victim = _listeners.Values.FirstOrDefault(l => l.Counted && l.Member == member);
            if (victim is null) return false;
            Uncount(victim);
            victim.Evicted = true;
            victim.TakenOver.Cancel();
            return true;
        }
    }

    /// <summary>Takes a stream out of the node's counts, once. Under the lock.</summary>
    private void Uncount(Listener l)
    {
        if (!l.Counted) return;
        l.Counted = false;
        if (--_perPlayer[l.Player] == 0) _perPlayer.Remove(l.Player);
        if (--_perAddress[l.Address] == 0) _perAddress.Remove(l.Address);
        _streams--;
    }

    private async Task LeaveAsync(string key, Listener me)
    {
        lock (_listeners)
        {
            if (_listeners.TryGetValue(key, out var current) && current == me) _listeners.Remove(key);
            Uncount(me);
        }
        if (me.SharedCount) await _counters.CloseStreamAsync(me.Player, me.Address, me.Member);
    }

    /// <summary>Writes and flushes; a client that does not take the bytes within a heartbeat period is given up.</summary>
    private async Task WriteAsync(HttpResponse response, string text, CancellationToken ct)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(limits.PushHeartbeat);
        try
        {
            await response.WriteAsync(text, timeout.Token);
            await response.Body.FlushAsync(timeout.Token);
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            throw new TimeoutException("The client did not read its push stream.");
        }
    }

    private sealed class Listener(long serial, SemaphoreSlim wake, CancellationTokenSource takenOver, long player, string address, string member)
    {
        public long Serial { get; } = serial;
        public SemaphoreSlim Wake { get; } = wake;
        public CancellationTokenSource TakenOver { get; } = takenOver;
        public long Player { get; } = player;
        public string Address { get; } = address;

        /// <summary>The stream's name in the shared counts: node and serial.</summary>
        public string Member { get; } = member;

        /// <summary>When a message last went out (or the stream opened): the longest idle gives way first.</summary>
        public long LastActivity = Environment.TickCount64;

        /// <summary>In the node's counts (under the lock).</summary>
        public bool Counted;

        /// <summary>In the shared counts across nodes.</summary>
        public bool SharedCount;

        /// <summary>Ended to make room for another stream.</summary>
        public bool Evicted;
    }
}
