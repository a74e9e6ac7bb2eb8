/*
 * Runs the game server's account work: device login, session tickets, per-player data, statistics,
 * rankings, display names, inventory and push messages. A login turns a device id into a ticket,
 * Authenticate turns that ticket back into a PlayerRecord, and the player operations take this
 * record as their caller. Checks that need no database come first; the rest happens inside a store
 * write, where a throw undoes the work. Display-name, purchase, consume and currency writes go
 * through WriteOnceAsync, which takes the player's lock and keeps the answer under the request id.
 * Time comes from the one injected clock as Unix milliseconds, and an operation hands the same
 * reading to its steps.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Korvanta.Server.Ranking;
using Korvanta.Server.Store;

namespace Korvanta.Server;

/// <summary>The operations of the back-end, independent of HTTP. Every method validates its input first.</summary>
public sealed partial class Backend
{
    private readonly GameStore _store;
    private readonly TitleOptions _title;
    private readonly LimitOptions _limits;
    private readonly TimeProvider _clock;
    private readonly ILogger _log;
    /// <summary>
    /// Keys the HMAC that stands for a device in the store. It is read from the store's own
    /// secrets, so servers on one database hash alike; with another key, known devices would no
    /// longer find their accounts.
    /// </summary>
    private readonly byte[] _deviceKey;
    private readonly IRankings _rankings;
    private readonly LoginBackoff _loginFailures;

    public Backend(GameStore store, ServerOptions options, ILogger log, IRankings? rankings = null) : this(store, options, log, rankings, null)
    {
    }

    /// <summary>
    /// Takes the counters from the caller so that they can be shared; the public constructor passes
    /// null and so gets a fresh set. The push hub and the login backoff must receive the same
    /// object, which is why the null is replaced before either is built.
    /// </summary>
    internal Backend(GameStore store, ServerOptions options, ILogger log, IRankings? rankings, LimitCounters? limits)
    {
        _store = store;
        _title = options.Title;
        _limits = options.Limits;
        _clock = options.Clock;
        _log = log;
        _deviceKey = store.Secret("device_hash_key");
        // Without a given ranking service, rankings are worked out from this store for the
        // statistics the title configures.
        _rankings = rankings ?? new LocalRankings(store, _title.Statistics.Keys);
        limits ??= new LimitCounters();
        Push = new PushHub(store, _limits, limits);
        _loginFailures = new LoginBackoff(options.RateLimits, _clock, limits);
        RekeyDisplayNames();
        ResetUnreachableWalls();
        // Each player's old outcomes go with his next write; those of players who never came back go at a start.
        var before = NowMs - (long)OutcomeLifetime.TotalMilliseconds;
        _store.Write(s => s.DeleteRequestOutcomes(null, before));
    }

    /// <summary>
    /// Names taken under an older way of making their keys get today's keys once, so that look-alikes of them are
    /// caught too. Where two old names meet one key, the older account keeps it and the other name is shown but no
    /// longer reserved.
    /// </summary>
    private void RekeyDisplayNames()
    {
        var version = Encoding.UTF8.GetBytes(DisplayNames.KeyVersion);
        var clashes = _store.Write(s =>
        {
            // Nodes starting together do this once.
            s.LockNamed("display-name-keys");
            // The version is compared under the lock, so a node that waited for another finds the
            // work done and leaves. The -1 keeps this case apart from a run without clashes,
            // though neither logs a warning.
            if (s.GetMeta("display_name_key_version") is { } v && v.AsSpan().SequenceEqual(version)) return -1;
            var named = s.NamedPlayers();
            // Every old key is cleared before any new one is set; otherwise a new key could meet
            // an old key still held by a player further down the list.
            foreach (var (id, _) in named) s.SetNameKey(id, null);
            var taken = new HashSet<string>(StringComparer.Ordinal);
            // Counts the names that stay without a key. The order of NamedPlayers decides who wins
            // a shared key: the first one listed keeps it, so that order must stay oldest account
            // first.
            var lost = 0;
            foreach (var (id, name) in named)
            {
                var key = DisplayNames.Key(name);
                if (taken.Add(key)) s.SetNameKey(id, key);
                else lost++;
            }
            // Written last and in the same write as the keys, so a run that fails part-way leaves
            // the old version behind and the next start does the whole job again.
            s.SetMeta("display_name_key_version", version);
            return lost;
        });
        if (clashes > 0) _log.LogWarning("{Count} display names share their new key with an older account's name and are no longer reserved.", clashes);
    }

    public PushHub Push { get; }

    /// <summary>Where sign-ins are counted; none until the server sets it.</summary>
    internal ServerMetrics? Metrics { get; set; }

    public GameStore Store => _store;

    public IRankings Rankings => _rankings;

    /// <summary>
    /// Unix time in milliseconds, the unit of all stored times here. Callers read it once and pass
    /// it on, so that one operation does not see two different times.
    /// </summary>
    private long NowMs => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    private static DateTimeOffset Time(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms);

    // ---- login and sessions ----

    public async Task<DeviceLoginResponse> LoginWithDevice(DeviceLoginRequest r)
    {
        Require(r.TitleId, "titleId");
        Require(r.DeviceId, "deviceId");
        if (!string.Equals(r.TitleId, _title.TitleId, StringComparison.Ordinal))
            throw new ApiException(ErrorKind.UnknownTitle, "The title identifier is not served here.");
        // Checked before hashing. The clean-text check is made without allowing line breaks, which
        // keeps the newline in the hashed text below a clear divider between title and device.
        if (r.DeviceId.Length is < 8 or > 256 || !Validation.IsCleanText(r.DeviceId))
            throw Validation.Invalid("deviceId must be 8 to 256 printable characters.");

        // The account is looked up by this keyed hash and not by the device id itself. The title
        // id is part of the hashed text, so the same device gives another hash under another
        // title.
        var deviceHash = HMACSHA256.HashData(_deviceKey, Encoding.UTF8.GetBytes(r.TitleId + "\n" + r.DeviceId));
        // Failures are counted per device hash, and the count is consulted before a ticket is made
        // or the account is read.
        await _loginFailures.CheckAsync(deviceHash);
        // 32 random bytes become 43 characters once the padding is cut off, well within the 128
        // that Authenticate accepts.
        var ticket = Base64Url(RandomNumberGenerator.GetBytes(32));
        var now = NowMs;
        var expires = now + (long)_title.SessionLifetime.TotalMilliseconds;
        // The write reports a refusal through its result instead of throwing: a null player means
        // no account, and the last flag means banned. The failure is then counted after the write
        // has ended.
        var (player, created, banned) = await _store.WriteAsync(s =>
        {
            var existing = s.PlayerByDevice(deviceHash);
            // The ban is checked before a session is inserted, so a banned player's ticket is
            // never stored and the random value made above is worthless.
            if (existing is not null && s.BannedAt(existing.Id) is not null) return (existing, false, true);
            var isNew = false;
            if (existing is null)
            {
                // An unknown device gets an account only when the client asks for one; otherwise
                // nothing is written and the null player becomes AccountNotFound below.
                if (!r.CreateAccount) return (null!, false, false);
                existing = s.InsertPlayer(deviceHash, null, null, now);
                // Starting data is stored as public. Its version is raised once for the whole set,
                // and not at all when the title configures none, so the version moves only with a
                // real change.
                foreach (var (k, v) in _title.NewPlayerData) s.UpsertData(existing.Id, k, v, true, now);
                if (_title.NewPlayerData.Count > 0) s.BumpDataVersion(existing.Id);
                isNew = true;
            }
            // Only the ticket's hash is stored; the ticket itself leaves in the response and
            // cannot be read back later. The session limit goes along so that the store can apply
            // it in this same write.
            s.InsertSession(TicketHash(ticket), existing.Id, now, expires, _limits.MaxSessionsPerPlayer);
            return (existing, isNew, false);
        });
        if (banned)
        {
            await _loginFailures.FailedAsync(deviceHash);
            throw new ApiException(ErrorKind.AccountBanned, "The account of this device is banned.");
        }
        if (player is null)
        {
            await _loginFailures.FailedAsync(deviceHash);
            throw new ApiException(ErrorKind.AccountNotFound, "No account is linked to this device.");
        }
        await _loginFailures.SucceededAsync(deviceHash);
        Metrics?.Login(created ? "created" : "signed_in");
        if (created) _log.LogInformation("New player {PlayerId} created by device login.", player.PublicId);
        return new DeviceLoginResponse(player.PublicId, ticket, created, Time(expires));
    }

    /// <summary>The player signed in with this ticket; stretches the ticket's life when it is used.</summary>
    public async Task<PlayerRecord> Authenticate(string? ticket)
    {
        // The length limit is applied before hashing, so an overlong header costs no work and no
        // database read.
        if (string.IsNullOrEmpty(ticket) || ticket.Length > 128)
            throw new ApiException(ErrorKind.NotAuthenticated, "A valid session ticket is required.");
        var hash = TicketHash(ticket);
        var now = NowMs;
        var found = await _store.SessionAsync(hash, now)
            ?? throw new ApiException(ErrorKind.NotAuthenticated, "The session ticket is unknown or has expired.");
        // With a lifetime of 24 hours a twentieth is 72 minutes, so the ticket is renewed to a
        // full 24 hours only once less than 22 hours 48 minutes remain. A player who keeps coming
        // back stays signed in.
        var lifetime = (long)_title.SessionLifetime.TotalMilliseconds;
        // Stretch at most once per twentieth of the lifetime, so that reads rarely write.
        if (found.ExpiresAt - now < lifetime - lifetime / 20)
            await _store.WriteAsync(s => { s.ExtendSession(hash, now + lifetime); return 0; });
        return found.Player;
    }

    /// <summary>
    /// Login and Authenticate must both hash through here; a change to the method would make every
    /// stored session unfindable.
    /// </summary>
    private static byte[] TicketHash(string ticket) => SHA256.HashData(Encoding.UTF8.GetBytes(ticket));

    // ---- player data ----

    public async Task<GetDataResponse> GetData(PlayerRecord me, GetDataRequest r)
    {
        var keys = r.Keys;
        if (keys is not null)
        {
            // The limit counts the keys as sent, repeats included; duplicates are dropped only
            // afterwards. Null keys skip this block and ask for everything.
            if (keys.Length > _limits.MaxKeysPerRequest) throw new ApiException(ErrorKind.TooManyKeys, $"At most {_limits.MaxKeysPerRequest} keys per request.");
            foreach (var k in keys) CheckKey(k);
            keys = keys.Distinct(StringComparer.Ordinal).ToArray();
        }
        var target = me;
        // An empty id or the caller's own means his own data, which needs no lookup since the
        // record is already at hand.
        if (!string.IsNullOrEmpty(r.PlayerId) && r.PlayerId != me.PublicId)
        {
            if (!IsPublicId(r.PlayerId)) throw Validation.Invalid("playerId is not a player id.");
            target = await _store.ReadAsync(s => s.PlayerByPublicId(r.PlayerId))
                ?? throw new ApiException(ErrorKind.PlayerNotFound, "No such player.");
        }
        var own = target.Id == me.Id;
        // Reading someone else's data asks for public entries only, so his private keys are simply
        // absent from the answer rather than an error. The version belongs to the player's data as
        // a whole, not to the keys chosen.
        var (data, version) = await _store.ReadAsync(s => (s.ReadData(target.Id, publicOnly: !own, keys), s.DataVersion(target.Id)));
        return new GetDataResponse(target.PublicId,
            data.ToDictionary(e => e.Key, e => new DataRecord(e.Value.Value, e.Value.IsPublic ? "public" : "private", Time(e.Value.UpdatedAt)), StringComparer.Ordinal),
            version);
    }

    public async Task<UpdateDataResponse> UpdateData(PlayerRecord me, UpdateDataRequest r)
    {
        var data = r.Data ?? [];
        var remove = r.KeysToRemove ?? [];
        // One permission covers every key written by the request, and there is no default: a
        // missing or differently spelled value is refused.
        var isPublic = r.Permission switch
        {
            "public" => true,
            "private" => false,
            _ => throw Validation.Invalid("permission must be \"public\" or \"private\"."),
        };
        if (data.Count + remove.Length == 0) throw Validation.Invalid("Nothing to write: give data or keysToRemove.");
        if (data.Count + remove.Length > _limits.MaxKeysPerRequest)
            throw new ApiException(ErrorKind.TooManyKeys, $"At most {_limits.MaxKeysPerRequest} keys per request.");
        foreach (var (k, v) in data)
        {
            CheckKey(k);
            if (v is null) throw Validation.Invalid($"The value of '{k}' is null; use keysToRemove to delete a key.");
            if (v.Length > _limits.MaxValueLength)
                throw new ApiException(ErrorKind.ValueTooLong, $"The value of '{k}' is longer than {_limits.MaxValueLength} characters.");
            if (!Validation.IsCleanText(v, allowLineBreaks: true)) throw Validation.Invalid($"The value of '{k}' holds control characters.");
        }
        foreach (var k in remove)
        {
            CheckKey(k);
            if (data.ContainsKey(k)) throw Validation.Invalid($"'{k}' is both written and removed.");
        }
        var now = NowMs;
        var version = await _store.WriteAsync(s =>
        {
            // The lock makes writes of one player take turns, so two requests cannot both pass the
            // key count below and together exceed the limit.
            s.LockPlayer(me.Id);
            foreach (var (k, v) in data) s.UpsertData(me.Id, k, v, isPublic, now);
            foreach (var k in remove) s.DeleteData(me.Id, k);
            // Counted after both writes and removals, so a full player can swap keys: at a limit
            // of 100, adding one and removing one ends at 100 and passes. Over the limit, the
            // throw undoes all the changes above.
            if (s.DataKeyCount(me.Id) > _limits.MaxKeysPerPlayer)
                throw new ApiException(ErrorKind.TooManyKeys, $"A player keeps at most {_limits.MaxKeysPerPlayer} keys.");
            return s.BumpDataVersion(me.Id);
        });
        return new UpdateDataResponse(version);
    }

    private void CheckKey(string? key)
    {
        if (!Validation.IsIdentifier(key, _limits.MaxKeyLength))
            throw new ApiException(ErrorKind.InvalidKey, $"Keys are 1 to {_limits.MaxKeyLength} letters, digits, '_', '-' or '.'.");
    }

    /// <summary>
    /// Exactly 16 characters of 0-9 and A-F. Lower-case hex is refused, since ids are compared by
    /// exact text.
    /// </summary>
    internal static bool IsPublicId(string s) => s.Length == 16 && s.All(char.IsAsciiHexDigitUpper);

    // ---- statistics and rankings ----

    public async Task<PostStatisticsResponse> PostStatistics(PlayerRecord me, PostStatisticsRequest r)
    {
        if (r.Statistics is null || r.Statistics.Length == 0) throw Validation.Invalid("statistics is empty.");
        if (r.Statistics.Length > _limits.MaxStatisticsPerRequest)
            throw Validation.Invalid($"At most {_limits.MaxStatisticsPerRequest} statistics per request.");
        foreach (var st in r.Statistics)
        {
            if (st is null) throw Validation.Invalid("A statistic entry is null.");
            // Called only for its exception: it proves that the name is configured, which the
            // dictionary lookups further down rely on.
            StatisticOf(st.Name);
            if (st.Value is < int.MinValue or > int.MaxValue) throw Validation.Invalid($"The value of '{st.Name}' is not a 32-bit integer.");
        }
        if (r.Statistics.Select(s => s.Name).Distinct(StringComparer.Ordinal).Count() != r.Statistics.Length)
            throw Validation.Invalid("A statistic is named twice.");
        // Runs parallel to r.Statistics, entry by entry, which is what the index filter below
        // depends on. A statistic without a configured source counts as posted by the client.
        var sources = r.Statistics.Select(st => _title.Statistics[st.Name].Source ?? StatisticSource.Client).ToArray();
        // One statistic ruled by the match rules refuses the whole request; the others in it are
        // not stored either.
        if (sources.Contains(StatisticSource.Rules))
            throw new ApiException(ErrorKind.StatisticNotPostable,
                "The wall changes only by the match rules: start a match, end it, or claim a wall grant.");
        CheckRunPost(r.Statistics.Where((_, i) => sources[i] == StatisticSource.Runs).ToArray());
        var now = NowMs;
        // an endless result comes with its run's log to /runs/end: every value here is posted as it is
        return await PostValues(me, r, now);
    }

    /// <summary>Values posted as they are: the store decides each one in the write itself.</summary>
    private async Task<PostStatisticsResponse> PostValues(PlayerRecord me, PostStatisticsRequest r, long now)
    {
        CheckRequestId(r.RequestId);
        // Pairs names and stored values by position, so the store must return its keys in the
        // order of the posted statistics. The same function builds the kept answer and the live
        // one, which keeps a repeat identical to the first reply.
        PostStatisticsResponse Answer(IReadOnlyList<RankKey> keys) =>
            new(r.Statistics.Select((st, i) => new StatisticValue(st.Name, keys[i].Value)).ToArray());
        // The flag on each value tells the store whether the statistic keeps its maximum. The
        // serializer is handed over because the answer depends on values known only during the
        // write, where the outcome must be kept too.
        var post = new StatisticPost(me.Id,
            r.Statistics.Select(st => new PostedStatistic(st.Name, st.Value, _title.Statistics[st.Name].Aggregation == StatisticAggregation.Max)).ToArray(),
            now, r.RequestId, "statistics/update", now - (long)OutcomeLifetime.TotalMilliseconds,
            keys => JsonSerializer.Serialize(Answer(keys), Json.Options));
        var done = await _store.PostStatisticsAsync(post);
        // A repeated request id ends here with its earlier answer, and the rankings are not
        // touched again.
        if (done.Kept is { } kept) return KeptAnswer<PostStatisticsResponse>(kept, post.Operation);
        var stored = done.Keys!;
        // The answer waits for the ranking too, so that a client reading it next sees its own value.
        for (var i = 0; i < stored.Count; i++) await _rankings.SetAsync(r.Statistics[i].Name, stored[i]);
        return Answer(stored);
    }

    public async Task<GetStatisticsResponse> GetStatistics(PlayerRecord me, GetStatisticsRequest r)
    {
        if (r.Names is { } names)
        {
            if (names.Length > _limits.MaxKeysPerRequest) throw Validation.Invalid("Too many statistic names.");
            foreach (var n in names) StatisticOf(n);
        }
        var all = await _store.ReadAsync(s => s.Statistics(me.Id));
        // A known statistic for which the player has no stored value is left out of the answer,
        // not reported as zero.
        var chosen = r.Names is null ? all : all.Where(s => r.Names.Contains(s.Name, StringComparer.Ordinal));
        return new GetStatisticsResponse(chosen.Select(s => new StatisticValue(s.Name, s.Value)).ToArray());
    }

    public async Task<RankingResponse> RankingAround(PlayerRecord me, RankingAroundRequest r)
    {
        StatisticOf(r.Statistic);
        CheckMaxEntries(r.MaxEntries);
        var (start, keys) = await _rankings.AroundAsync(r.Statistic, me.Id, r.MaxEntries);
        return await Entries(r.Statistic, start, keys) with { Pending = await OwnPending(me, r.Statistic, keys) };
    }

    public async Task<RankingResponse> RankingTop(RankingTopRequest r)
    {
        StatisticOf(r.Statistic);
        CheckMaxEntries(r.MaxEntries);
        if (r.StartPosition < 0) throw Validation.Invalid("startPosition must not be negative.");
        // Positions start at zero, so a startPosition of 0 begins with the leader.
        return await Entries(r.Statistic, r.StartPosition, await _rankings.TopAsync(r.Statistic, r.StartPosition, r.MaxEntries));
    }

    private void CheckMaxEntries(int max)
    {
        if (max < 1 || max > _limits.MaxRankingEntries)
            throw Validation.Invalid($"maxEntries must be 1 to {_limits.MaxRankingEntries}.");
    }

    private void StatisticOf(string? name)
    {
        if (name is null || !_title.Statistics.ContainsKey(name))
            throw new ApiException(ErrorKind.UnknownStatistic, $"Unknown statistic; known: {string.Join(", ", _title.Statistics.Keys)}.");
    }

    private async Task<RankingResponse> Entries(string statistic, int start, List<RankKey> keys)
    {
        var names = await _store.ReadAsync(s => s.PlayerNames(keys.Select(k => k.PlayerId).ToArray()));
        var entries = new List<RankingEntry>(keys.Count);
        for (var i = 0; i < keys.Count; i++)
        {
            // A player can only disappear between the two reads if the database was changed from outside; skip him.
            if (!names.TryGetValue(keys[i].PlayerId, out var n)) continue;
            // The position comes from the key's index, not from the number of entries added, so a
            // skipped player leaves a gap: with start 10 and the second key skipped, the entries
            // read 10 and 12.
            entries.Add(new RankingEntry(n.PublicId, n.DisplayName, start + i, keys[i].Value, n.Seeded));
        }
        return new RankingResponse(statistic, entries.ToArray());
    }

    // ---- display names ----

    public async Task<SetDisplayNameResponse> SetDisplayName(PlayerRecord me, SetDisplayNameRequest r)
    {
        Require(r.DisplayName, "displayName");
        // The raw text may be longer than the limit because composing can shorten it, as when a
        // letter and its separate accent become one character. Four times the maximum bounds the
        // work: with a maximum of 20, up to 80 characters go on to be composed and measured again.
        if (r.DisplayName.Length > _title.DisplayNameMaxLength * 4) throw new ApiException(ErrorKind.InvalidDisplayName,
            $"A display name has {_title.DisplayNameMinLength} to {_title.DisplayNameMaxLength} characters.");
        var name = DisplayNames.Stored(r.DisplayName);
        if (name.Length < _title.DisplayNameMinLength || name.Length > _title.DisplayNameMaxLength)
            throw new ApiException(ErrorKind.InvalidDisplayName,
                $"A display name has {_title.DisplayNameMinLength} to {_title.DisplayNameMaxLength} characters.");
        if (DisplayNames.Unfit(name) is { } why)
            throw new ApiException(ErrorKind.InvalidDisplayName, $"This display name cannot be used: {why}.");
        if (DisplayNames.IsRefused(name, _title.WordFilter, _title.WordFilterAllowed))
            throw new ApiException(ErrorKind.NameRefused, "This display name is not allowed.");
        var key = DisplayNames.Key(name);
        return (await WriteOnceAsync(me, r.RequestId, "account/display-name", NowMs, s =>
        {
            // Compares keys, not names, so look-alikes count as taken. A holder who is the caller
            // himself may go on, which lets him change "Ace Pilot" to "ACE pilot" although both
            // have one key.
            var holder = s.PlayerWithNameKey(key);
            if (holder is not null && holder != me.Id)
                throw new ApiException(ErrorKind.NameNotAvailable, "Another player already uses this display name.");
            s.SetDisplayName(me.Id, name, key);
            return new SetDisplayNameResponse(name);
        })).Answer;
    }

    // ---- inventory ----

    public async Task<InventoryResponse> GetInventory(PlayerRecord me)
    {
        var now = NowMs;
        var (rows, items) = await _store.ReadAsync(s => (s.Currencies(me.Id), s.ItemInstances(me.Id)));
        var currencies = new Dictionary<string, CurrencyState>(StringComparer.Ordinal);
        foreach (var (code, c) in _title.Currencies)
        {
            // Recharge up to now is worked out for the answer only; nothing is saved by a read. A
            // currency without a row starts from its initial state, counted from the creation of
            // the account.
            var row = Recharge.Settle(rows.FirstOrDefault(x => x.Code == code) ?? Recharge.Initial(code, c, me.CreatedAt), c, now);
            var next = Recharge.NextAtMs(row, c);
            // Rounds up to whole seconds so that a client does not ask too early: 1 ms left gives
            // 1 second, 1000 ms gives 1 and 1001 ms gives 2. No next recharge gives 0, and a very
            // long wait is capped at the largest int.
            var seconds = next is { } n ? (int)Math.Min(int.MaxValue, (n - now + 999) / 1000) : 0;
            currencies[code] = new CurrencyState(row.Balance, c.RechargeMax, seconds, next is { } t ? Time(t) : null);
        }
        return new InventoryResponse(currencies, items.Select(ToApi).ToArray());
    }

    public async Task<PurchaseResponse> Purchase(PlayerRecord me, PurchaseRequest r)
    {
        Require(r.Catalog, "catalog");
        Require(r.ItemId, "itemId");
        Require(r.Currency, "currency");
        if (!_title.Catalogs.TryGetValue(r.Catalog, out var catalog) || !catalog.TryGetValue(r.ItemId, out var item))
            throw new ApiException(ErrorKind.UnknownCatalogItem, "The catalog has no such item.");
        var currency = CurrencyOf(r.Currency);
        if (!item.Prices.TryGetValue(r.Currency, out var price))
            throw new ApiException(ErrorKind.UnknownCurrency, $"The item cannot be bought with '{r.Currency}'.");
        // The client sends the price it showed the player; if the catalog now differs, the
        // purchase is refused before anything is spent.
        if (price != r.Price) throw new ApiException(ErrorKind.WrongPrice, $"The item costs {price} {r.Currency}.");
        var now = NowMs;
        return (await WriteOnceAsync(me, r.RequestId, "inventory/purchase", now, s =>
        {
            // The money is taken first. If granting the item then throws, the exception undoes the
            // payment with the rest of the write.
            var row = SpendCurrency(s, me, r.Currency, currency, price, now);
            ItemInstanceRow granted;
            if (item.Stacking && s.FirstInstanceOf(me.Id, r.Catalog, r.ItemId) is { } stack)
            {
                // Added as long because the int sum could wrap to a negative number and slip past
                // the comparison.
                if ((long)stack.RemainingUses + item.UsesPerPurchase > int.MaxValue)
                    throw new ApiException(ErrorKind.InvalidRequest, "The item cannot hold more uses.");
                granted = stack with { RemainingUses = stack.RemainingUses + item.UsesPerPurchase };
                s.SetRemainingUses(stack.InstanceId, granted.RemainingUses);
            }
            else granted = s.InsertItemInstance(me.Id, r.Catalog, r.ItemId, item.UsesPerPurchase, now);
            return new PurchaseResponse([ToApi(granted)], r.Currency, row.Balance);
        })).Answer;
    }

    public async Task<ConsumeResponse> Consume(PlayerRecord me, ConsumeRequest r)
    {
        Require(r.InstanceId, "instanceId");
        if (r.Count < 1) throw Validation.Invalid("count must be at least 1.");
        return (await WriteOnceAsync(me, r.RequestId, "inventory/consume", NowMs, s =>
        {
            // Looked up by player and instance together, so another player's instance is reported
            // as not found.
            var instance = s.ItemInstance(me.Id, r.InstanceId)
                ?? throw new ApiException(ErrorKind.ItemInstanceNotFound, "The player has no such item instance.");
            if (instance.RemainingUses < r.Count)
                throw new ApiException(ErrorKind.InsufficientUses, $"The instance has only {instance.RemainingUses} uses left.");
            var left = instance.RemainingUses - r.Count;
            // A used-up instance is deleted instead of staying with zero uses, while the answer
            // still reports 0 left. A retry with the same request id gets that answer although the
            // instance is gone.
            if (left == 0) s.DeleteItemInstance(instance.InstanceId);
            else s.SetRemainingUses(instance.InstanceId, left);
            return new ConsumeResponse(instance.InstanceId, left);
        })).Answer;
    }

    public async Task<CurrencyBalanceResponse> SubtractCurrency(PlayerRecord me, SubtractCurrencyRequest r)
    {
        Require(r.Currency, "currency");
        var currency = CurrencyOf(r.Currency);
        if (r.Amount < 1) throw Validation.Invalid("amount must be at least 1.");
        var now = NowMs;
        return (await WriteOnceAsync(me, r.RequestId, "inventory/currency/subtract", now,
            s => new CurrencyBalanceResponse(r.Currency, SpendCurrency(s, me, r.Currency, currency, r.Amount, now).Balance))).Answer;
    }

    // ---- exactly once ----

    /// <summary>How long the outcome of a request id is kept: a client retries within minutes, a day is plenty.</summary>
    internal static readonly TimeSpan OutcomeLifetime = TimeSpan.FromDays(1);

    /// <summary>
    /// A write of the player under his lock that is done at most once per request id: its answer is kept with the
    /// id in the same transaction, on every node's database, and a repeat of the id gets that answer back without
    /// doing anything. Without an id the write is simply done. Refusals are not kept: the work threw, nothing
    /// changed, and a repeat is judged afresh. Answers the answer and, for a write done now, the work's result.
    /// </summary>
    private async Task<(TAnswer Answer, TResult? Result)> WriteOnceAsync<TResult, TAnswer>(PlayerRecord me, string? requestId,
        string operation, long now, Func<StoreSession, TResult> work, Func<TResult, TAnswer> answer)
    {
        CheckRequestId(requestId);
        var since = now - (long)OutcomeLifetime.TotalMilliseconds;
        return await _store.WriteAsync(s =>
        {
            // Must come before the lookup of the outcome: of two simultaneous requests with one
            // id, the second waits here and then finds the first one's answer.
            s.LockPlayer(me.Id);
            if (requestId is not null && s.RequestOutcome(me.Id, requestId, since) is { } kept)
                return (KeptAnswer<TAnswer>(kept, operation), default(TResult));
            var result = work(s);
            var done = answer(result);
            if (requestId is not null)
            {
                // Clears this player's expired outcomes along with his new one, so the table stays
                // small without a separate job.
                s.DeleteRequestOutcomes(me.Id, since);
                s.PutRequestOutcome(me.Id, requestId, operation, JsonSerializer.Serialize(done, Json.Options), now);
            }
            return (done, (TResult?)result);
        });
    }

    private static void CheckRequestId(string? requestId)
    {
        // A null id is allowed and means that the caller gives up protection against repeats.
        if (requestId is not null && (requestId.Length is < 8 or > 64 || !requestId.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')))
            throw Validation.Invalid("requestId is 8 to 64 letters, digits, '-' or '_'.");
    }

    /// <summary>The answer kept for a repeated request id, unless the id was used for another operation.</summary>
    private static TAnswer KeptAnswer<TAnswer>((string Operation, string Answer) kept, string operation) =>
        kept.Operation == operation
            ? JsonSerializer.Deserialize<TAnswer>(kept.Answer, Json.Options)!
            : throw Validation.Invalid($"requestId was used for {kept.Operation}; make a new one for every write.");

    /// <summary>
    /// For work whose result is already the answer to the client, so nothing has to be converted
    /// before it is kept.
    /// </summary>
    private Task<(T Answer, T? Result)> WriteOnceAsync<T>(PlayerRecord me, string? requestId, string operation, long now,
        Func<StoreSession, T> work) => WriteOnceAsync(me, requestId, operation, now, work, a => a);

    /// <summary>
    /// Must run inside a write that holds the player's lock, since it reads the balance, checks it
    /// and stores it again. The balance is settled first so that units recharged by now can be
    /// spent; subtracting from the stored row alone could refuse a player who has enough.
    /// </summary>
    private static CurrencyRow SpendCurrency(StoreSession s, PlayerRecord me, string code, CurrencyOptions c, long amount, long now)
    {
        var row = Recharge.Settle(
            s.Currencies(me.Id).FirstOrDefault(x => x.Code == code) ?? Recharge.Initial(code, c, me.CreatedAt), c, now);
        if (row.Balance < amount)
            throw new ApiException(ErrorKind.InsufficientFunds, $"The balance of {code} is {row.Balance}, {amount} is needed.");
        row = Recharge.Subtract(row, c, amount, now);
        s.PutCurrency(me.Id, row);
        return row;
    }

    private CurrencyOptions CurrencyOf(string code) =>
        _title.Currencies.TryGetValue(code, out var c) ? c : throw new ApiException(ErrorKind.UnknownCurrency, $"Unknown currency '{code}'.");

    private static ItemInstance ToApi(ItemInstanceRow i) => new(i.InstanceId, i.Catalog, i.ItemId, i.RemainingUses);

    // ---- push ----

    public async Task<RegisterPushResponse> RegisterPush(PlayerRecord me, RegisterPushRequest r)
    {
        var tokenHash = PushHub.TokenHash(r.DeviceToken);
        if (r.ConfirmationMessage is { } m && (m.Length > 1000 || !Validation.IsCleanText(m, allowLineBreaks: true)))
            throw Validation.Invalid("confirmationMessage must be at most 1000 characters without control characters.");
        var now = NowMs;
        await _store.WriteAsync(s =>
        {
            if (!s.PutPushToken(tokenHash, me.Id, now))
                throw new ApiException(ErrorKind.PushTokenTaken,
                    "Another account registered this device token; ask /push/token for a new one and register that.");
            // Queued in the same write as the registration, so a refused token leaves no
            // confirmation behind. Waking the sender is kept apart in the callback.
            if (r.SendConfirmation)
                Push.Enqueue(s, tokenHash, new PushMessage(_title.TitleId, null,
                    new PushNotification(_title.TitleId, r.ConfirmationMessage ?? "Push notifications registered."), Time(now)), now);
            return 0;
        }, _ => Push.Signal(tokenHash));
        return new RegisterPushResponse(true);
    }

    /// <summary>Sends a message to every token the player registered; returns how many tokens it went to.</summary>
    public async Task<AdminPushResponse> SendPush(AdminPushRequest r)
    {
        Require(r.PlayerId, "playerId");
        if (r.Title is null && r.Body is null && r.Data is null) throw Validation.Invalid("Give a title, a body or data.");
        // Titles, body, data keys and data values all count toward the limit. A null value joins
        // as empty text, so it does no harm here and is refused just below.
        var payloadText = string.Concat(r.Title, r.Body) + string.Concat((r.Data ?? []).Select(e => e.Key + e.Value));
        if (payloadText.Length > 4000) throw Validation.Invalid("The message is longer than 4000 characters.");
        if ((r.Data ?? []).Any(e => e.Value is null)) throw Validation.Invalid("Data values must not be null.");
        var player = await _store.ReadAsync(s => s.PlayerByPublicId(r.PlayerId)) ?? throw new ApiException(ErrorKind.PlayerNotFound, "No such player.");
        var now = NowMs;
        // With neither title nor body the message carries data alone and has no notification part.
        var message = new PushMessage(_title.TitleId, r.Data,
            r.Title is null && r.Body is null ? null : new PushNotification(r.Title, r.Body), Time(now));
        var tokens = await _store.WriteAsync(s =>
        {
            var list = s.PushTokensOf(player.Id);
            foreach (var t in list) Push.Enqueue(s, t, message, now);
            // Handed on to the callback, so exactly the tokens that were queued are signalled. A
            // player without tokens gives an empty list and an answer of 0, not an error.
            return list;
        }, list => { foreach (var t in list) Push.Signal(t); });
        return new AdminPushResponse(tokens.Count);
    }

    private static void Require(string? value, string name)
    {
        // Refuses only null; an empty string passes and is left to the caller's own checks or
        // lookups.
        if (value is null) throw Validation.Invalid($"{name} is required.");
    }

    /// <summary>
    /// Uses the URL alphabet and drops the padding, so the ticket can travel in headers and
    /// addresses without escaping.
    /// </summary>
    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    internal static string SerializeMessage(PushMessage m) => JsonSerializer.Serialize(m, Json.Options);
}
