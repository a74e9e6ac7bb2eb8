namespace Korvanta.Game.Tests;

/// <summary>A signed-in scene on a fresh data directory, its load and cloud comparison answered.</summary>
public sealed class PvpPlayer : IDisposable
{
    /// <param name="dataDirectory">A data directory that outlives this player (another session on the same machine); null: a fresh one of its own.</param>
    /// <param name="network">A handler between the client and the back-end (the client then sends nothing again by itself).</param>
    public PvpPlayer(LoopbackServer server, string? device = null, bool gated = false, string? dataDirectory = null, HttpMessageHandler? network = null)
    {
        Device = device ?? LoopbackServer.NewDevice();
        Client = network is null ? server.Client(Device)
            : new HttpBackend(server.BaseAddress, new BackendSettings { DeviceId = Device }, TimeSpan.FromSeconds(3), network) { RetryWaits = [] };
        Gate = new GatedBackend(Client);
        Scene = OnlineScene.Build(gated ? Gate : Client, dataDirectory);
        Scene.WaitFor(() => Client.IsSignedIn && Scene.ProfileLoads == 1, "login and profile load");
        Settle();
        Scene.Tutorial0.SetActive(false);
        GM.dailyreward_panel?.SetActive(false);
    }

    public string Device { get; }
    public HttpBackend Client { get; }
    /// <summary>The client with gates that hold chosen requests back (when the scene was built with it).</summary>
    public GatedBackend Gate { get; }
    public OnlineScene Scene { get; }
    public gamemanager GM => Scene.GM;
    public datamanager DM => Scene.DM;
    public menumanager Menus => GM.Menus!;

    public void Settle() => Scene.WaitFor(() => Client.PendingRequests == 0, "the back-end's answers");

    /// <summary>Opens the PVP panel and waits for the wall, the own line and an opponent.</summary>
    public void OpenPvp()
    {
        Menus.Pvpbutton();
        Scene.WaitFor(() => GM.wall_known && GM.pvp_opponent_ready && Client.PendingRequests == 0, "wall, rank and opponent");
    }

    /// <summary>The match button, then the matching and details animations up to the battle.</summary>
    public void StartMatch()
    {
        Menus.pvp_match();
        Assert.True(Scene.Host.RunUntil(() => GM.pvp_destroy_on_matchend.Count >= 2, 1000), "the battle did not start");
        Scene.Host.Step(); // the walls start: their numbers are read
        Assert.True(GM.inpvpbattle);
        Assert.True(GM.pvp_exitbutton!.activeSelf);
    }

    public spawner Wall(bool enemy) => GM.pvp_destroy_on_matchend
        .Select(o => o.GetComponent<pvp_spawner>()).Single(w => w is not null && w.isenemy == enemy)!.GetComponent<spawner>()!;

    /// <summary>A finishing hit on a wall, applied on the next physics step.</summary>
    public static void Finish(spawner wall)
    {
        wall.number_attack = wall.number;
        wall.decreasenumber = true;
    }

    public List<string> PvpRowNames() => DM.pvp_leaderboardinstantiateditems.Select(r => GameUi.GetText(r.transform.GetChild(0).gameObject)).ToList();

    public int Posts => Scene.Log.Lines.Count(l => l.Line.StartsWith("UpdateLeaderBoard_winssuccessfully updatedas win ==", StringComparison.Ordinal));

    public void Dispose()
    {
        Scene.Dispose();
        Client.Dispose();
    }
}

/// <summary>
/// The game's client with gates: while an operation's gate is closed its requests wait unsent, in
/// order, until the test opens it, so answers can be made to arrive in any order.
/// </summary>
public sealed class GatedBackend(HttpBackend inner) : IBackend
{
    readonly Dictionary<string, Queue<Action>> _held = new();
    readonly HashSet<string> _closed = new();

    public const string Post = "post statistics", Statistics = "get statistics", Around = "ranking around", Data = "player data";
    /// <summary>The record of a match; the wall's changes (a match's end, a grant) pass the gate of <see cref="Post"/>.</summary>
    public const string MatchStart = "match start";
    /// <summary>The record of an endless run.</summary>
    public const string RunStart = "run start";

    public void Close(string operation) => _closed.Add(operation);

    public bool Unreachable => inner.Unreachable;

    /// <summary>Sends what waits at the gate, in order, and lets later requests through.</summary>
    public void Open(string operation)
    {
        _closed.Remove(operation);
        if (_held.Remove(operation, out var queue))
            while (queue.TryDequeue(out var send)) send();
    }

    /// <summary>Sends one waiting request (0 the oldest), leaving the gate closed.</summary>
    public void Release(string operation, int index)
    {
        var queue = _held[operation];
        var list = queue.ToList();
        var send = list[index];
        list.RemoveAt(index);
        _held[operation] = new Queue<Action>(list);
        send();
    }

    public int Held(string operation) => _held.TryGetValue(operation, out var q) ? q.Count : 0;

    readonly Dictionary<string, BackendError> _failing = new();

    /// <summary>Answers the operation's requests with <paramref name="error"/>, unsent, until <see cref="Heal"/>.</summary>
    public void Fail(string operation, BackendError error) => _failing[operation] = error;

    public void Heal(string operation) => _failing.Remove(operation);

    /// <summary>Requests of the operation answered with a failure so far.</summary>
    public int Failed(string operation) => _failedCount.GetValueOrDefault(operation);
    readonly Dictionary<string, int> _failedCount = new();

    void Through(string operation, Action send, Action<BackendError>? onError = null)
    {
        if (_failing.TryGetValue(operation, out var error))
        {
            _failedCount[operation] = Failed(operation) + 1;
            // as the client delivers an answer: on the main thread, at the start of a frame
            Korvanta.Engine.World.Current.Post(() => onError?.Invoke(error));
            return;
        }
        if (!_closed.Contains(operation)) send();
        else (_held.TryGetValue(operation, out var q) ? q : _held[operation] = new Queue<Action>()).Enqueue(send);
    }

    public BackendSettings Settings => inner.Settings;
    public bool IsSignedIn => inner.IsSignedIn;
    public string PlayerId => inner.PlayerId;
    public void LoginWithDevice(string deviceId, bool createAccount, Action<DeviceLoginResponse> onSuccess, Action<BackendError> onError) =>
        inner.LoginWithDevice(deviceId, createAccount, onSuccess, onError);
    public void GetPlayerData(string? playerId, Action<GetDataResponse> onSuccess, Action<BackendError>? onError = null) =>
        Through(Data, () => inner.GetPlayerData(playerId, onSuccess, onError));
    public void UpdatePlayerData(IReadOnlyDictionary<string, string> data, bool isPublic, Action<UpdateDataResponse>? onSuccess = null, Action<BackendError>? onError = null) =>
        inner.UpdatePlayerData(data, isPublic, onSuccess, onError);
    public void PostStatistics(IReadOnlyList<StatisticValue> statistics, Action<PostStatisticsResponse>? onSuccess = null, Action<BackendError>? onError = null) =>
        Through(Post, () => inner.PostStatistics(statistics, onSuccess, onError), onError);
    public void GetWall(Action<WallResponse> onSuccess, Action<BackendError>? onError = null) =>
        Through(Statistics, () => inner.GetWall(onSuccess, onError), onError);
    public void StartMatch(string opponentId, Action<MatchRecord> onSuccess, Action<BackendError>? onError = null) =>
        Through(MatchStart, () => inner.StartMatch(opponentId, onSuccess, onError), onError);
    public void EndMatch(string matchId, string result, string requestId, Action<WallResponse> onSuccess, Action<BackendError>? onError = null) =>
        Through(Post, () => inner.EndMatch(matchId, result, requestId, onSuccess, onError), onError);
    public void GrantWall(string requestId, Action<WallResponse> onSuccess, Action<BackendError>? onError = null) =>
        Through(Post, () => inner.GrantWall(requestId, onSuccess, onError), onError);
    public void PostHighscore(long value, string runId, string log, Action<RunStatusResponse> onSuccess, Action<BackendError>? onError = null) =>
        Through(Post, () => inner.PostHighscore(value, runId, log, onSuccess, onError), onError);
    public void GetRunStatus(string runId, Action<RunStatusResponse> onSuccess, Action<BackendError>? onError = null) =>
        inner.GetRunStatus(runId, onSuccess, onError);
    public void StartRun(string gameVersion, Action<RunRecord> onSuccess, Action<BackendError>? onError = null) =>
        Through(RunStart, () => inner.StartRun(gameVersion, onSuccess, onError), onError);
    public void GetStatistics(IReadOnlyList<string> names, Action<GetStatisticsResponse> onSuccess, Action<BackendError>? onError = null) =>
        Through(Statistics, () => inner.GetStatistics(names, onSuccess, onError), onError);
    public void GetRankingAround(string statistic, int maxEntries, Action<RankingResponse> onSuccess, Action<BackendError>? onError = null) =>
        Through(Around, () => inner.GetRankingAround(statistic, maxEntries, onSuccess, onError));
    public void GetRankingTop(string statistic, int startPosition, int maxEntries, Action<RankingResponse> onSuccess, Action<BackendError>? onError = null) =>
        inner.GetRankingTop(statistic, startPosition, maxEntries, onSuccess, onError);
    public void SetDisplayName(string displayName, Action<SetDisplayNameResponse> onSuccess, Action<BackendError>? onError = null) =>
        inner.SetDisplayName(displayName, onSuccess, onError);
    public void GetInventory(Action<InventoryResponse> onSuccess, Action<BackendError>? onError = null) => inner.GetInventory(onSuccess, onError);
    public void PurchaseItem(string catalog, string itemId, string currency, long price, Action<PurchaseResponse>? onSuccess = null, Action<BackendError>? onError = null) =>
        inner.PurchaseItem(catalog, itemId, currency, price, onSuccess, onError);
    public void ConsumeItem(string instanceId, int count, Action<ConsumeResponse>? onSuccess = null, Action<BackendError>? onError = null) =>
        inner.ConsumeItem(instanceId, count, onSuccess, onError);
    public void SubtractCurrency(string currency, long amount, Action<CurrencyBalanceResponse>? onSuccess = null, Action<BackendError>? onError = null) =>
        inner.SubtractCurrency(currency, amount, onSuccess, onError);
    public void RegisterPush(string deviceToken, bool sendConfirmation, string? confirmationMessage, Action<RegisterPushResponse>? onSuccess = null, Action<BackendError>? onError = null) =>
        inner.RegisterPush(deviceToken, sendConfirmation, confirmationMessage, onSuccess, onError);
}
