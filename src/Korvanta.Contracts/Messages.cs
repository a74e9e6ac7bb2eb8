using System.Text.Json.Serialization;

namespace Korvanta.Contracts;

// Request and answer bodies of the API. Property names travel in camelCase.
// A write that pays or spends carries a RequestId the client makes once and sends again with every retry of it: the
// back-end answers a repeat with the first outcome instead of doing the write twice.

public sealed record DeviceLoginRequest(string TitleId, string DeviceId, bool CreateAccount = true);
public sealed record DeviceLoginResponse(string PlayerId, string SessionTicket, bool NewlyCreated, DateTimeOffset ExpiresAt);

/// <summary>
/// An empty JSON object is a valid request: both values then arrive as null, which is distinct from
/// an empty key list.
/// </summary>
public sealed record GetDataRequest(string? PlayerId = null, string[]? Keys = null);
public sealed record DataRecord(string Value, string Permission, DateTimeOffset LastUpdated);
public sealed record GetDataResponse(string PlayerId, Dictionary<string, DataRecord> Data, long DataVersion);

/// <summary>
/// One request can both set and remove keys. The single Permission goes with the whole request, and
/// leaving it out means "private".
/// </summary>
public sealed record UpdateDataRequest(Dictionary<string, string>? Data = null, string Permission = "private", string[]? KeysToRemove = null);
public sealed record UpdateDataResponse(long DataVersion);

public sealed record StatisticValue(string Name, long Value);
/// <summary>An endless result above 0 is not posted here but with its run's log (<see cref="EndRunRequest"/>).</summary>
public sealed record PostStatisticsRequest(StatisticValue[] Statistics, string? RequestId = null);
public sealed record PostStatisticsResponse(StatisticValue[] Statistics);

public sealed record GetStatisticsRequest(string[]? Names = null);
public sealed record GetStatisticsResponse(StatisticValue[] Statistics);

public sealed record RankingAroundRequest(string Statistic, int MaxEntries = 10);
public sealed record RankingTopRequest(string Statistic, int StartPosition = 0, int MaxEntries = 20);
/// <summary>One line of a ranking; <c>Training</c>: a seeded opponent of the back-end, no real player.</summary>
public sealed record RankingEntry(string PlayerId, string? DisplayName, int Position, long Value, bool Training = false);
/// <summary><c>Pending</c> (around the player, endless only): his own result waiting for its replay when above his ranked value, else 0.</summary>
public sealed record RankingResponse(string Statistic, RankingEntry[] Entries, long Pending = 0);

public sealed record SetDisplayNameRequest(string DisplayName, string? RequestId = null);
public sealed record SetDisplayNameResponse(string DisplayName);

/// <summary>
/// Has no properties and is written as an empty JSON object.
/// </summary>
public sealed record GetInventoryRequest;
/// <summary>
/// Gives the next recharge both as a number of seconds and as a point in time; only the latter can
/// be null.
/// </summary>
public sealed record CurrencyState(long Balance, long RechargeMax, int SecondsToRecharge, DateTimeOffset? NextRechargeAt);
public sealed record ItemInstance(string InstanceId, string Catalog, string ItemId, int RemainingUses);
public sealed record InventoryResponse(Dictionary<string, CurrencyState> Currencies, ItemInstance[] Items);

public sealed record PurchaseRequest(string Catalog, string ItemId, string Currency, long Price, string? RequestId = null);
public sealed record PurchaseResponse(ItemInstance[] Items, string Currency, long Balance);

public sealed record ConsumeRequest(string InstanceId, int Count, string? RequestId = null);
public sealed record ConsumeResponse(string InstanceId, int RemainingUses);

public sealed record SubtractCurrencyRequest(string Currency, long Amount, string? RequestId = null);
public sealed record CurrencyBalanceResponse(string Currency, long Balance);

public sealed record RegisterPushRequest(string DeviceToken, bool SendConfirmation = false, string? ConfirmationMessage = null);
public sealed record RegisterPushResponse(bool Registered);
public sealed record PushTokenResponse(string DeviceToken);

public sealed record PushNotification(string? Title, string? Body);
/// <summary>
/// Data and Notification are left out of the JSON when null, so a data-only message has just
/// sender, data and sentAt. The "property:" target is needed because an attribute on a positional
/// parameter would otherwise land on the constructor parameter, where the serializer does not look
/// for it.
/// </summary>
public sealed record PushMessage(
    string Sender,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] Dictionary<string, string>? Data,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] PushNotification? Notification,
    DateTimeOffset SentAt);

/// <summary>
/// Title and Body are flat here, whereas PushMessage nests them in a PushNotification.
/// </summary>
public sealed record AdminPushRequest(string PlayerId, string? Title = null, string? Body = null, Dictionary<string, string>? Data = null);
public sealed record AdminPushResponse(int Tokens);

// Moderation (operator key): each names the player by his public id.
public sealed record AdminPlayerRequest(string PlayerId);
public sealed record AdminRenameRequest(string PlayerId, string? DisplayName);
public sealed record AdminBanRequest(string PlayerId, bool Banned = true);
public sealed record AdminRankingRemoveRequest(string PlayerId, string Statistic);
public sealed record AdminPlayerResponse(string PlayerId, string? DisplayName, bool Banned, bool Seeded, StatisticValue[] Statistics);
public sealed record AdminDeleteResponse(string PlayerId, int RowsDeleted);

public sealed record HealthResponse(string Status, DateTimeOffset Time);

// PVP walls: the back-end keeps each player's wall and changes it only by the match rules.
/// <summary>Starts a match against the opponent the lookup chose (a player near the signed-in one in the wall ranking).</summary>
public sealed record StartMatchRequest(string OpponentId);
/// <summary>A match as the back-end issued it: both walls as they stood at its start.</summary>
public sealed record MatchRecord(string MatchId, long Wall, string OpponentId, long OpponentWall, DateTimeOffset StartedAt);
/// <summary>Ends a match once: <c>Result</c> is "win", "loss" or "surrender".</summary>
public sealed record EndMatchRequest(string MatchId, string Result, string? RequestId = null);
/// <summary>The +5 % wall of a watched bonus break.</summary>
public sealed record WallGrantRequest(string? RequestId = null);
public sealed record GetWallRequest;
/// <summary>The player's wall after an operation and how much the operation moved it.</summary>
public sealed record WallResponse(long Wall, long Change);

// Endless runs: a result enters the ranking only with the record of the run that made it.
public sealed record StartRunRequest(string? GameVersion = null);
/// <summary>A run as the back-end issued it: the seed of its random choices and the server's time at its start.</summary>
public sealed record RunRecord(string RunId, long Seed, DateTimeOffset StartedAt);
/// <summary>
/// The end of a recorded run: its result and its input log (base64). The back-end checks it cheaply at once and
/// replays the log later; until then the result is pending.
/// </summary>
public sealed record EndRunRequest(string RunId, long Score, string Log, string? RequestId = null);
public sealed record GetRunRequest(string RunId);
/// <summary>
/// Where a run's result stands: <c>pending</c> (posted, not replayed yet), <c>ranked</c> (replayed alike and in the
/// ranking) or <c>refused</c> (the replay disagreed, or the back-end cannot replay it; <c>Message</c> says why).
/// </summary>
public sealed record RunStatusResponse(string RunId, string Status, long Score, string? Message = null);

/// <summary>The states of a posted run's result (<see cref="RunStatusResponse.Status"/>).</summary>
public static class RunStatus
{
    public const string Pending = "pending";
    public const string Ranked = "ranked";
    public const string Refused = "refused";
}
