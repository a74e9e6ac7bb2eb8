using System.Security.Cryptography;
using System.Text;
using Korvanta.Server.Api;
using Korvanta.Server.Store;
using Microsoft.AspNetCore.Http;

namespace Korvanta.Server;

/// <summary>
/// Push messages: queued per device token in the database and delivered over server-sent events to whoever holds
/// the token. A token is a bearer secret; only its hash is stored.
/// </summary>
public sealed class PushHub(GameStore store, LimitOptions limits)
{
    private readonly Dictionary<string, List<SemaphoreSlim>> _waiters = new(StringComparer.Ordinal);
    private int _streams;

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
        lock (_waiters)
        {
            if (!_waiters.TryGetValue(Convert.ToHexString(tokenHash), out var list)) return;
            foreach (var w in list)
                if (w.CurrentCount == 0) w.Release();
        }
    }

    /// <summary>Streams the token's messages until the client goes away; each sent message leaves the queue.</summary>
    public async Task StreamAsync(string? token, HttpResponse response, CancellationToken ct)
    {
        var hash = TokenHash(token);
        if (Interlocked.Increment(ref _streams) > limits.MaxPushStreams)
        {
            Interlocked.Decrement(ref _streams);
            throw new ApiException(ErrorKind.TooManyStreams, "Too many push streams are open.");
        }
        var key = Convert.ToHexString(hash);
        var wake = new SemaphoreSlim(0, 1);
        lock (_waiters)
        {
            if (!_waiters.TryGetValue(key, out var list)) _waiters[key] = list = [];
            list.Add(wake);
        }
        try
        {
            response.ContentType = "text/event-stream";
            response.Headers.CacheControl = "no-cache";
            response.Headers["X-Accel-Buffering"] = "no";
            await response.WriteAsync(": connected\n\n", ct);
            await response.Body.FlushAsync(ct);
            while (!ct.IsCancellationRequested)
            {
                var pending = store.Read(s => s.PendingPush(hash, 50));
                if (pending.Count > 0)
                {
                    var sb = new StringBuilder();
                    foreach (var (id, payload) in pending) sb.Append("id: ").Append(id).Append("\nevent: message\ndata: ").Append(payload).Append("\n\n");
                    await response.WriteAsync(sb.ToString(), ct);
                    await response.Body.FlushAsync(ct);
                    var last = pending[^1].Id;
                    store.Write(s => { s.DeletePushUpTo(hash, last); return 0; });
                    continue;
                }
                if (!await wake.WaitAsync(limits.PushHeartbeat, ct))
                {
                    await response.WriteAsync(": ping\n\n", ct);
                    await response.Body.FlushAsync(ct);
                }
            }
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            // The client closed the stream or the server is stopping.
        }
        finally
        {
            lock (_waiters)
            {
                var list = _waiters[key];
                list.Remove(wake);
                if (list.Count == 0) _waiters.Remove(key);
            }
            wake.Dispose();
            Interlocked.Decrement(ref _streams);
        }
    }
}
