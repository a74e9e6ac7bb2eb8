using Korvanta.Server.Api;
using Korvanta.Server.Store;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;

namespace Korvanta.Server;

/// <summary>What the standalone program adds to the back-end: PostgreSQL, Redis, the metrics exporters, the API document.</summary>
public static class Standalone
{
    /// <summary>Gives the options the standalone program's engines and links (the program does this; tests of it too).</summary>
    public static ServerOptions WithStandaloneParts(this ServerOptions options)
    {
        options.Extensions = Extensions;
        return options;
    }

    internal static readonly ServerExtensions Extensions = new()
    {
        OpenStore = o => o.Database.Provider.ToLowerInvariant() is "postgres" or "postgresql"
            ? new PostgresStore(o.Database.ConnectionString, o.Database.MaxWriteBatch, o.Database.Writers)
            : null,
        ConnectCluster = async (o, store, log) => await Cluster.ConnectAsync(o, store, log),
        ConfigureServices = (builder, o) =>
        {
            ApiDocument.AddTo(builder.Services);
            AddMetrics(builder, o.Metrics);
        },
        ConfigureApp = (app, o) =>
        {
            if (o.Metrics.Prometheus) app.MapPrometheusScrapingEndpoint(o.Metrics.PrometheusPath);
            ApiDocument.Map(app);
        },
    };

    /// <summary>OpenTelemetry's metrics, when an exporter is configured: the framework's meters and ours.</summary>
    private static void AddMetrics(WebApplicationBuilder builder, MetricsOptions options)
    {
        if (!options.Exported) return;
        builder.Services.AddOpenTelemetry()
            .ConfigureResource(r => r.AddService("korvanta-server"))
            .WithMetrics(m =>
            {
                m.AddMeter(ServerMetrics.MeterName, "Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel",
                    "Microsoft.AspNetCore.Http.Connections", "Microsoft.AspNetCore.RateLimiting", "System.Runtime");
                if (options.Prometheus) m.AddPrometheusExporter();
                if (options.OtlpEndpoint.Length > 0) m.AddOtlpExporter(o => o.Endpoint = new Uri(options.OtlpEndpoint));
            });
    }
}
