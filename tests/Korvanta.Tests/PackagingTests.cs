using System.Text.Json;

namespace Korvanta.Tests;

/// <summary>What the desktop program carries: its in-game back-end's libraries, not the standalone server's.</summary>
public sealed class PackagingTests
{
    // PostgreSQL, Redis, the metrics exporters and the API document are the standalone server's alone.
    static readonly string[] ServerOnly = ["Npgsql", "StackExchange.Redis", "OpenTelemetry", "Swashbuckle", "Microsoft.OpenApi", "Microsoft.AspNetCore.OpenApi", "Korvanta.Server.Host"];

    [Fact]
    public void The_game_carries_none_of_the_standalone_servers_libraries()
    {
        using var deps = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Korvanta.deps.json")));
        var libraries = deps.RootElement.GetProperty("libraries").EnumerateObject().Select(l => l.Name.Split('/')[0]).ToList();
        Assert.Contains("Microsoft.Data.Sqlite", libraries);
        Assert.Contains("Korvanta.Server", libraries);
        Assert.DoesNotContain(libraries, l => ServerOnly.Any(s => l.StartsWith(s, StringComparison.Ordinal)));
        Assert.DoesNotContain(ServerOnly, s => File.Exists(Path.Combine(AppContext.BaseDirectory, s + ".dll")));
    }
}
