using Korvanta.Server;

// Standalone back-end: appsettings.json beside the program, then KORVANTA_* environment variables, then the command
// line (--urls, --database, --seed, or any setting as --Title:TitleId=...), later sources winning.
var config = new ConfigurationBuilder()
    .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true)
    .AddEnvironmentVariables("KORVANTA_")
    .AddCommandLine(args, new Dictionary<string, string>
    {
        ["--urls"] = "Urls",
        ["--database"] = "DatabasePath",
        ["--seed"] = "Seed",
    })
    .Build();

var options = new ServerOptions
{
    ConfigureLogging = b => b.AddConfiguration(config.GetSection("Logging")).AddSimpleConsole(o =>
    {
        o.SingleLine = true;
        o.TimestampFormat = "HH:mm:ss ";
    }),
};
try
{
    config.Bind(options);
    await using var server = await KorvantaServer.StartAsync(options);
    Console.WriteLine($"Korvanta back-end on {server.BaseAddress} (database {Path.GetFullPath(options.DatabasePath)}). Ctrl+C stops it.");
    await server.WaitForShutdownAsync();
    return 0;
}
catch (Exception e) when (e is InvalidOperationException or IOException or FormatException or System.Net.Sockets.SocketException)
{
    Console.Error.WriteLine($"The back-end cannot start: {e.Message}");
    return 1;
}
