namespace Korvanta.Contracts;

/// <summary>An error the API reports: numeric code, name, HTTP status.</summary>
public sealed record ErrorKind(int Code, string Name, int Status)
{
    public static readonly ErrorKind InternalError = new(1000, "InternalError", 500);
    public static readonly ErrorKind InvalidRequest = new(1001, "InvalidRequest", 400);
    public static readonly ErrorKind RequestTooLarge = new(1002, "RequestTooLarge", 413);
    public static readonly ErrorKind NotFound = new(1003, "NotFound", 404);
    public static readonly ErrorKind MethodNotAllowed = new(1004, "MethodNotAllowed", 405);
    public static readonly ErrorKind UnsupportedMediaType = new(1005, "UnsupportedMediaType", 415);
    public static readonly ErrorKind UnknownTitle = new(1010, "UnknownTitle", 400);
    public static readonly ErrorKind AccountNotFound = new(1011, "AccountNotFound", 404);
    public static readonly ErrorKind PlayerNotFound = new(1020, "PlayerNotFound", 404);
    public static readonly ErrorKind TooManyKeys = new(1030, "TooManyKeys", 400);
    public static readonly ErrorKind ValueTooLong = new(1031, "ValueTooLong", 400);
    public static readonly ErrorKind InvalidKey = new(1032, "InvalidKey", 400);
    public static readonly ErrorKind UnknownStatistic = new(1040, "UnknownStatistic", 400);
    public static readonly ErrorKind InvalidDisplayName = new(1050, "InvalidDisplayName", 400);
    public static readonly ErrorKind NameNotAvailable = new(1058, "NameNotAvailable", 409);
    public static readonly ErrorKind UnknownCatalogItem = new(1060, "UnknownCatalogItem", 404);
    public static readonly ErrorKind WrongPrice = new(1061, "WrongPrice", 400);
    public static readonly ErrorKind UnknownCurrency = new(1062, "UnknownCurrency", 400);
    public static readonly ErrorKind InsufficientFunds = new(1063, "InsufficientFunds", 409);
    public static readonly ErrorKind ItemInstanceNotFound = new(1064, "ItemInstanceNotFound", 404);
    public static readonly ErrorKind InsufficientUses = new(1065, "InsufficientUses", 409);
    public static readonly ErrorKind InvalidPushToken = new(1070, "InvalidPushToken", 400);
    public static readonly ErrorKind PushTokenTaken = new(1071, "PushTokenTaken", 409);
    public static readonly ErrorKind NotAuthenticated = new(1074, "NotAuthenticated", 401);
    public static readonly ErrorKind Forbidden = new(1075, "Forbidden", 403);
    public static readonly ErrorKind AccountBanned = new(1076, "AccountBanned", 403);
    public static readonly ErrorKind TooManyStreams = new(1080, "TooManyStreams", 429);
    public static readonly ErrorKind TooManyRequests = new(1081, "TooManyRequests", 429);
    public static readonly ErrorKind NameRefused = new(1234, "NameRefused", 400);
    /// <summary>The statistic changes only through the back-end's own operations (the wall) or with a run record (the endless best).</summary>
    public static readonly ErrorKind StatisticNotPostable = new(1041, "StatisticNotPostable", 400);
    public static readonly ErrorKind MatchNotFound = new(1100, "MatchNotFound", 404);
    /// <summary>The match has had its end, or a newer match of the player replaced it.</summary>
    public static readonly ErrorKind MatchEnded = new(1101, "MatchEnded", 409);
    /// <summary>The opponent is not near the player in the wall ranking.</summary>
    public static readonly ErrorKind OpponentNotNear = new(1102, "OpponentNotNear", 409);
    /// <summary>A wall grant came before a bonus break could have ended; see Retry-After.</summary>
    public static readonly ErrorKind GrantTooSoon = new(1103, "GrantTooSoon", 429);
    public static readonly ErrorKind RunNotFound = new(1110, "RunNotFound", 404);
    public static readonly ErrorKind RunAlreadyPosted = new(1111, "RunAlreadyPosted", 409);
    /// <summary>The result is beyond what a run of that length can make.</summary>
    public static readonly ErrorKind ResultOutOfReach = new(1112, "ResultOutOfReach", 400);
    /// <summary>The run's log is not the log of that run (another run's id or seed, or no log at all).</summary>
    public static readonly ErrorKind RunLogMismatch = new(1113, "RunLogMismatch", 400);
    /// <summary>The run was played by a game version whose rules this back-end does not have; the game should be updated.</summary>
    public static readonly ErrorKind GameVersionNotReplayable = new(1114, "GameVersionNotReplayable", 409);

    /// <summary>The database (or Redis) cannot serve now: unreachable, read-only or full. Passes with time; see Retry-After.</summary>
    public static readonly ErrorKind StorageUnavailable = new(1090, "StorageUnavailable", 503);

    public static IReadOnlyList<ErrorKind> All { get; } =
    [
        InternalError, InvalidRequest, RequestTooLarge, NotFound, MethodNotAllowed, UnsupportedMediaType, UnknownTitle,
        AccountNotFound, PlayerNotFound, TooManyKeys, ValueTooLong, InvalidKey, UnknownStatistic, InvalidDisplayName,
        NameNotAvailable, UnknownCatalogItem, WrongPrice, UnknownCurrency, InsufficientFunds, ItemInstanceNotFound,
        InsufficientUses, InvalidPushToken, PushTokenTaken, NotAuthenticated, Forbidden, AccountBanned, TooManyStreams, TooManyRequests,
        NameRefused, StorageUnavailable, StatisticNotPostable, MatchNotFound, MatchEnded, OpponentNotNear, GrantTooSoon,
        RunNotFound, RunAlreadyPosted, ResultOutOfReach, RunLogMismatch, GameVersionNotReplayable,
    ];
}
