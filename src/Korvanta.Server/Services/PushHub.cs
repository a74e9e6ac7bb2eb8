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
/// registered may open a stream, and streams are counted per player and per address as well as in total, so one
/// client cannot take every stream. A stream is closed when a write does not get through within a heartbeat period
/// (the client stopped reading) and after a long time without messages (the client comes back with Last-Event-ID).
/// With several nodes, a bus carries the wake-ups and take-overs to the others (the messages themselves are in the
/// shared database); without one, a stream on another node finds new messages at its next heartbeat.
/// </summary>
public sealed class PushHub
{
    private readonly GameStore store;
    private readonly LimitOptions limits;
    private readonly Dictionary<string, Listener> _listeners = new(StringComparer.Ordinal);
    private readonly Dictionary<long, int> _perPlayer = [];
    private readonly Dictionary<string, int> _perAddress = new(StringComparer.Ordinal);
    private readonly string _node = Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
    private Action<string>? _publish;
    private Func<Task<long>> _nextSerial;
    private long _localSerial;
    private int _streams;

    public PushHub(GameStore store, LimitOptions limits)
    {
        this.store = store;
        this.limits = limits;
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
    /// which ends this node's stream of the token if it was opened before (lines may arrive late).
    /// </summary>
    internal void OnBusMessage(string line)
    {
        var parts = line.Split(' ');
        if (parts.Length < 3 || parts[1] == _node) return;
        if (parts[0] == "w") Wake(parts[2]);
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
        var me = new Listener(await _nextSerial(), new SemaphoreSlim(0, 1), CancellationTokenSource.CreateLinkedTokenSource(ct), owner, address);
        Admit(key, me);
        _publish?.Invoke($"o {_node} {key} {me.Serial}");
        var wake = me.Wake;
        ct = me.TakenOver.Token;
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
                    quietSince = Environment.TickCount64;
                    continue;
                }
                if (Environment.TickCount64 - quietSince >= limits.PushIdleTimeout.TotalMilliseconds) break;
                if (!await wake.WaitAsync(limits.PushHeartbeat, ct)) await WriteAsync(response, ": ping\n\n", ct);
            }
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            // The client closed the stream, another connection took the token over or the server is stopping.
        }
        catch (TimeoutException)
        {
            // The client stopped reading: its stream is given up.
            response.HttpContext.Abort();
        }
        finally
        {
            Leave(key, me);
            wake.Dispose();
            me.TakenOver.Dispose();
        }
    }

    /// <summary>Counts the stream in, or refuses it when its player, its address or the server has no stream left.</summary>
    private void Admit(string key, Listener me)
    {
        lock (_listeners)
        {
            // A reconnection of the same token takes the place of its old stream, which is about to end.
            _listeners.TryGetValue(key, out var old);
            var players = _perPlayer.GetValueOrDefault(me.Player) - (old?.Player == me.Player ? 1 : 0);
            var addresses = _perAddress.GetValueOrDefault(me.Address) - (old?.Address == me.Address ? 1 : 0);
            var total = _streams - (old is null ? 0 : 1);
            var refusal = total >= limits.MaxPushStreams ? "Too many push streams are open."
                : players >= limits.MaxPushStreamsPerPlayer ? $"A player keeps at most {limits.MaxPushStreamsPerPlayer} push streams open."
                : addresses >= limits.MaxPushStreamsPerAddress ? $"An address keeps at most {limits.MaxPushStreamsPerAddress} push streams open."
                : null;
            if (refusal is not null)
            {
                me.TakenOver.Dispose();
                me.Wake.Dispose();
                throw new ApiException(ErrorKind.TooManyStreams, refusal) { RetryAfter = limits.PushHeartbeat };
            }
            old?.TakenOver.Cancel();
            _listeners[key] = me;
            _perPlayer[me.Player] = _perPlayer.GetValueOrDefault(me.Player) + 1;
            _perAddress[me.Address] = _perAddress.GetValueOrDefault(me.Address) + 1;
            _streams++;
        }
    }

    private void Leave(string key, Listener me)
    {
        lock (_listeners)
        {
            if (_listeners.TryGetValue(key, out var current) && current == me) _listeners.Remove(key);
            if (--_perPlayer[me.Player] == 0) _perPlayer.Remove(me.Player);
            if (--_perAddress[me.Address] == 0) _perAddress.Remove(me.Address);
            _streams--;
        }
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

    private sealed record Listener(long Serial, SemaphoreSlim Wake, CancellationTokenSource TakenOver, long Player, string Address);
}
