using System.Data;
using System.Data.Common;
using System.Security.Cryptography;
using Korvanta.Server.Ranking;

namespace Korvanta.Server.Store;

/// <summary>
/// Id is the database key that other tables refer to; PublicId is a separate text id. CreatedAt is
/// the caller's clock value, stored as given. The name key is not carried here, so a change of name
/// has to supply it again.
/// </summary>
public sealed record PlayerRecord(long Id, string PublicId, string? DisplayName, long CreatedAt);

/// <summary>
/// IsPublic decides whether the entry shows up in a ReadData call with publicOnly set.
/// </summary>
public sealed record DataEntry(string Value, bool IsPublic, long UpdatedAt);

/// <summary>
/// A null RechargeAnchor is stored as NULL. PutCurrency writes the whole row, so a copy made
/// without the anchor clears the stored one.
/// </summary>
public sealed record CurrencyRow(string Code, long Balance, long? RechargeAnchor);

/// <summary>
/// Each row is one instance with its own id, so a player can hold several rows with the same
/// Catalog and ItemId.
/// </summary>
public sealed record ItemInstanceRow(string InstanceId, string Catalog, string ItemId, int RemainingUses, long CreatedAt);

/// <summary>
/// ReachedSeq breaks ties: among equal values the lower number ranks first.
/// </summary>
public sealed record StatisticRow(string Name, long Value, long ReachedSeq);

public sealed record RunRow(string RunId, long Seed, string? GameVersion, long StartedAt, long? PostedAt);

/// <summary>A posted endless result as a worker claimed it for its replay.</summary>
public sealed record ReplayJob(string RunId, long PlayerId, long Seed, string? GameVersion, long Score, byte[] Log, long PostedAt, int Attempts);

public sealed record RunStatusRow(string RunId, string Status, long Score, string? Message);

public sealed record MatchRow(string MatchId, long PlayerId, long OpponentId, long WallAtStart, long OpponentWall, long StartedAt,
    long? EndedAt = null, string? Result = null);

/// <summary>
/// The statements on one connection, inside the transaction of a write or outside any for a read.
/// All values travel as parameters.
/// </summary>
public sealed class StoreSession
{
    private readonly DbConnection _c;
    private readonly DbTransaction? _tx;
    private readonly GameStore _store;
    private readonly IKeptCommands? _kept;

    internal StoreSession(DbConnection connection, DbTransaction? transaction, GameStore store, IKeptCommands? kept = null)
    {
        _c = connection;
        _tx = transaction;
        _store = store;
        _kept = kept;
    }

    /// <summary>The connection the statements run on, for an engine's own statements inside the same transaction.</summary>
    internal DbConnection Connection => _c;

    /// <summary>
    /// Serialises this transaction with every other write of the same player, on every node, until it ends. Writes
    /// that read a player's rows before changing them (balances, key counts, the best value) take it first.
    /// </summary>
    public void LockPlayer(long playerId) => _store.LockPlayer(this, playerId);

    /// <summary>Serialises this transaction with every other one that takes the same named lock (start-up work).</summary>
    public void LockNamed(string name) => _store.LockNamed(this, name);

    // ---- meta ----

    public byte[]? GetMeta(string name) =>
        Scalar("SELECT value FROM meta WHERE name = @n", ("@n", name)) as byte[];

    /// <summary>Stores a value unless the name has one already; answers whether it was stored.</summary>
    public bool AddMeta(string name, byte[] value) =>
        ExecCount("INSERT INTO meta(name, value) VALUES (@n, @v) ON CONFLICT(name) DO NOTHING", ("@n", name), ("@v", value)) == 1;

    /// <summary>
    /// Replaces a value that is already there, whereas AddMeta keeps the first one.
    /// </summary>
    public void SetMeta(string name, byte[] value) =>
        Exec("INSERT INTO meta(name, value) VALUES (@n, @v) ON CONFLICT(name) DO UPDATE SET value = excluded.value",
            ("@n", name), ("@v", value));

    // ---- players ----

    public long PlayerCount() => (long)Scalar("SELECT COUNT(*) FROM players")!;

    /// <summary>
    /// Answers null for an unknown hash. Players stored without a device hash hold NULL, which no
    /// comparison with = matches, so they are never found this way.
    /// </summary>
    public PlayerRecord? PlayerByDevice(byte[] deviceHash) =>
        QueryPlayer("SELECT id, public_id, display_name, created_at FROM players WHERE device_hash = @h", ("@h", deviceHash));

    public PlayerRecord? PlayerByPublicId(string publicId) =>
        QueryPlayer("SELECT id, public_id, display_name, created_at FROM players WHERE public_id = @p", ("@p", publicId));

    /// <summary>Inserts a player with a fresh random public id.</summary>
    public PlayerRecord InsertPlayer(byte[]? deviceHash, string? displayName, string? displayNameKey, long now)
    {
        // Up to eleven taken ids in a row (attempts 0 to 10) are retried; the twelfth, at attempt
        // 11, throws.
        for (var attempt = 0; ; attempt++)
        {
            // Eight random bytes become 16 upper-case hex digits.
            var publicId = Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
            // Looking first turns a collision into a retry instead of a second player with the
            // same id. Under SqliteStore no other write can slip in between, since all its writes
            // run on one thread.
            if (PlayerByPublicId(publicId) is not null)
            {
                if (attempt > 10) throw new InvalidOperationException("No free player id.");
                continue;
            }
            // RETURNING hands back the generated key from the insert itself, so no second query is
            // needed. A null device hash, name or name key is stored as NULL.
            var id = (long)Scalar("""
                INSERT INTO players(public_id, device_hash, display_name, display_name_key, created_at)
                VALUES (@p, @h, @n, @k, @t) RETURNING id
                """, ("@p", publicId), ("@h", deviceHash), ("@n", displayName), ("@k", displayNameKey), ("@t", now))!;
            return new PlayerRecord(id, publicId, displayName, now);
        }
    }

    /// <summary>Public ids and display names of the given players, and whether each is a seeded training opponent.</summary>
    public Dictionary<long, (string PublicId, string? DisplayName, bool Seeded)> PlayerNames(IReadOnlyCollection<long> ids)
    {
        var result = new Dictionary<long, (string, string?, bool)>(ids.Count);
        if (ids.Count == 0) return result;
        using var cmd = Command("");
        cmd.CommandText = $"SELECT id, public_id, display_name, seeded FROM players WHERE id IN ({InList(cmd, "@i", ids)})";
        using var r = cmd.ExecuteReader();
        while (r.Read()) result[r.GetInt64(0)] = (r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2), r.GetInt64(3) != 0);
        return result;
    }

    /// <summary>The player holding this name key, if any.</summary>
    public long? PlayerWithNameKey(string key) =>
        Scalar("SELECT id FROM players WHERE display_name_key = @k", ("@k", key)) as long?;

    /// <summary>Every player with a display name, in the order the accounts were made.</summary>
    public List<(long Id, string Name)> NamedPlayers()
    {
        // The list is filled and the reader closed before returning, so the caller can update
        // players, for example with SetNameKey, while walking it.
        using var cmd = Command("SELECT id, display_name FROM players WHERE display_name IS NOT NULL ORDER BY id");
        using var r = cmd.ExecuteReader();
        var list = new List<(long, string)>();
        while (r.Read()) list.Add((r.GetInt64(0), r.GetString(1)));
        return list;
    }

    /// <summary>Sets or clears the name key of one player, leaving the shown name as it is.</summary>
    public void SetNameKey(long playerId, string? key) =>
        Exec("UPDATE players SET display_name_key = @k WHERE id = @id", ("@k", key), ("@id", playerId));

    /// <summary>
    /// Name and key change in one statement so that they cannot drift apart. The key is stored as
    /// given, and the caller must derive it from the same name. An unknown player changes no row
    /// and raises nothing.
    /// </summary>
    public void SetDisplayName(long playerId, string name, string key) =>
        Exec("UPDATE players SET display_name = @n, display_name_key = @k WHERE id = @id",
            ("@n", name), ("@k", key), ("@id", playerId));

    // ---- sessions ----

    public void InsertSession(byte[] ticketHash, long playerId, long now, long expiresAt, int keepPerPlayer)
    {
        // Clears the expired sessions of every player, not just this one. A session whose expiry
        // equals now counts as expired, which matches the strict comparison in Session.
        Exec("DELETE FROM sessions WHERE expires_at <= @now", ("@now", now));
        Exec("INSERT INTO sessions(ticket_hash, player_id, created_at, expires_at) VALUES (@h, @p, @c, @e)",
            ("@h", ticketHash), ("@p", playerId), ("@c", now), ("@e", expiresAt));
        // Runs after the insert, so the new session counts towards the limit: with a keep of 3 and
        // four sessions, the one created first goes. The ticket hash settles equal creation times,
        // which makes the cut repeatable.
        Exec("""
            DELETE FROM sessions WHERE player_id = @p AND ticket_hash NOT IN
              (SELECT ticket_hash FROM sessions WHERE player_id = @p ORDER BY created_at DESC, ticket_hash LIMIT @keep)
            """, ("@p", playerId), ("@keep", keepPerPlayer));
    }

    /// <summary>The signed-in player of a ticket that has not expired, with its expiry.</summary>
    public (PlayerRecord Player, long ExpiresAt)? Session(byte[] ticketHash, long now)
    {
        using var cmd = Command(SessionSql, ("@h", ticketHash), ("@now", now));
        using var r = cmd.ExecuteReader();
        return r.Read() ? SessionRow(r) : null;
    }

    /// <summary>The session look-up: a row of <see cref="SessionRow"/> for the ticket's hash @h, unexpired at @now.</summary>
    internal const string SessionSql = """
        SELECT p.id, p.public_id, p.display_name, p.created_at, s.expires_at
        FROM sessions s JOIN players p ON p.id = s.player_id
        WHERE s.ticket_hash = @h AND s.expires_at > @now
        """;

    /// <summary>A row of the player's id, public id, name, creation and the ticket's expiry, in that order.</summary>
    internal static (PlayerRecord Player, long ExpiresAt) SessionRow(DbDataReader r) => (ReadPlayer(r), r.GetInt64(4));

    /// <summary>
    /// Only ever moves the expiry later: with 500 stored, a call with 400 changes nothing. Calls
    /// that arrive out of order therefore cannot shorten a session.
    /// </summary>
    public void ExtendSession(byte[] ticketHash, long expiresAt) =>
        Exec("UPDATE sessions SET expires_at = @e WHERE ticket_hash = @h AND expires_at < @e", ("@e", expiresAt), ("@h", ticketHash));

    // ---- player data ----

    public Dictionary<string, DataEntry> ReadData(long playerId, bool publicOnly, IReadOnlyCollection<string>? keys)
    {
        // Starts without text because the SQL grows with the filters below, and InList needs the
        // command to put its parameters on.
        using var cmd = Command("");
        var sql = "SELECT key, value, is_public, updated_at FROM player_data WHERE player_id = @p";
        AddParameter(cmd, "@p", playerId);
        if (publicOnly) sql += " AND is_public = 1";
        if (keys is not null)
        {
            // An empty list asks for no keys and gets an empty result, while null asks for all of
            // them. Without this test the IN list would be empty.
            if (keys.Count == 0) return [];
            sql += $" AND key IN ({InList(cmd, "@k", keys)})";
        }
        cmd.CommandText = sql + " ORDER BY key";
        // Ordinal comparison keeps keys that differ only in case apart.
        var result = new Dictionary<string, DataEntry>(StringComparer.Ordinal);
        using var r = cmd.ExecuteReader();
        while (r.Read()) result[r.GetString(0)] = new DataEntry(r.GetString(1), r.GetInt64(2) != 0, r.GetInt64(3));
        return result;
    }

    /// <summary>
    /// Overwrites value, visibility and time together. The key limit and the data version are not
    /// handled here: DataKeyCount and BumpDataVersion are separate calls, to be made in the same
    /// transaction.
    /// </summary>
    public void UpsertData(long playerId, string key, string value, bool isPublic, long now) =>
        Exec("""
            INSERT INTO player_data(player_id, key, value, is_public, updated_at) VALUES (@p, @k, @v, @pub, @t)
            ON CONFLICT(player_id, key) DO UPDATE SET value = excluded.value, is_public = excluded.is_public, updated_at = excluded.updated_at
            """, ("@p", playerId), ("@k", key), ("@v", value), ("@pub", isPublic ? 1 : 0), ("@t", now));

    /// <summary>
    /// Deleting a key that does not exist is not an error, and the data version stays as it is.
    /// </summary>
    public void DeleteData(long playerId, string key) =>
        Exec("DELETE FROM player_data WHERE player_id = @p AND key = @k", ("@p", playerId), ("@k", key));

    /// <summary>
    /// Counts public and private keys alike.
    /// </summary>
    public long DataKeyCount(long playerId) =>
        (long)Scalar("SELECT COUNT(*) FROM player_data WHERE player_id = @p", ("@p", playerId))!;

    /// <summary>
    /// Adds one inside the database and answers the new version, so no earlier read is needed. The
    /// player must exist: without a row Scalar gives null and the cast throws.
    /// </summary>
    public long BumpDataVersion(long playerId) =>
        (long)Scalar("UPDATE players SET data_version = data_version + 1 WHERE id = @p RETURNING data_version", ("@p", playerId))!;

    /// <summary>
    /// Answers 0 for an unknown player, where BumpDataVersion would throw.
    /// </summary>
    public long DataVersion(long playerId) =>
        (long)(Scalar("SELECT data_version FROM players WHERE id = @p", ("@p", playerId)) ?? 0L);

    // ---- statistics ----

    public StatisticRow? Statistic(long playerId, string name)
    {
        // Null means the player has no value yet, which PutStatistic takes as a change.
        using var cmd = Command("SELECT name, value, reached_seq FROM statistics WHERE player_id = @p AND name = @n",
            ("@p", playerId), ("@n", name));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new StatisticRow(r.GetString(0), r.GetInt64(1), r.GetInt64(2)) : null;
    }

    public List<StatisticRow> Statistics(long playerId)
    {
        using var cmd = Command("SELECT name, value, reached_seq FROM statistics WHERE player_id = @p ORDER BY name", ("@p", playerId));
        using var r = cmd.ExecuteReader();
        var list = new List<StatisticRow>();
        while (r.Read()) list.Add(new StatisticRow(r.GetString(0), r.GetInt64(1), r.GetInt64(2)));
        return list;
    }

    /// <summary>Stores a value; a new tie-break number is taken only when the value changes.</summary>
    public RankKey PutStatistic(long playerId, string name, long value, long now) =>
        PutStatistic(playerId, name, value, now, Statistic(playerId, name));

    /// <summary>Stores a value over <paramref name="old"/>, the row as this transaction has just read it.</summary>
    public RankKey PutStatistic(long playerId, string name, long value, long now, StatisticRow? old)
    {
        if (old is not null && old.Value == value) return new RankKey(value, old.ReachedSeq, playerId);
        // Where the engine draws the number in the statement, it is drawn as the row is written, under the row's lock:
        // a row's numbers then rise in the order its changes commit, whichever writer made them.
        var drawn = _store.SeqInStatement;
        (string, object?)[] args = [("@p", playerId), ("@n", name), ("@v", value), ("@t", now)];
        if (drawn is null) args = [.. args, ("@s", _store.TakeSeq(this))];
        var seq = (long)Scalar($"""
            INSERT INTO statistics(player_id, name, value, reached_seq, updated_at) VALUES (@p, @n, @v, {drawn ?? "@s"}, @t)
            ON CONFLICT(player_id, name) DO UPDATE SET value = excluded.value, reached_seq = {drawn ?? "excluded.reached_seq"}, updated_at = excluded.updated_at
            RETURNING reached_seq
            """, args)!;
        return new RankKey(value, seq, playerId);
    }

    /// <summary>
    /// Writes a post value by value under the player's lock: what an engine with one writer needs (a store writing
    /// many posts at once has its own way).
    /// </summary>
    public StatisticPostResult PostStatistics(StatisticPost post)
    {
        LockPlayer(post.PlayerId);
        if (post.RequestId is { } id && RequestOutcome(post.PlayerId, id, post.OutcomesSince) is { } kept) return new(null, kept);
        var keys = new List<RankKey>(post.Values.Count);
        foreach (var v in post.Values)
        {
            var current = Statistic(post.PlayerId, v.Name);
            var value = v.KeepMax && current is not null ? Math.Max(current.Value, v.Value) : v.Value;
            keys.Add(PutStatistic(post.PlayerId, v.Name, value, post.Now, current));
        }
        if (post.RequestId is { } fresh)
        {
            DeleteRequestOutcomes(post.PlayerId, post.OutcomesSince);
            PutRequestOutcome(post.PlayerId, fresh, post.Operation, post.Answer(keys), post.Now);
        }
        return new(keys, null);
    }

    /// <summary>
    /// MAX over an empty table is NULL, which becomes 0 here. SqliteStore starts counting one above
    /// the answer: at 1 for an empty table, at 42 after a highest number of 41.
    /// </summary>
    public long MaxReachedSeq() => Scalar("SELECT MAX(reached_seq) FROM statistics") as long? ?? 0;

    /// <summary>Every key of a statistic in rank order, read through the ranking index; banned players have none.</summary>
    public IEnumerable<RankKey> RankKeys(string name)
    {
        using var cmd = Command("""
            SELECT value, reached_seq, player_id FROM statistics WHERE name = @n
            AND player_id NOT IN (SELECT id FROM players WHERE banned_at IS NOT NULL)
            ORDER BY value DESC, reached_seq ASC, player_id ASC
            """, ("@n", name));
        using var r = cmd.ExecuteReader();
        while (r.Read()) yield return new RankKey(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2));
    }

    /// <summary>The 0-based position counted in SQL: how many rows rank better.</summary>
    public long CountBetter(string name, RankKey key) =>
        (long)Scalar("""
            SELECT (SELECT COUNT(*) FROM statistics WHERE name = @n AND value > @v)
                 + (SELECT COUNT(*) FROM statistics WHERE name = @n AND value = @v AND reached_seq < @s)
            """, ("@n", name), ("@v", key.Value), ("@s", key.ReachedSeq))!;

    /// <summary>Rows in rank order from a position, by OFFSET.</summary>
    public List<RankKey> RankRange(string name, long start, int count)
    {
        // The order must match RankKeys and CountBetter, or positions and rows would disagree. A
        // start past the last row gives an empty list, and the end of the ranking gives fewer than
        // count rows.
        using var cmd = Command("""
            SELECT value, reached_seq, player_id FROM statistics WHERE name = @n
            ORDER BY value DESC, reached_seq ASC, player_id ASC LIMIT @c OFFSET @o
            """, ("@n", name), ("@c", count), ("@o", start));
        using var r = cmd.ExecuteReader();
        var list = new List<RankKey>(count);
        while (r.Read()) list.Add(new RankKey(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2)));
        return list;
    }

    /// <summary>
    /// Inserts many players that each hold one value of a statistic, with prepared statements; for seeding and benchmarks.
    /// Tie-break numbers follow the order of <paramref name="rows"/>.
    /// </summary>
    public int BulkInsertRanked(string statistic, IEnumerable<(string PublicId, string? DisplayName, long Value)> rows, long now)
    {
        // The device hash is left out, so these players have none. Public ids come from the caller
        // and are not tested for being free, unlike in InsertPlayer.
        using var player = Command("""
            INSERT INTO players(public_id, display_name, display_name_key, created_at) VALUES (@p, @n, @k, @t) RETURNING id
            """);
        // The text type is set explicitly because name and key switch between text and NULL from
        // row to row, and a NULL value tells the driver no type.
        var pp = AddParameter(player, "@p", "", DbType.String);
        var pn = AddParameter(player, "@n", "", DbType.String);
        var pk = AddParameter(player, "@k", "", DbType.String);
        AddParameter(player, "@t", now);
        using var stat = Command("""
            INSERT INTO statistics(player_id, name, value, reached_seq, updated_at) VALUES (@id, @s, @v, @q, @t)
            """);
        // The 0L placeholders fix the parameters as 64-bit integers before the statement is
        // prepared.
        var sid = AddParameter(stat, "@id", 0L);
        AddParameter(stat, "@s", statistic);
        var sv = AddParameter(stat, "@v", 0L);
        var sq = AddParameter(stat, "@q", 0L);
        AddParameter(stat, "@t", now);
        // Both statements are prepared once, after all their parameters exist; the loop then only
        // changes values.
        player.Prepare();
        stat.Prepare();
        var count = 0;
        foreach (var (publicId, name, value) in rows)
        {
            pp.Value = publicId;
            pn.Value = (object?)name ?? DBNull.Value;
            // A player without a name gets no key either. Otherwise the key is derived from the
            // name by DisplayNames.Key.
            pk.Value = name is null ? DBNull.Value : DisplayNames.Key(name);
            // The player goes in first because the statistic row needs the id it returns.
            sid.Value = (long)player.ExecuteScalar()!;
            sv.Value = value;
            // One number per row, so of two rows with the value 100 the earlier one gets the lower
            // number and ranks higher.
            sq.Value = _store.TakeSeq(this);
            stat.ExecuteNonQuery();
            count++;
        }
        return count;
    }

    // ---- inventory ----

    public List<CurrencyRow> Currencies(long playerId)
    {
        // The rows come in no fixed order, so callers should look them up by code.
        using var cmd = Command("SELECT code, balance, recharge_anchor FROM currencies WHERE player_id = @p", ("@p", playerId));
        using var r = cmd.ExecuteReader();
        var list = new List<CurrencyRow>();
        while (r.Read()) list.Add(new CurrencyRow(r.GetString(0), r.GetInt64(1), r.IsDBNull(2) ? null : r.GetInt64(2)));
        return list;
    }

    /// <summary>
    /// Stores the balance as an absolute amount, not a difference. The caller reads the row,
    /// computes and writes back, and needs LockPlayer before the read so that no concurrent change
    /// is lost.
    /// </summary>
    public void PutCurrency(long playerId, CurrencyRow row) =>
        Exec("""
            INSERT INTO currencies(player_id, code, balance, recharge_anchor) VALUES (@p, @c, @b, @a)
            ON CONFLICT(player_id, code) DO UPDATE SET balance = excluded.balance, recharge_anchor = excluded.recharge_anchor
            """, ("@p", playerId), ("@c", row.Code), ("@b", row.Balance), ("@a", row.RechargeAnchor));

    public List<ItemInstanceRow> ItemInstances(long playerId)
    {
        // Oldest first, with the instance id settling equal times. FirstInstanceOf depends on this
        // order.
        using var cmd = Command("""
            SELECT instance_id, catalog, item_id, remaining_uses, created_at FROM item_instances
            WHERE player_id = @p ORDER BY created_at, instance_id
            """, ("@p", playerId));
        using var r = cmd.ExecuteReader();
        var list = new List<ItemInstanceRow>();
        while (r.Read()) list.Add(new ItemInstanceRow(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt32(3), r.GetInt64(4)));
        return list;
    }

    /// <summary>
    /// Searches only the given player's instances, so an id that belongs to someone else gives
    /// null, just like an unknown one.
    /// </summary>
    public ItemInstanceRow? ItemInstance(long playerId, string instanceId) =>
        ItemInstances(playerId).FirstOrDefault(i => i.InstanceId == instanceId);

    /// <summary>
    /// Picks the oldest match, because ItemInstances lists by creation time.
    /// </summary>
    public ItemInstanceRow? FirstInstanceOf(long playerId, string catalog, string itemId) =>
        ItemInstances(playerId).FirstOrDefault(i => i.Catalog == catalog && i.ItemId == itemId);

    /// <summary>
    /// Always adds a new row, even if the player already holds the same item; adding uses to an
    /// existing instance is done with SetRemainingUses.
    /// </summary>
    public ItemInstanceRow InsertItemInstance(long playerId, string catalog, string itemId, int uses, long now)
    {
        var id = Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
        Exec("""
            INSERT INTO item_instances(instance_id, player_id, catalog, item_id, remaining_uses, created_at)
            VALUES (@i, @p, @c, @it, @u, @t)
            """, ("@i", id), ("@p", playerId), ("@c", catalog), ("@it", itemId), ("@u", uses), ("@t", now));
        return new ItemInstanceRow(id, catalog, itemId, uses, now);
    }

    /// <summary>
    /// Sets the count rather than subtracting from it, and a count of 0 leaves the row in place
    /// until DeleteItemInstance. The row is found by instance id alone; ItemInstance is the lookup
    /// that ties an id to a player.
    /// </summary>
    public void SetRemainingUses(string instanceId, int uses) =>
        Exec("UPDATE item_instances SET remaining_uses = @u WHERE instance_id = @i", ("@u", uses), ("@i", instanceId));

    public void DeleteItemInstance(string instanceId) =>
        Exec("DELETE FROM item_instances WHERE instance_id = @i", ("@i", instanceId));

    // ---- push ----

    /// <summary>Registers the token for the player; answers false when another player holds it.</summary>
    public bool PutPushToken(byte[] tokenHash, long playerId, long now) =>
        ExecCount("""
            INSERT INTO push_tokens(token_hash, player_id, registered_at) VALUES (@h, @p, @t)
            ON CONFLICT(token_hash) DO UPDATE SET registered_at = excluded.registered_at
            WHERE push_tokens.player_id = excluded.player_id
            """, ("@h", tokenHash), ("@p", playerId), ("@t", now)) == 1;

    /// <summary>The player who registered this token, if anyone did.</summary>
    public long? PushTokenOwner(byte[] tokenHash) =>
        Scalar("SELECT player_id FROM push_tokens WHERE token_hash = @h", ("@h", tokenHash)) as long?;

    /// <summary>
    /// A player can have several tokens, because PutPushToken replaces a row only when the same
    /// token is registered again.
    /// </summary>
    public List<byte[]> PushTokensOf(long playerId)
    {
        using var cmd = Command("SELECT token_hash FROM push_tokens WHERE player_id = @p", ("@p", playerId));
        using var r = cmd.ExecuteReader();
        var list = new List<byte[]>();
        while (r.Read()) list.Add((byte[])r.GetValue(0));
        return list;
    }

    /// <summary>Queues a message; the oldest beyond <paramref name="keep"/> are dropped.</summary>
    public long EnqueuePush(byte[] tokenHash, string payload, long now, int keep)
    {
        // Ids of one token must be committed in the order they are given, or a stream past a later id would never
        // see an earlier one that committed after it.
        LockNamed("push:" + Convert.ToHexString(tokenHash));
        var id = (long)Scalar("INSERT INTO push_messages(token_hash, payload, created_at) VALUES (@h, @m, @t) RETURNING id",
            ("@h", tokenHash), ("@m", payload), ("@t", now))!;
        // The new message is already in and counts towards the limit. With a keep of 2 and ids 5,
        // 8 and 9, message 5 is dropped; messages of other tokens are not touched.
        Exec("""
            DELETE FROM push_messages WHERE token_hash = @h AND id NOT IN
              (SELECT id FROM push_messages WHERE token_hash = @h ORDER BY id DESC LIMIT @keep)
            """, ("@h", tokenHash), ("@keep", keep));
        return id;
    }

    /// <summary>
    /// afterId itself is excluded, so a reader passes the last id it has seen: with ids 5, 8 and 9,
    /// afterId 5 and max 1 give message 8. Reading removes nothing.
    /// </summary>
    public List<(long Id, string Payload)> PendingPush(byte[] tokenHash, long afterId, int max)
    {
        using var cmd = Command("SELECT id, payload FROM push_messages WHERE token_hash = @h AND id > @a ORDER BY id LIMIT @m",
            ("@h", tokenHash), ("@a", afterId), ("@m", max));
        using var r = cmd.ExecuteReader();
        var list = new List<(long, string)>();
        while (r.Read()) list.Add((r.GetInt64(0), r.GetString(1)));
        return list;
    }

    /// <summary>
    /// Includes lastId, so what remains is exactly what PendingPush answers after that id, apart
    /// from its limit.
    /// </summary>
    public void DeletePushUpTo(byte[] tokenHash, long lastId) =>
        Exec("DELETE FROM push_messages WHERE token_hash = @h AND id <= @i", ("@h", tokenHash), ("@i", lastId));

    // ---- outcomes of paying writes ----

    /// <summary>The operation and answer stored for the player's request id, if one younger than <paramref name="since"/> is.</summary>
    public (string Operation, string Answer)? RequestOutcome(long playerId, string requestId, long since)
    {
        using var cmd = Command("SELECT operation, answer FROM request_outcomes WHERE player_id = @p AND request_id = @r AND created_at >= @s",
            ("@p", playerId), ("@r", requestId), ("@s", since));
        using var r = cmd.ExecuteReader();
        return r.Read() ? (r.GetString(0), r.GetString(1)) : null;
    }

    /// <summary>Keeps the answer of a request id; an older expired outcome of the same id is replaced.</summary>
    public void PutRequestOutcome(long playerId, string requestId, string operation, string answer, long now) =>
        Exec("""
            INSERT INTO request_outcomes(player_id, request_id, operation, answer, created_at) VALUES (@p, @r, @o, @a, @t)
            ON CONFLICT(player_id, request_id) DO UPDATE SET operation = excluded.operation, answer = excluded.answer, created_at = excluded.created_at
            """, ("@p", playerId), ("@r", requestId), ("@o", operation), ("@a", answer), ("@t", now));

    /// <summary>Forgets outcomes older than <paramref name="before"/>: of one player, or of everyone.</summary>
    public int DeleteRequestOutcomes(long? playerId, long before) => playerId is { } p
        ? ExecCount("DELETE FROM request_outcomes WHERE player_id = @p AND created_at < @b", ("@p", p), ("@b", before))
        : ExecCount("DELETE FROM request_outcomes WHERE created_at < @b", ("@b", before));

    // ---- matches, grants and runs ----

    public void InsertMatch(MatchRow m) =>
        Exec("""
            INSERT INTO pvp_matches(match_id, player_id, opponent_id, wall_at_start, opponent_wall, started_at)
            VALUES (@m, @p, @o, @w, @ow, @t)
            """, ("@m", m.MatchId), ("@p", m.PlayerId), ("@o", m.OpponentId), ("@w", m.WallAtStart), ("@ow", m.OpponentWall), ("@t", m.StartedAt));

    public MatchRow? Match(long playerId, string matchId)
    {
        using var cmd = Command("""
            SELECT match_id, player_id, opponent_id, wall_at_start, opponent_wall, started_at, ended_at, result
            FROM pvp_matches WHERE match_id = @m AND player_id = @p
            """, ("@m", matchId), ("@p", playerId));
        using var r = cmd.ExecuteReader();
        return r.Read()
            ? new MatchRow(r.GetString(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4), r.GetInt64(5),
                r.IsDBNull(6) ? null : r.GetInt64(6), r.IsDBNull(7) ? null : r.GetString(7))
            : null;
    }

    /// <summary>Closes the player's open matches with <paramref name="result"/> (no change of wall); forgets closed ones older than <paramref name="before"/>.</summary>
    public void CloseOpenMatches(long playerId, string result, long now, long before)
    {
        Exec("UPDATE pvp_matches SET ended_at = @t, result = @r WHERE player_id = @p AND ended_at IS NULL",
            ("@t", now), ("@r", result), ("@p", playerId));
        Exec("DELETE FROM pvp_matches WHERE player_id = @p AND ended_at < @b", ("@p", playerId), ("@b", before));
    }

    public void EndMatch(string matchId, string result, long now) =>
        Exec("UPDATE pvp_matches SET ended_at = @t, result = @r WHERE match_id = @m", ("@t", now), ("@r", result), ("@m", matchId));

    public long? LastWallGrant(long playerId) =>
        Scalar("SELECT granted_at FROM wall_grants WHERE player_id = @p", ("@p", playerId)) is { } v ? Convert.ToInt64(v) : null;

    public void PutWallGrant(long playerId, long now) =>
        Exec("""
            INSERT INTO wall_grants(player_id, granted_at) VALUES (@p, @t)
            ON CONFLICT(player_id) DO UPDATE SET granted_at = excluded.granted_at
            """, ("@p", playerId), ("@t", now));

    /// <summary>Every stored wall of a player who signs in (seeded opponents are the operator's), with his account's creation time.</summary>
    public List<(long PlayerId, string PublicId, long Value, long CreatedAt, long UpdatedAt)> PlayerWalls(string statistic)
    {
        using var cmd = Command("""
            SELECT s.player_id, p.public_id, s.value, p.created_at, s.updated_at FROM statistics s JOIN players p ON p.id = s.player_id
            WHERE s.name = @n AND p.seeded = 0 ORDER BY s.player_id
            """, ("@n", statistic));
        using var r = cmd.ExecuteReader();
        var list = new List<(long, string, long, long, long)>();
        while (r.Read()) list.Add((r.GetInt64(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4)));
        return list;
    }

    public void InsertWallReset(long playerId, long oldValue, long newValue, long now) =>
        Exec("INSERT INTO wall_resets(player_id, old_value, new_value, reset_at) VALUES (@p, @o, @n, @t)",
            ("@p", playerId), ("@o", oldValue), ("@n", newValue), ("@t", now));

    public void DeleteMeta(string name) => Exec("DELETE FROM meta WHERE name = @n", ("@n", name));

    public void InsertRun(long playerId, string runId, long seed, string? gameVersion, long now, long before)
    {
        Exec("DELETE FROM endless_runs WHERE player_id = @p AND started_at < @b", ("@p", playerId), ("@b", before));
        Exec("INSERT INTO endless_runs(run_id, player_id, seed, game_version, started_at) VALUES (@r, @p, @s, @v, @t)",
            ("@r", runId), ("@p", playerId), ("@s", seed), ("@v", gameVersion), ("@t", now));
    }

    /// <summary>The player's run as its record was issued, with when its result was posted (null before).</summary>
    public RunRow? Run(long playerId, string runId)
    {
        using var cmd = Command("SELECT seed, game_version, started_at, posted_at FROM endless_runs WHERE run_id = @r AND player_id = @p",
            ("@r", runId), ("@p", playerId));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new RunRow(runId, r.GetInt64(0), r.IsDBNull(1) ? null : r.GetString(1), r.GetInt64(2), r.IsDBNull(3) ? null : r.GetInt64(3)) : null;
    }

    public void MarkRunPosted(string runId, long score, long now) =>
        Exec("UPDATE endless_runs SET posted_at = @t, score = @s WHERE run_id = @r", ("@t", now), ("@s", score), ("@r", runId));

    // ---- the replay queue ----

    public void InsertReplayJob(long playerId, RunRow run, long score, byte[] log, long now) =>
        Exec("""
            INSERT INTO replay_jobs(run_id, player_id, seed, game_version, score, log, posted_at, status)
            VALUES (@r, @p, @s, @v, @sc, @l, @t, 'pending')
            """, ("@r", run.RunId), ("@p", playerId), ("@s", run.Seed), ("@v", run.GameVersion), ("@sc", score), ("@l", log), ("@t", now));

    /// <summary>
    /// Claims the oldest open job of rules <paramref name="version"/> that nobody holds (or whose holder's lease has passed) for <paramref name="node"/>
    /// until <paramref name="leaseUntil"/>; null when there is none. On PostgreSQL a job another node is claiming
    /// right now is skipped, not waited for.
    /// </summary>
    public ReplayJob? ClaimReplayJob(string node, string version, long now, long leaseUntil)
    {
        using var cmd = Command($"""
            UPDATE replay_jobs SET claimed_by = @n, lease_until = @u, attempts = attempts + 1
            WHERE run_id = (SELECT run_id FROM replay_jobs
                            WHERE status = 'pending' AND game_version = @v AND (lease_until IS NULL OR lease_until < @now)
                            ORDER BY posted_at, run_id LIMIT 1{_store.SkipLocked})
            RETURNING run_id, player_id, seed, game_version, score, log, posted_at, attempts
            """, ("@n", node), ("@v", version), ("@u", leaseUntil), ("@now", now));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return new ReplayJob(r.GetString(0), r.GetInt64(1), r.GetInt64(2), r.IsDBNull(3) ? null : r.GetString(3), r.GetInt64(4),
            r.IsDBNull(5) ? [] : (byte[])r.GetValue(5), r.GetInt64(6), Convert.ToInt32(r.GetValue(7)));
    }

    /// <summary>
    /// Closes a job this node holds with its outcome; the log goes. Answers false when the job is no longer open or
    /// another node took it over (its lease had passed): that node's outcome counts.
    /// </summary>
    public bool FinishReplayJob(string runId, string node, string status, long? replayedScore, string? message, long now) =>
        ExecCount("""
            UPDATE replay_jobs SET status = @st, replayed_score = @rs, message = @m, finished_at = @t, log = NULL, lease_until = NULL
            WHERE run_id = @r AND status = 'pending' AND claimed_by = @n
            """, ("@st", status), ("@rs", replayedScore), ("@m", message), ("@t", now), ("@r", runId), ("@n", node)) == 1;

    /// <summary>
    /// Closes as refused every open job of a rules version other than <paramref name="version"/> posted before
    /// <paramref name="before"/> (no node of its version took it meanwhile); answers them.
    /// </summary>
    public List<(string RunId, long PlayerId, long Score, string? Version)> RefuseReplayJobsNotOf(string version, string message, long now, long before)
    {
        using var cmd = Command("""
            UPDATE replay_jobs SET status = 'refused', message = @m, finished_at = @t, log = NULL, lease_until = NULL
            WHERE status = 'pending' AND (game_version IS NULL OR game_version <> @v) AND posted_at < @b
            RETURNING run_id, player_id, score, game_version
            """, ("@m", message), ("@t", now), ("@v", version), ("@b", before));
        using var r = cmd.ExecuteReader();
        var list = new List<(string, long, long, string?)>();
        while (r.Read()) list.Add((r.GetString(0), r.GetInt64(1), r.GetInt64(2), r.IsDBNull(3) ? null : r.GetString(3)));
        return list;
    }

    public RunStatusRow? ReplayJobOf(long playerId, string runId)
    {
        using var cmd = Command("SELECT status, score, message FROM replay_jobs WHERE run_id = @r AND player_id = @p",
            ("@r", runId), ("@p", playerId));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new RunStatusRow(runId, r.GetString(0), r.GetInt64(1), r.IsDBNull(2) ? null : r.GetString(2)) : null;
    }

    /// <summary>How many of the player's results wait for their replay.</summary>
    public long PendingRuns(long playerId) =>
        Convert.ToInt64(Scalar("SELECT COUNT(*) FROM replay_jobs WHERE player_id = @p AND status = 'pending'", ("@p", playerId)));

    /// <summary>The player's best result waiting for its replay; null when none waits.</summary>
    public long? PendingScore(long playerId) =>
        Scalar("SELECT MAX(score) FROM replay_jobs WHERE player_id = @p AND status = 'pending'", ("@p", playerId)) is { } v ? Convert.ToInt64(v) : null;

    /// <summary>How many jobs wait, claimed or not.</summary>
    public long OpenReplayJobs() => Convert.ToInt64(Scalar("SELECT COUNT(*) FROM replay_jobs WHERE status = 'pending'"));

    /// <summary>The player's outcomes older than <paramref name="before"/> go (their runs are past their lifetime).</summary>
    public void DeleteFinishedReplayJobs(long playerId, long before) =>
        Exec("DELETE FROM replay_jobs WHERE player_id = @p AND status <> 'pending' AND finished_at < @b", ("@p", playerId), ("@b", before));

    // ---- moderation ----

    /// <summary>Marks a player as a seeded training opponent (no device signs in as him).</summary>
    public void MarkSeeded(long playerId) => Exec("UPDATE players SET seeded = 1 WHERE id = @p", ("@p", playerId));

    /// <summary>When the player was banned; null while he is not.</summary>
    public long? BannedAt(long playerId) => Scalar("SELECT banned_at FROM players WHERE id = @p", ("@p", playerId)) is { } v ? Convert.ToInt64(v) : null;

    /// <summary>Seeded players without a value of the statistic, and banned players: none of them is in its ranking.</summary>
    public List<long> UnrankedSeededOrBanned(string statistic)
    {
        using var cmd = Command("""
            SELECT id FROM players WHERE banned_at IS NOT NULL
               OR (seeded = 1 AND id NOT IN (SELECT player_id FROM statistics WHERE name = @n))
            """, ("@n", statistic));
        using var r = cmd.ExecuteReader();
        var list = new List<long>();
        while (r.Read()) list.Add(r.GetInt64(0));
        return list;
    }

    public void SetBanned(long playerId, long? at) => Exec("UPDATE players SET banned_at = @t WHERE id = @p", ("@t", at), ("@p", playerId));

    public void DeleteSessionsOf(long playerId) => Exec("DELETE FROM sessions WHERE player_id = @p", ("@p", playerId));

    public bool DeleteStatistic(long playerId, string name) =>
        ExecCount("DELETE FROM statistics WHERE player_id = @p AND name = @n", ("@p", playerId), ("@n", name)) == 1;

    public void ClearDisplayName(long playerId) =>
        Exec("UPDATE players SET display_name = NULL, display_name_key = NULL WHERE id = @p", ("@p", playerId));

    /// <summary>
    /// Deletes the player and every row of his: the queued messages of his push tokens, then each table that has a
    /// player_id column (read from the database's catalogue, so a table added later is never forgotten), then his own
    /// row. Answers the rows deleted.
    /// </summary>
    public int DeletePlayer(long playerId)
    {
        var rows = ExecCount("DELETE FROM push_messages WHERE token_hash IN (SELECT token_hash FROM push_tokens WHERE player_id = @p)", ("@p", playerId));
        foreach (var table in _store.TablesWithColumn(this, "player_id"))
            rows += ExecCount($"DELETE FROM \"{table.Replace("\"", "\"\"")}\" WHERE player_id = @p", ("@p", playerId));
        return rows + ExecCount("DELETE FROM players WHERE id = @p", ("@p", playerId));
    }

    internal List<string> Strings(string sql, params (string, object?)[] args)
    {
        using var cmd = Command(sql, args);
        using var r = cmd.ExecuteReader();
        var list = new List<string>();
        while (r.Read()) list.Add(r.GetString(0));
        return list;
    }

    // ---- plumbing ----

    private PlayerRecord? QueryPlayer(string sql, params (string, object?)[] args)
    {
        using var cmd = Command(sql, args);
        using var r = cmd.ExecuteReader();
        return r.Read() ? ReadPlayer(r) : null;
    }

    /// <summary>
    /// Reads by position: the query must begin with id, public_id, display_name and created_at, in
    /// that order.
    /// </summary>
    private static PlayerRecord ReadPlayer(DbDataReader r) =>
        new(r.GetInt64(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2), r.GetInt64(3));

    /// <summary>
    /// A command of <paramref name="sql"/> holding exactly <paramref name="args"/>: one the connection keeps prepared
    /// when it keeps commands (its parameters given the new values), else a new one. Dispose it after use either way.
    /// </summary>
    private DbCommand Command(string sql, params (string Name, object? Value)[] args)
    {
        var cmd = _kept?.Take(sql);
        if (cmd is null)
        {
            cmd = _c.CreateCommand();
            cmd.CommandText = sql;
        }
        cmd.Transaction = _tx;
        try
        {
            if (SameNames(cmd.Parameters, args))
                for (var i = 0; i < args.Length; i++) cmd.Parameters[i].Value = ParameterValue(args[i].Value);
            else
            {
                cmd.Parameters.Clear();
                foreach (var (name, value) in args) AddParameter(cmd, name, value);
            }
        }
        catch
        {
            // a refused value: a kept command goes back unused
            cmd.Dispose();
            throw;
        }
        return cmd;
    }

    private static bool SameNames(DbParameterCollection kept, (string Name, object? Value)[] args)
    {
        if (kept.Count != args.Length) return false;
        for (var i = 0; i < args.Length; i++)
            if (!string.Equals(kept[i].ParameterName, args[i].Name, StringComparison.Ordinal)) return false;
        return true;
    }

    /// <summary>Adds one parameter per value and answers their names for an IN list.</summary>
    private static string InList<T>(DbCommand cmd, string prefix, IEnumerable<T> values)
    {
        var names = new List<string>();
        foreach (var v in values)
        {
            var p = prefix + names.Count;
            names.Add(p);
            AddParameter(cmd, p, v);
        }
        return string.Join(',', names);
    }

    private static DbParameter AddParameter(DbCommand cmd, string name, object? value, DbType? type = null)
    {
        // '@name' is the one spelling both engines read; PostgreSQL takes '$1' for a position.
        if (!name.StartsWith('@')) throw new ArgumentException($"Parameter '{name}' must be named @name.", nameof(name));
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        p.Value = ParameterValue(value);
        if (type is { } t) p.DbType = t;
        cmd.Parameters.Add(p);
        return p;
    }

    private static object ParameterValue(object? value)
    {
        // PostgreSQL keeps no NUL in text, so no such text can be stored or found on either engine.
        if (value is string text && text.Contains('\0')) throw Validation.Invalid("Text must not contain NUL characters.");
        return value ?? DBNull.Value;
    }

    /// <summary>
    /// Drops the row count, so an update that matched no row goes unnoticed by the caller.
    /// </summary>
    internal void Exec(string sql, params (string, object?)[] args) => ExecCount(sql, args);

    /// <summary>
    /// Answers the number of rows changed. AddMeta uses it to tell a stored value (1) from a name
    /// already taken (0).
    /// </summary>
    private int ExecCount(string sql, params (string, object?)[] args)
    {
        using var cmd = Command(sql, args);
        return cmd.ExecuteNonQuery();
    }

    internal object? Scalar(string sql, params (string, object?)[] args)
    {
        using var cmd = Command(sql, args);
        var v = cmd.ExecuteScalar();
        // A missing row and a NULL column both come out as null, so callers cannot tell them
        // apart. Integers arrive as boxed long values and have to be unboxed as exactly long.
        return v is DBNull ? null : v;
    }
}
