namespace Korvanta.Game.Platform;

/// <summary>
/// The game's client of the back-end. One sign-in for the whole application, set by whichever
/// login completes last. Every operation returns at once; its answer arrives later on the main
/// thread, at the start of a frame, at exactly one of its two handlers. Until a login has
/// succeeded every operation but the login is refused at once: nothing is sent and neither
/// handler runs.
/// </summary>
public interface IBackend
{
    BackendSettings Settings { get; }

    /// <summary>A login has succeeded; requests are sent from then on.</summary>
    bool IsSignedIn { get; }

    /// <summary>The signed-in player's account id; empty before the first successful login.</summary>
    string PlayerId { get; }

    /// <summary>Requests other than logins sent and not yet answered to their handler.</summary>
    int RequestsUnderWay => 0;

    /// <summary>The last request found no back-end to answer it (no connection, no answer in time); the next answer clears it.</summary>
    bool Unreachable => false;

    /// <summary>Signs in with a device identifier; with <paramref name="createAccount"/> a new identifier gets a new account.</summary>
    void LoginWithDevice(string deviceId, bool createAccount, Action<DeviceLoginResponse> onSuccess, Action<BackendError> onError);

    /// <summary>Reads player data, all keys: the signed-in player's own (null id) or another player's public entries.</summary>
    void GetPlayerData(string? playerId, Action<GetDataResponse> onSuccess, Action<BackendError>? onError = null);

    /// <summary>Writes entries of the signed-in player; keys not named keep their values.</summary>
    void UpdatePlayerData(IReadOnlyDictionary<string, string> data, bool isPublic, Action<UpdateDataResponse>? onSuccess = null,
        Action<BackendError>? onError = null);

    void PostStatistics(IReadOnlyList<StatisticValue> statistics, Action<PostStatisticsResponse>? onSuccess = null,
        Action<BackendError>? onError = null);

    /// <summary>The player's wall as the back-end keeps it (a player without one gets the starting wall).</summary>
    void GetWall(Action<WallResponse> onSuccess, Action<BackendError>? onError = null);

    /// <summary>The record of a match against the opponent the lookup chose: both walls at its start.</summary>
    void StartMatch(string opponentId, Action<MatchRecord> onSuccess, Action<BackendError>? onError = null);

    /// <summary>Applies a match's result ("win", "loss", "surrender") once; <paramref name="requestId"/> stays the same through every retry.</summary>
    void EndMatch(string matchId, string result, string requestId, Action<WallResponse> onSuccess, Action<BackendError>? onError = null);

    /// <summary>The +5 % wall of a watched bonus break; <paramref name="requestId"/> stays the same through every retry.</summary>
    void GrantWall(string requestId, Action<WallResponse> onSuccess, Action<BackendError>? onError = null);

    /// <summary>
    /// Posts an endless result with the record and the input log (base64) of the run that made it; answered once per
    /// run, also to a retry. The answer says "pending": the back-end replays the log before the result ranks.
    /// </summary>
    void PostHighscore(long value, string runId, string log, Action<RunStatusResponse> onSuccess, Action<BackendError>? onError = null);

    /// <summary>Where a posted run's result stands: pending, ranked or refused (with why).</summary>
    void GetRunStatus(string runId, Action<RunStatusResponse> onSuccess, Action<BackendError>? onError = null);

    /// <summary>The record of an endless run about to start: its id, seed and the server's time.</summary>
    void StartRun(string gameVersion, Action<RunRecord> onSuccess, Action<BackendError>? onError = null);

    /// <summary>The signed-in player's statistics among <paramref name="names"/>; empty when the player has none.</summary>
    void GetStatistics(IReadOnlyList<string> names, Action<GetStatisticsResponse> onSuccess, Action<BackendError>? onError = null);

    /// <summary>Ranking entries around the signed-in player; empty when the player has no value.</summary>
    void GetRankingAround(string statistic, int maxEntries, Action<RankingResponse> onSuccess, Action<BackendError>? onError = null);

    /// <summary>Ranking entries from a 0-based start position.</summary>
    void GetRankingTop(string statistic, int startPosition, int maxEntries, Action<RankingResponse> onSuccess,
        Action<BackendError>? onError = null);

    void SetDisplayName(string displayName, Action<SetDisplayNameResponse> onSuccess, Action<BackendError>? onError = null);

    /// <summary>Virtual-currency balances with their recharge times, and item instances with remaining uses.</summary>
    void GetInventory(Action<InventoryResponse> onSuccess, Action<BackendError>? onError = null);

    void PurchaseItem(string catalog, string itemId, string currency, long price, Action<PurchaseResponse>? onSuccess = null,
        Action<BackendError>? onError = null);

    void ConsumeItem(string instanceId, int count, Action<ConsumeResponse>? onSuccess = null, Action<BackendError>? onError = null);

    void SubtractCurrency(string currency, long amount, Action<CurrencyBalanceResponse>? onSuccess = null,
        Action<BackendError>? onError = null);

    /// <summary>Registers a push token for the signed-in player, optionally with a confirmation message sent to it.</summary>
    void RegisterPush(string deviceToken, bool sendConfirmation, string? confirmationMessage,
        Action<RegisterPushResponse>? onSuccess = null, Action<BackendError>? onError = null);
}
