using Korvanta.Engine;

namespace Korvanta.Game.Tests;

/// <summary>
/// The network under the game's client, holding back the player-data writes: each waits for
/// <see cref="WriteDelay"/>, or, while <see cref="Hold"/> is set, until the hold is released.
/// The request reaches the back-end only after the wait.
/// </summary>
sealed class SlowWrites() : DelegatingHandler(new HttpClientHandler())
{
    public TimeSpan WriteDelay { get; set; }
    public TaskCompletionSource? Hold { get; set; }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
    {
        if (request.RequestUri!.AbsolutePath.EndsWith("/data/update", StringComparison.Ordinal))
        {
            if (Hold is { } hold) await hold.Task.WaitAsync(ct);
            else await Task.Delay(WriteDelay, ct);
        }
        return await base.SendAsync(request, ct);
    }
}

public class OnlineQuitTests
{
    static (OnlineScene Scene, HttpBackend Client) SignedIn(LoopbackServer server, string device, SlowWrites network, TimeSpan grace, string? data = null)
    {
        var settings = new BackendSettings { DeviceId = device, QuitGrace = grace };
        var client = new HttpBackend(server.BaseAddress, settings, TimeSpan.FromSeconds(10), network);
        var scene = OnlineScene.Build(client, data);
        scene.WaitFor(() => client.IsSignedIn && scene.ProfileLoads == 1, "login and profile load");
        scene.WaitFor(() => client.PendingRequests == 0, "the comparison at load");
        return (scene, client);
    }

    static int Uploads(OnlineScene scene) => scene.Log.Lines.Count(l => l.Line == "successfully replaced user data.");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_change_made_just_before_quitting_reaches_the_cloud_copy_in_the_quit_or_else_at_the_next_login(bool writeHangs)
    {
        using var server = LoopbackServer.Create();
        var device = LoopbackServer.NewDevice();
        var data = TestDirectory.NewPath("online-quit");
        try
        {
            var network = writeHangs ? new SlowWrites { Hold = new TaskCompletionSource() } : new SlowWrites { WriteDelay = TimeSpan.FromMilliseconds(300) };
            var (scene, client) = SignedIn(server, device, network, writeHangs ? TimeSpan.FromMilliseconds(200) : TimeSpan.FromSeconds(10), data);
            using (client)
            using (scene)
            {
                scene.GM.Give_Currency("coin", 40);
                // the quit comes before any frame: the sync's read is not even answered yet
                scene.Host.World.Quit();
                Assert.Equal("40", SaveSystem.GetString("coin"));
                if (writeHangs)
                {
                    Assert.Equal(1, client.RequestsUnderWay);
                    Assert.True(scene.Log.Contains("1 back-end request(s) still unanswered", LogLevel.Warning));
                }
                else
                {
                    Assert.Equal(0, client.RequestsUnderWay);
                    Assert.Equal(1, Uploads(scene));
                    Assert.True(scene.Log.Contains("requests under way at the quit were answered", LogLevel.Info));
                }
            }
            Assert.Equal(writeHangs ? null : "40", server.CloudData(device).GetValueOrDefault("coin"));

            // the next session on this machine: equal levels, and the local copy wins; what the quit could
            // not upload goes up now, and nothing goes up twice
            var (next, nextClient) = SignedIn(server, device, new SlowWrites(), TimeSpan.FromSeconds(10), data);
            using (nextClient)
            using (next)
            {
                Assert.Equal(writeHangs ? 1 : 0, Uploads(next));
                Assert.Equal(writeHangs, next.Log.Contains("the cloud copy lacks changes of the local profile", LogLevel.Info));
            }
            Assert.Equal("40", server.CloudData(device)["coin"]);
        }
        finally
        {
            TestDirectory.Delete(data);
        }
    }
}
