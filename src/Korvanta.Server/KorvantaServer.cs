using Korvanta.Server.Api;
using Korvanta.Server.Store;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.HttpOverrides;

namespace Korvanta.Server;

/// <summary>Starts the back-end inside any process: the standalone program and the game both use this.</summary>
public static class KorvantaServer
{
    /// <summary>
    /// Opens (or creates and seeds) the database, binds the addresses and starts serving.
    /// Throws when the configuration is unusable, the database cannot be opened or an address cannot be bound.
    /// </summary>
    public static async Task<KorvantaServerHandle> StartAsync(ServerOptions options, CancellationToken ct = default)
    {
        options.Title.ApplyDefaults();
        options.Title.Validate();
        options.RateLimits.Validate();
        options.Health.Validate();
        options.Metrics.Validate();
        // Display names are folded and checked for look-alikes with ICU; without it the server does not start.
        Icu.EnsureAvailable();

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(KorvantaServer).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        // The options are the whole configuration: nothing is read from files or the environment here.
        builder.Configuration.Sources.Clear();
        builder.Configuration.AddInMemoryCollection();
        builder.Logging.ClearProviders();
        // The framework logs every failing health check (haproxy asks twice a second); the outage's own two warnings
        // say it once. A configuration naming this category still wins.
        builder.Logging.AddFilter("Microsoft.Extensions.Diagnostics.HealthChecks", LogLevel.Critical);
        // A start that fails is told once, by the exception StartAsync throws, not again as a logged trace.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting", LogLevel.Critical);
        options.ConfigureLogging?.Invoke(builder.Logging);
        builder.WebHost.UseUrls(options.Urls);
        var certificate = HttpsCertificate(options);
        if (certificate is not null) builder.WebHost.UseKestrelHttpsConfiguration();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = options.Limits.MaxRequestBytes;
            k.Limits.MaxRequestHeadersTotalSize = 32 * 1024;
            k.Limits.MaxRequestLineSize = 8 * 1024;
            if (certificate is not null) k.ConfigureHttpsDefaults(h => h.ServerCertificate = certificate);
        });
        var proxies = options.TrustedProxies.Select(p => System.Net.IPAddress.TryParse(p, out var ip) ? ip
            : throw new InvalidOperationException($"TrustedProxies: '{p}' is not an IP address.")).ToList();
        if (proxies.Count > 0)
            builder.Services.Configure<ForwardedHeadersOptions>(o =>
            {
                o.ForwardedHeaders = ForwardedHeaders.XForwardedFor;
                o.ForwardLimit = 1;
                o.KnownIPNetworks.Clear();
                o.KnownProxies.Clear();
                foreach (var ip in proxies) o.KnownProxies.Add(ip);
            });
        var throttle = new Throttle(options.RateLimits);
        builder.Services.AddSingleton(_ => throttle); // resolved below, so the host disposes it
        options.Extensions?.ConfigureServices?.Invoke(builder, options);
        Outages? outages = null;
        Health.AddTo(builder.Services, string.IsNullOrWhiteSpace(options.Redis.Configuration) ? ["database"] : ["database", "Redis"], () => outages!);

        // A taken port stops the start before the database is created or seeded.
        CheckAddressesFree(options.Urls);
        var store = GameStore.Open(options);
        WebApplication? app = null;
        IClusterLink? cluster = null;
        Backend? backend = null;
        try
        {
            app = builder.Build();
            var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Korvanta.Server");
            foreach (var ip in proxies.Where(System.Net.IPAddress.IsLoopback).Where(ip => ip.Equals(System.Net.IPAddress.Loopback) || ip.Equals(System.Net.IPAddress.IPv6Loopback)))
                log.LogWarning("TrustedProxies names {Address}, the address every program on this machine connects from: " +
                               "any of them can make up its X-Forwarded-For. Give the balancer an address of its own.", ip);
            // Instruments only where something reads them: an exporter listens to every meter of the name in the process.
            var metrics = options.Metrics.Exported ? new ServerMetrics(app.Services.GetRequiredService<System.Diagnostics.Metrics.IMeterFactory>()) : null;
            store.Metrics = metrics;
            if (options.Seed && OpponentSeeder.SeedIfEmpty(store, options.Clock.GetUtcNow().ToUnixTimeMilliseconds()) is var n and > 0)
                log.LogInformation("Seeded {Count} opponent players into a new database.", n);
            if (!string.IsNullOrWhiteSpace(options.Redis.Configuration))
                cluster = await (options.Extensions?.ConnectCluster ?? throw new InvalidOperationException(
                    "Redis is not part of this program (the game's back-end runs alone); run the standalone server for several nodes."))(options, store, log);
            // With Redis the limits count for all nodes together.
            var limits = cluster?.Limits ?? new LimitCounters();
            throttle.Counters = limits;
            var replayer = options.Replayer ?? GameReplayer.Create();
            backend = new Backend(store, options, log, cluster?.Rankings, limits) { Metrics = metrics, Replayer = replayer };
            if (replayer is not null && options.Title.Endless.ReplayWorkers > 0)
                backend.Workers = new ReplayWorkers(backend, replayer, options.Title.Endless, options.Clock, log, metrics);
            cluster?.Attach(backend.Push);
            var database = new Dependency("database", store.PingAsync, store.Unavailable);
            outages = new Outages(cluster is null ? [database] : [database, cluster.Dependency], log, options.Health.ProbeInterval, options.Health.CheckTimeout);

            if (proxies.Count > 0) app.UseForwardedHeaders();
            metrics?.Observe(backend.Rankings, options.Title.Statistics.Keys, backend.Push, outages);
            metrics?.ObserveReplayQueue(store);
            HttpApi.UseErrorBodies(app, log, outages, options.Health.RetryAfter, metrics);
            Health.Map(app);
            throttle.UseOn(app);
            options.Extensions?.ConfigureApp?.Invoke(app, options);
            HttpApi.Map(app, backend, options, app.Services.GetRequiredService<Throttle>());
            AdminApi.Map(app, new Moderation(backend, options, log), options, app.Services.GetRequiredService<Throttle>());

            await app.StartAsync(ct);
            backend.Workers?.Start();
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses
                .Select(a => new Uri(a.EndsWith('/') ? a : a + "/")).ToArray();
            var handle = new KorvantaServerHandle(app, store, backend, addresses, cluster, outages);
            log.LogInformation("Korvanta back-end listening on {Addresses} with {Stores}.", string.Join(", ", addresses.Select(a => a.ToString())), handle.Description);
            return handle;
        }
        catch
        {
            backend?.Workers?.Dispose();
            if (app is not null) await app.DisposeAsync();
            if (outages is not null) await outages.DisposeAsync();
            if (cluster is not null) await cluster.DisposeAsync();
            store.Dispose();
            throw;
        }
    }

    /// <summary>The certificate for the https:// addresses; null when there are none. An https address needs one.</summary>
    private static System.Security.Cryptography.X509Certificates.X509Certificate2? HttpsCertificate(ServerOptions options)
    {
        var https = options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .FirstOrDefault(u => u.StartsWith("https://", StringComparison.OrdinalIgnoreCase));
        if (https is null) return null;
        if (options.Tls.CertificateFile.Length == 0)
            throw new InvalidOperationException($"Urls has the HTTPS address {https}, but Tls:CertificateFile is not set (README.md, \"TLS\").");
        return options.Tls.Load();
    }

    /// <summary>Throws when a fixed port of the addresses is taken by another program (port 0 and host names are left to the web server).</summary>
    private static void CheckAddressesFree(string urls)
    {
        foreach (var url in urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!Uri.TryCreate(url.Replace("://*", "://0.0.0.0").Replace("://+", "://0.0.0.0"), UriKind.Absolute, out var uri) || uri.Port <= 0) continue;
            var ip = uri.Host == "localhost" ? System.Net.IPAddress.Loopback
                : System.Net.IPAddress.TryParse(uri.Host.Trim('[', ']'), out var parsed) ? parsed : null;
            if (ip is null) continue;
            var probe = new System.Net.Sockets.TcpListener(ip, uri.Port);
            try
            {
                probe.Start();
            }
            catch (System.Net.Sockets.SocketException e) when (e.SocketErrorCode == System.Net.Sockets.SocketError.AddressAlreadyInUse)
            {
                throw new IOException($"The address {url} is in use by another program.", e);
            }
            catch (System.Net.Sockets.SocketException e)
            {
                throw new IOException($"The address {url} cannot be bound: {e.Message}", e);
            }
            finally
            {
                probe.Stop();
            }
        }
    }
}
