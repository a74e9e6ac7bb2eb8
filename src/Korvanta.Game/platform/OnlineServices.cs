using Korvanta.Engine;

namespace Korvanta.Game.Platform;

/// <summary>
/// The back-end side of start-up: chooses the client and, by default, starts the back-end inside
/// the game on a free loopback port with its database in the data directory, so that one command
/// gives the whole game. Dispose it when the game quits: the in-game back-end stops cleanly.
/// </summary>
public sealed class OnlineServices : IDisposable
{
    OnlineServices(IBackend backend, IEmbeddedBackend? server, Task<IEmbeddedBackend?>? starting = null, HttpMessageHandler? push = null)
    {
        Backend = backend;
        _server = server;
        _starting = starting;
        _pushHandler = push;
    }

    public IBackend Backend { get; }

    IEmbeddedBackend? _server;
    /// <summary>A back-end starting inside the game beside the window: its end (null when it could not start).</summary>
    readonly Task<IEmbeddedBackend?>? _starting;
    readonly HttpMessageHandler? _pushHandler;

    /// <summary>The back-end running inside the game; null when it is elsewhere, there is none, or it is still starting.</summary>
    public IEmbeddedBackend? Server => _server ?? (_starting is { IsCompletedSuccessfully: true } t ? t.Result : null);

    /// <summary>Push messages from the back-end; <see cref="NoPush"/> without one.</summary>
    public IPushService Push { get; private set; } = NoPush.Instance;

    /// <summary>Resolves the device identifier, makes the client and installs it as <see cref="BackendClient.Current"/>.</summary>
    public static OnlineServices Start(OnlineOptions options)
    {
        var settings = new BackendSettings { TitleId = options.TitleId };
        var title = string.IsNullOrEmpty(settings.TitleId) ? settings.DefaultTitleId : settings.TitleId;
        settings.DeviceId = DeviceIdentity.Resolve(title, options.DeviceId);
        Log.Info($"device {DeviceIdentity.Fingerprint(settings.DeviceId)}" + (string.IsNullOrEmpty(options.DeviceId) ? "" : " (given)"));

        OnlineServices services;
        if (options.Offline)
        {
            Log.Info("offline: no back-end is used");
            services = new OnlineServices(HttpBackend.Offline(settings), null);
        }
        else if (!string.IsNullOrWhiteSpace(options.ServerUrl))
        {
            if (Uri.TryCreate(options.ServerUrl, UriKind.Absolute, out var url) && url.Scheme is "http" or "https")
            {
                Log.Info($"back-end at {url}");
                if (url.Scheme == "http" && !url.IsLoopback)
                    Log.Warning($"the back-end at {url} is reached without encryption: the device identifier and the session travel in the clear; use https");
                services = new OnlineServices(new HttpBackend(url, settings), null);
            }
            else
            {
                Log.Error($"the back-end address \"{options.ServerUrl}\" is not an http or https address; the game runs offline");
                services = new OnlineServices(HttpBackend.Offline(settings), null);
            }
        }
        else services = StartEmbedded(options, settings, title);

        BackendClient.Current = services.Backend;
        if (services.Backend is HttpBackend { BaseAddress: { } address })
        {
            // one token per device identifier: players sharing a machine under --device-id keep their own
            var name = string.IsNullOrEmpty(options.DeviceId) ? PushTokenFile : $"{PushTokenFile}-{DeviceIdentity.Fingerprint(settings.DeviceId)}";
            services.Push = new SsePushService(address, Path.Combine(options.ConfigDirectory ?? DeviceIdentity.ConfigDirectory(), name),
                handler: services._pushHandler);
        }
        DeviceServices.Push = services.Push;
        return services;
    }

    static OnlineServices StartEmbedded(OnlineOptions options, BackendSettings settings, string title)
    {
        if (options.StartEmbedded is null)
        {
            Log.Error("no back-end address is set and none can start inside the game; the game runs offline");
            return new OnlineServices(HttpBackend.Offline(settings), null);
        }
        var database = Path.Combine(options.DataDirectory ?? AppData.PersistentDataPath, OnlineOptions.DatabaseFile);
        if (options.StartInBackground) return StartBeside(options.StartEmbedded, options.StartAfter, database, settings, title);
        try
        {
            var server = options.StartEmbedded(database, title);
            Log.Info($"back-end started inside the game at {server.BaseAddress} with database {database}");
            return new OnlineServices(new HttpBackend(server.BaseAddress, settings), server);
        }
        catch (Exception e)
        {
            // a taken port, a damaged or locked database: the game still plays, on the local profile
            Log.Error($"the back-end cannot start inside the game ({e.GetType().Name}: {e.Message}); the game runs offline");
            return new OnlineServices(HttpBackend.Offline(settings), null);
        }
    }

    /// <summary>
    /// Starts the in-game back-end on a worker thread (once <paramref name="after"/> has ended) and
    /// answers at once: the clients send to it through <see cref="WhenStarted"/>, which holds every
    /// request until it listens.
    /// </summary>
    static OnlineServices StartBeside(Func<string, string, IEmbeddedBackend> start, Task? after, string database, BackendSettings settings, string title)
    {
        var starting = Task.Run<IEmbeddedBackend?>(async () =>
        {
            if (after is not null)
            {
                await Task.WhenAny(after).ConfigureAwait(false);
                if (!after.IsCompletedSuccessfully)
                {
                    Log.Info("the in-game back-end was not started: the game ended before it was to start");
                    return null;
                }
            }
            try
            {
                var server = start(database, title);
                Log.Info($"back-end started inside the game at {server.BaseAddress} with database {database}");
                return server;
            }
            catch (Exception e)
            {
                Log.Error($"the back-end cannot start inside the game ({e.GetType().Name}: {e.Message}); the game runs offline");
                return null;
            }
        });
        Log.Info("back-end starting inside the game");
        var address = new Uri("http://127.0.0.1/");
        return new OnlineServices(new HttpBackend(address, settings, transport: new WhenStarted(starting)), null, starting, new WhenStarted(starting));
    }

    /// <summary>Sends a request once the in-game back-end has started, to the address it listens on.</summary>
    sealed class WhenStarted(Task<IEmbeddedBackend?> starting) : DelegatingHandler(new SocketsHttpHandler())
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var server = await starting.WaitAsync(cancellationToken).ConfigureAwait(false)
                ?? throw new HttpRequestException("the back-end could not start inside the game");
            request.RequestUri = new Uri(server.BaseAddress, request.RequestUri!.PathAndQuery);
            return await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Once the in-game back-end has started (now, or later beside the window), what its start must
    /// tell the player (<see cref="IEmbeddedBackend.StartNotice"/>) is shown on <paramref name="world"/>'s scene.
    /// </summary>
    public void TellPlayerWhenStarted(World world)
    {
        void Tell(IEmbeddedBackend? server)
        {
            if (server?.StartNotice is not { } text) return;
            world.Post(() =>
            {
                Log.Info("told the player: " + text);
                world.FindService<IPlayerNotice>()?.BackendReset();
            });
        }
        if (_server is not null) Tell(_server);
        else _starting?.ContinueWith(t => Tell(t.IsCompletedSuccessfully ? t.Result : null), TaskScheduler.Default);
    }

    public const string PushTokenFile = "push-token";

    public void Dispose()
    {
        if (ReferenceEquals(DeviceServices.Push, Push)) DeviceServices.Push = NoPush.Instance;
        (Push as IDisposable)?.Dispose();
        if (ReferenceEquals(BackendClient.Current, Backend)) BackendClient.Current = HttpBackend.Offline(new BackendSettings());
        (Backend as IDisposable)?.Dispose();
        // one still starting is waited for, so that it does not outlive the game
        if (_starting is not null && !_starting.Wait(TimeSpan.FromSeconds(10))) Log.Warning("the in-game back-end did not finish starting within 10 s");
        var server = Server;
        if (server is null) return;
        try
        {
            if (!server.StopAsync().Wait(TimeSpan.FromSeconds(5))) Log.Warning("the in-game back-end did not stop within 5 s");
            else Log.Info("in-game back-end stopped");
        }
        catch (Exception e)
        {
            Log.Error($"stopping the in-game back-end failed: {e.GetBaseException().Message}");
        }
    }
}
