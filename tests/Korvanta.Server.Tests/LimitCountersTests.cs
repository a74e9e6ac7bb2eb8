/*
 * Connects RedisLimitCounters to a local listener that accepts connections and never replies, and
 * checks what each kind of limit then answers. Hits are still counted, by the node itself, while
 * opening a stream is refused as unavailable.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging.Abstractions;
using StackExchange.Redis;

namespace Korvanta.Server.Tests;

/// <summary>The limits' counts when the Redis they are kept in stops answering.</summary>
public sealed class LimitCountersTests
{
    [Fact]
    public async Task A_redis_that_accepts_but_never_answers_leaves_the_counting_to_the_node()
    {
        // A frozen Redis: the connection is taken, nothing ever comes back.
        using var frozen = new TcpListener(IPAddress.Loopback, 0);
        frozen.Start();
        var held = new List<TcpClient>();
        var accepting = Task.Run(async () =>
        {
            try { while (true) held.Add(await frozen.AcceptTcpClientAsync()); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        });
        var port = ((IPEndPoint)frozen.LocalEndpoint).Port;
        // abortConnect=false lets ConnectAsync hand back a multiplexer although the handshake got
        // no answer within 300 ms; otherwise it would throw here.
        await using var redis = await ConnectionMultiplexer.ConnectAsync($"127.0.0.1:{port},abortConnect=false,connectTimeout=300");
        var counters = new RedisLimitCounters(redis.GetDatabase(), "frozen:", NullLogger.Instance);

        // Null means that the hit is allowed. With a limit of 2 a minute, the first two pass and
        // the third is refused, which shows that the node counts and does not just let everything
        // through.
        Assert.Null(await counters.HitAsync("w:a:10.0.0.1", 2, TimeSpan.FromMinutes(1)));
        Assert.Null(await counters.HitAsync("w:a:10.0.0.1", 2, TimeSpan.FromMinutes(1)));
        Assert.NotNull(await counters.HitAsync("w:a:10.0.0.1", 2, TimeSpan.FromMinutes(1)));
        Assert.Null(await counters.SharedNotBeforeAsync("device"));
        Assert.False(await counters.SharedFailedAsync("device", TimeSpan.FromSeconds(1), TimeSpan.FromMinutes(5), 0));
        Assert.Equal(LimitCounters.StreamRefusal.Unavailable,
            await counters.OpenStreamAsync(1, "10.0.0.1", "node:1", "", 4, 32, force: false, TimeSpan.FromSeconds(45)));

        // Stopping the listener makes the pending accept throw, which ends the accepting loop so
        // that it can be awaited.
        frozen.Stop();
        foreach (var c in held) c.Dispose();
        await accepting;
    }
}
