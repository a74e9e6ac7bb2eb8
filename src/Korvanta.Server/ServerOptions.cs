namespace Korvanta.Server;

/// <summary>Everything the back-end needs to start: where it listens, where it keeps its data and the title's rules.</summary>
public sealed class ServerOptions
{
    /// <summary>SQLite database file; created with its schema when missing.</summary>
    public string DatabasePath { get; set; } = "backend.db";

    /// <summary>Which database engine keeps the data: the SQLite file above, or a PostgreSQL server.</summary>
    public DatabaseOptions Database { get; set; } = new();

    /// <summary>Redis for rankings and for push across nodes; off when its configuration is empty.</summary>
    public RedisOptions Redis { get; set; } = new();

    /// <summary>Listening addresses separated by ';'. Port 0 picks a free port.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:5080";

    /// <summary>Seeds a new, empty database with opponent players.</summary>
    public bool Seed { get; set; } = true;

    /// <summary>Source of time for recharges, sessions and ranking ties; tests move it.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Where log lines go; null keeps the server silent.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }

    /// <summary>
    /// Addresses of reverse proxies in front of the server. Only from these is X-Forwarded-For believed, so that
    /// per-address limits count the players' addresses and not the proxy's; from anyone else it is ignored.
    /// </summary>
    public List<string> TrustedProxies { get; set; } = [];

    /// <summary>Key for the operator endpoints (X-Admin-Key). Empty switches them off.</summary>
    public string AdminKey { get; set; } = "";

    public TitleOptions Title { get; set; } = new();

    public HealthOptions Health { get; set; } = new();

    public MetricsOptions Metrics { get; set; } = new();

    public TlsOptions Tls { get; set; } = new();

    /// <summary>PostgreSQL, Redis, exporters and the API document: the standalone program's (see <see cref="ServerExtensions"/>).</summary>
    internal ServerExtensions? Extensions { get; set; }

    /// <summary>Replays posted runs; null takes the game's own rules (<see cref="GameReplayer"/>). Tests put others here.</summary>
    internal IRunReplayer? Replayer { get; set; }

    public LimitOptions Limits { get; set; } = new();

    public RateLimitOptions RateLimits { get; set; } = new();
}

/// <summary>Request rates above which the server answers 429 with Retry-After; windows of one minute.</summary>
public sealed class RateLimitOptions
{
    /// <summary>Off only where raw speed is measured (benchmarks, load tests).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Sign-ins and token requests from one address.</summary>
    public int LoginsPerAddressPerMinute { get; set; } = 60;

    /// <summary>Writes (data, statistics, names, inventory, push registration) from one address.</summary>
    public int WritesPerAddressPerMinute { get; set; } = 1200;

    /// <summary>Writes by one player, through all his tickets.</summary>
    public int WritesPerPlayerPerMinute { get; set; } = 300;

    public int NameChangesPerPlayerPerMinute { get; set; } = 20;

    /// <summary>After a failed sign-in a device waits this long before the next, doubled with every further failure.</summary>
    public TimeSpan LoginFailureBackoff { get; set; } = TimeSpan.FromSeconds(1);

    public TimeSpan LoginFailureBackoffMax { get; set; } = TimeSpan.FromMinutes(5);

    public void Validate()
    {
        if (LoginsPerAddressPerMinute < 1 || WritesPerAddressPerMinute < 1 || WritesPerPlayerPerMinute < 1 || NameChangesPerPlayerPerMinute < 1)
            throw new InvalidOperationException("RateLimits: every limit must be at least 1 per minute.");
        if (LoginFailureBackoff < TimeSpan.Zero || LoginFailureBackoffMax < LoginFailureBackoff)
            throw new InvalidOperationException("RateLimits: the login back-off settings are inconsistent.");
    }
}

/// <summary>
/// HTTPS served by the server itself: the certificate for every https:// address of <see cref="ServerOptions.Urls"/>.
/// A PEM certificate (chain) with its PEM key, or a PKCS#12 file (.pfx) with its password.
/// </summary>
public sealed class TlsOptions
{
    /// <summary>The certificate: PEM (<c>fullchain.pem</c>) or PKCS#12 (<c>.pfx</c>, <c>.p12</c>).</summary>
    public string CertificateFile { get; set; } = "";

    /// <summary>The private key in PEM (<c>privkey.pem</c>); empty for a PKCS#12 file, which holds its key.</summary>
    public string KeyFile { get; set; } = "";

    /// <summary>The password of an encrypted PEM key or of the PKCS#12 file; empty when there is none.</summary>
    public string Password { get; set; } = "";

    /// <summary>The certificate with its key, read once at start; a clear error when it cannot be read.</summary>
    internal System.Security.Cryptography.X509Certificates.X509Certificate2 Load()
    {
        try
        {
            var pkcs12 = KeyFile.Length == 0 && Path.GetExtension(CertificateFile).ToLowerInvariant() is ".pfx" or ".p12";
            var certificate = pkcs12
                ? System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadPkcs12FromFile(CertificateFile, Password.Length == 0 ? null : Password)
                : KeyFile.Length == 0
                    ? throw new InvalidOperationException("Tls:KeyFile is empty; a PEM certificate needs its key file.")
                    : Password.Length == 0
                        ? System.Security.Cryptography.X509Certificates.X509Certificate2.CreateFromPemFile(CertificateFile, KeyFile)
                        : System.Security.Cryptography.X509Certificates.X509Certificate2.CreateFromEncryptedPemFile(CertificateFile, Password, KeyFile);
            if (!certificate.HasPrivateKey) throw new InvalidOperationException($"Tls:CertificateFile {CertificateFile} holds no private key.");
            return certificate;
        }
        catch (Exception e) when (e is System.Security.Cryptography.CryptographicException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new InvalidOperationException($"The TLS certificate cannot be read ({CertificateFile}{(KeyFile.Length > 0 ? ", " + KeyFile : "")}): {e.Message}", e);
        }
    }
}

/// <summary>OpenTelemetry metrics: the web framework's HTTP and Kestrel meters, the runtime's, and the back-end's own.</summary>
public sealed class MetricsOptions
{
    /// <summary>Serves the metrics in Prometheus's text form on <see cref="PrometheusPath"/>. Off by default: keep it off the public address (see README).</summary>
    public bool Prometheus { get; set; }

    public string PrometheusPath { get; set; } = "/metrics";

    /// <summary>An OpenTelemetry collector to push the metrics to (OTLP over gRPC, e.g. http://127.0.0.1:4317); empty: none.</summary>
    public string OtlpEndpoint { get; set; } = "";

    /// <summary>Whether any exporter reads the metrics.</summary>
    internal bool Exported => Prometheus || OtlpEndpoint.Length > 0;

    public void Validate()
    {
        if (!PrometheusPath.StartsWith('/')) throw new InvalidOperationException("Metrics:PrometheusPath must begin with '/'.");
        if (OtlpEndpoint.Length > 0 && !Uri.TryCreate(OtlpEndpoint, UriKind.Absolute, out _))
            throw new InvalidOperationException($"Metrics:OtlpEndpoint '{OtlpEndpoint}' is not an absolute address.");
    }
}

/// <summary>Readiness and outages of the database and Redis.</summary>
public sealed class HealthOptions
{
    /// <summary>How long /health/ready (and the probe during an outage) waits for the database's and Redis's answer.</summary>
    public TimeSpan CheckTimeout { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>During an outage, how often the server asks whether the dependency is back.</summary>
    public TimeSpan ProbeInterval { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>The Retry-After of a 503 answered while the database or Redis cannot serve.</summary>
    public TimeSpan RetryAfter { get; set; } = TimeSpan.FromSeconds(5);

    public void Validate()
    {
        if (CheckTimeout <= TimeSpan.Zero || ProbeInterval <= TimeSpan.Zero || RetryAfter < TimeSpan.FromSeconds(1))
            throw new InvalidOperationException("Health: CheckTimeout and ProbeInterval must be positive, RetryAfter at least one second.");
    }
}

public sealed class DatabaseOptions
{
    /// <summary><c>sqlite</c> (the file in <see cref="ServerOptions.DatabasePath"/>) or <c>postgres</c>.</summary>
    public string Provider { get; set; } = "sqlite";

    /// <summary>The PostgreSQL connection string (Host=...;Port=...;Database=...;Username=...;Password=...).</summary>
    public string ConnectionString { get; set; } = "";

    /// <summary>Most writes committed together in one transaction; 1 commits every write on its own.</summary>
    public int MaxWriteBatch { get; set; } = 256;

    /// <summary>PostgreSQL: the node's writer threads, each committing its batches on a connection of its own.</summary>
    public int Writers { get; set; } = 2;

    /// <summary>
    /// SQLite: sync every commit to the disk before answering, so answered writes also survive a power cut (an
    /// answered write always survives a crash of the process). Off by default: the embedded game's saves stay fast.
    /// </summary>
    public bool SyncCommits { get; set; }
}

public sealed class RedisOptions
{
    /// <summary>The Redis client configuration, e.g. <c>127.0.0.1:6379</c>; empty keeps rankings in process.</summary>
    public string Configuration { get; set; } = "";

    /// <summary>Prefix of every key and channel, so several titles or test runs can share one Redis.</summary>
    public string KeyPrefix { get; set; } = "korvanta:";
}

/// <summary>The game's configuration on the back-end.</summary>
public sealed class TitleOptions
{
    public string TitleId { get; set; } = "korvanta";

    /// <summary>How long a session ticket stays valid after its last use.</summary>
    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromDays(1);

    /// <summary>Statistics players may post, by name.</summary>
    public Dictionary<string, StatisticOptions> Statistics { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Virtual currencies by their code.</summary>
    public Dictionary<string, CurrencyOptions> Currencies { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Catalogs by name, each a map of item id to item.</summary>
    public Dictionary<string, Dictionary<string, CatalogItemOptions>> Catalogs { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Public entries written into a new account's data, so that a cloud copy exists from the start.</summary>
    public Dictionary<string, string> NewPlayerData { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Words that a display name may not contain (compared without case, digits read as letters).</summary>
    public List<string> WordFilter { get; set; } = [];

    /// <summary>Ordinary words that hold a filtered word ("Scunthorpe"): a name with one of them is not refused for it.</summary>
    public List<string> WordFilterAllowed { get; set; } = [];

    public int DisplayNameMinLength { get; set; } = 3;

    public int DisplayNameMaxLength { get; set; } = 25;

    /// <summary>The rules by which the back-end changes walls.</summary>
    public PvpOptions Pvp { get; set; } = new();

    /// <summary>What the back-end accepts as an endless result.</summary>
    public EndlessOptions Endless { get; set; } = new();

    /// <summary>Fills every collection that configuration left empty with the game's defaults.</summary>
    public void ApplyDefaults()
    {
        if (Statistics.Count == 0)
        {
            Statistics[StatisticNames.Highscore] = new StatisticOptions { Aggregation = StatisticAggregation.Max };
            Statistics[StatisticNames.Wall] = new StatisticOptions { Aggregation = StatisticAggregation.Last };
        }
        // The game's two statistics are the back-end's to judge unless the configuration says otherwise.
        foreach (var (name, stat) in Statistics)
            stat.Source ??= name switch
            {
                StatisticNames.Wall => StatisticSource.Rules,
                StatisticNames.Highscore => StatisticSource.Runs,
                _ => StatisticSource.Client,
            };
        if (Currencies.Count == 0)
        {
            Currencies["DA"] = new CurrencyOptions { Initial = 1, RechargeMax = 1, RechargePeriod = TimeSpan.FromHours(24) };
            Currencies["TI"] = new CurrencyOptions { Initial = 1, RechargeMax = 1, RechargePeriod = TimeSpan.FromHours(4) };
        }
        if (Catalogs.Count == 0)
        {
            Catalogs["system"] = new Dictionary<string, CatalogItemOptions>(StringComparer.Ordinal)
            {
                ["daysclaimed"] = new CatalogItemOptions { Prices = new() { ["DA"] = 1 }, UsesPerPurchase = 1, Stacking = true },
            };
        }
        if (NewPlayerData.Count == 0) NewPlayerData[CloudKeys.Level] = "0";
        if (WordFilter.Count == 0) WordFilter.AddRange(DefaultWordFilter);
        if (WordFilterAllowed.Count == 0) WordFilterAllowed.AddRange(DefaultWordFilterAllowed);
    }

    /// <summary>Rejects a configuration the server cannot run with.</summary>
    public void Validate()
    {
        if (string.IsNullOrWhiteSpace(TitleId)) throw new InvalidOperationException("Title:TitleId is empty.");
        if (SessionLifetime <= TimeSpan.Zero) throw new InvalidOperationException("Title:SessionLifetime must be positive.");
        if (Endless.ReplayWorkers is < 0 or > 64) throw new InvalidOperationException("Title:Endless:ReplayWorkers must be 0 to 64.");
        if (Endless.ReplayLease <= TimeSpan.Zero || Endless.ReplayPoll <= TimeSpan.Zero || Endless.MaxReplayAttempts < 1 || Endless.MaxRunBytes < 1024
            || Endless.MaxPendingRunsPerPlayer < 1)
            throw new InvalidOperationException("Title:Endless: ReplayLease and ReplayPoll must be positive, MaxReplayAttempts and MaxPendingRunsPerPlayer at least 1, MaxRunBytes at least 1024.");
        if (DisplayNameMinLength < 1 || DisplayNameMaxLength < DisplayNameMinLength)
            throw new InvalidOperationException("Title display name lengths are inconsistent.");
        foreach (var (code, c) in Currencies)
        {
            if (!Validation.IsIdentifier(code)) throw new InvalidOperationException($"Currency code '{code}' is not a plain identifier.");
            if (c.Initial < 0 || c.RechargeMax < 0 || c.RechargePeriod < TimeSpan.Zero)
                throw new InvalidOperationException($"Currency '{code}' has a negative setting.");
        }
        foreach (var name in Statistics.Keys)
            if (!Validation.IsIdentifier(name)) throw new InvalidOperationException($"Statistic name '{name}' is not a plain identifier.");
        foreach (var (catalog, items) in Catalogs)
            foreach (var (itemId, item) in items)
            {
                if (item.Prices.Count == 0) throw new InvalidOperationException($"Item '{catalog}/{itemId}' has no price.");
                foreach (var (currency, price) in item.Prices)
                    if (!Currencies.ContainsKey(currency) || price < 0)
                        throw new InvalidOperationException($"Item '{catalog}/{itemId}' has a bad price in '{currency}'.");
                if (item.UsesPerPurchase < 1) throw new InvalidOperationException($"Item '{catalog}/{itemId}' needs at least one use per purchase.");
            }
    }

    internal static readonly string[] DefaultWordFilter =
    [
        "fuck", "shit", "cunt", "bitch", "asshole", "bastard", "whore", "slut", "wanker", "dickhead", "shithead",
        "nazi", "hitler", "rape", "porn", "admin", "moderator",
    ];

    internal static readonly string[] DefaultWordFilterAllowed =
    [
        "Scunthorpe", "Shiitake", "Shiite", "assassin", "cocktail", "grape", "drape", "scrape", "trapeze", "parapet",
        "therapeutic", "badminton", "Ashkenazi", "Cassandra", "Dickens",
    ];
}

public enum StatisticAggregation
{
    /// <summary>The posted value replaces the stored one.</summary>
    Last,
    /// <summary>The stored value only rises.</summary>
    Max,
}

public sealed class StatisticOptions
{
    public StatisticAggregation Aggregation { get; set; } = StatisticAggregation.Last;

    /// <summary>Who may set the value; the defaults fill it in (see <see cref="TitleOptions.ApplyDefaults"/>).</summary>
    public StatisticSource? Source { get; set; }
}

public enum StatisticSource
{
    /// <summary>Any value the player posts is taken.</summary>
    Client,
    /// <summary>Only the back-end's own operations change it (the wall: match ends and grants); posts are refused.</summary>
    Rules,
    /// <summary>A post must name a run the player started and not posted before, and lie within what its length allows.</summary>
    Runs,
}

/// <summary>The match rules as the back-end applies them to walls.</summary>
public sealed class PvpOptions
{
    /// <summary>The wall of a player who never played.</summary>
    public int StartingWall { get; set; } = 10000;

    /// <summary>A result or a grant moves a wall by its share 1/divisor (integer division): 20 is 5 %.</summary>
    public int ShareDivisor { get; set; } = 20;

    /// <summary>The shortest time between two wall grants: a bonus break's length.</summary>
    public TimeSpan GrantInterval { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// The most a player's turrets can take off a wall per second: a wall takes at most one hit per fixed step
    /// (50 per second) of at most 20 (the strongest turret); five times that. Bounds how fast wins can raise a wall.
    /// </summary>
    public long MaxWallDamagePerSecond { get; set; } = 5_000;

    /// <summary>How far from the player (entries of the ranking around him) a match's opponent may stand.</summary>
    public int OpponentWindow { get; set; } = 20;

    /// <summary>
    /// The highest wall the rules can reach in <paramref name="seconds"/> of play from the starting wall: wins add at
    /// most a share of the damage dealt per second, and each grant (at most one per interval) adds a share of it all.
    /// </summary>
    public long ReachableWall(double seconds)
    {
        seconds = Math.Max(0, seconds);
        var grants = Math.Floor(seconds / Math.Max(1, GrantInterval.TotalSeconds)) + 1;
        var bound = (StartingWall + seconds * MaxWallDamagePerSecond / ShareDivisor) * Math.Pow(1 + 1.0 / ShareDivisor, grants);
        return bound >= int.MaxValue ? int.MaxValue : (long)bound;
    }
}

/// <summary>What an endless result may be, from the game's rules; see <see cref="ReachableScore"/>.</summary>
public sealed class EndlessOptions
{
    /// <summary>A run's record stays usable this long: a result of an older run is refused.</summary>
    public TimeSpan RunLifetime { get; set; } = TimeSpan.FromHours(12);

    /// <summary>Threads of this node that replay posted results; 0: this node replays none (another node does).</summary>
    public int ReplayWorkers { get; set; } = 1;

    /// <summary>
    /// How long a worker holds a job it claimed. A job whose holder has not finished by then (its node died) is
    /// claimed again by any node; a replay must take less than this.
    /// </summary>
    public TimeSpan ReplayLease { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>How often an idle worker looks for jobs posted to other nodes (its own node's posts wake it at once).</summary>
    public TimeSpan ReplayPoll { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>A job claimed this many times without an outcome (its replay brought its node down each time) is refused.</summary>
    public int MaxReplayAttempts { get; set; } = 3;

    /// <summary>
    /// A player's results waiting for their replay at once; another post waits (429 with Retry-After), so that no one
    /// player fills the workers. A player posts only his new bests, rarely more than one at a time.
    /// </summary>
    public int MaxPendingRunsPerPlayer { get; set; } = 5;

    /// <summary>The largest body of a run's end (result and input log): a log of the longest run the game records, in base64.</summary>
    public long MaxRunBytes { get; set; } = 6 * 1024 * 1024;

    /// <summary>
    /// The most damage the player's side can deal to blocks per second, counted generously: 5 firing mounts, each
    /// firing at most once per frame at 60 frames a second, a shot of at most 4 pellets, each hit at most 20 (the
    /// strongest turret) and its 8 fragments hitting again; twice that for the field's own sentry and what else
    /// may hit a block.
    /// </summary>
    public long MaxDamagePerSecond { get; set; } = 2L * 5 * 60 * 4 * (1 + 8) * 20;

    /// <summary>
    /// The highest result a run of <paramref name="seconds"/> can make. A result is the sum of the starting numbers of
    /// the blocks broken, and a block breaks only when hits of at least its number have reached it, so a result never
    /// exceeds the damage dealt. (Blocks per second the track brings bound nothing on their own: a cleared field
    /// brings the next piece at once.)
    /// </summary>
    public long ReachableScore(double seconds)
    {
        var bound = Math.Max(0, seconds) * MaxDamagePerSecond;
        return bound >= int.MaxValue ? int.MaxValue : (long)Math.Ceiling(bound);
    }
}

public sealed class CurrencyOptions
{
    /// <summary>Balance of a new account.</summary>
    public long Initial { get; set; }

    /// <summary>Recharging stops at this balance; 0 means the currency never recharges.</summary>
    public long RechargeMax { get; set; }

    /// <summary>Time for one unit to come back while the balance is below the maximum.</summary>
    public TimeSpan RechargePeriod { get; set; }
}

public sealed class CatalogItemOptions
{
    /// <summary>Price by currency code.</summary>
    public Dictionary<string, long> Prices { get; set; } = new(StringComparer.Ordinal);

    public int UsesPerPurchase { get; set; } = 1;

    /// <summary>All purchases add their uses to the player's one instance of the item.</summary>
    public bool Stacking { get; set; }
}

public sealed class LimitOptions
{
    public long MaxRequestBytes { get; set; } = 64 * 1024;
    public int MaxKeysPerPlayer { get; set; } = 100;
    public int MaxKeysPerRequest { get; set; } = 50;
    public int MaxKeyLength { get; set; } = 64;
    public int MaxValueLength { get; set; } = 10_000;
    public int MaxStatisticsPerRequest { get; set; } = 10;
    public int MaxRankingEntries { get; set; } = 100;
    public int MaxSessionsPerPlayer { get; set; } = 20;
    public int MaxQueuedPushMessages { get; set; } = 100;
    public int MaxPushStreams { get; set; } = 256;
    public int MaxPushStreamsPerPlayer { get; set; } = 4;
    public int MaxPushStreamsPerAddress { get; set; } = 32;

    /// <summary>Ping period of a push stream; a write the client does not take within it closes the stream.</summary>
    public TimeSpan PushHeartbeat { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>A push stream without messages for this long is closed; the client opens it again.</summary>
    public TimeSpan PushIdleTimeout { get; set; } = TimeSpan.FromMinutes(10);
}
