using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Korvanta.Engine;

namespace Korvanta.Game.Platform;

/// <summary>
/// The back-end client over HTTP with JSON bodies. Requests are built and sent from the main
/// thread; the transport runs on the thread pool and every answer is posted back to the scene,
/// so handlers run on the main thread at the start of a frame. Without an address the client has
/// no back-end at all: every login fails at once and nothing else is ever sent.
/// A write that pays or spends (statistics, name, purchase, consumption, subtraction) carries a request
/// id made once for it; when its answer is lost (a time-out, a broken connection, a 502/503/504) it is
/// sent again with the same id after a short wait, and the back-end answers a repeat with the outcome
/// of the first, so it is done once and the game pays on the answer it finally gets.
/// </summary>
public sealed class HttpBackend : IBackend, IDisposable
{
    const string TicketHeader = ApiHeaders.Ticket;

    static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web)
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    readonly HttpClient? _http;
    readonly HashSet<string> _refusalLogged = new(StringComparer.Ordinal);
    readonly object _gate = new();
    // the sign-in: written on the main thread by a login answer, or on the thread pool by a renewal
    string _ticket = "";
    DeviceLoginRequest? _credentials;
    Task<bool>? _renewal;

    /// <summary>A client of the back-end at <paramref name="baseAddress"/>; <paramref name="timeout"/> bounds each request.</summary>
    /// <remarks><paramref name="transport"/> replaces the network stack (tests hold answers back with it).</remarks>
    public HttpBackend(Uri baseAddress, BackendSettings settings, TimeSpan? timeout = null, HttpMessageHandler? transport = null)
    {
        Settings = settings;
        var address = baseAddress.AbsoluteUri.EndsWith('/') ? baseAddress : new Uri(baseAddress.AbsoluteUri + "/");
        // no answer of the back-end comes near this size; a larger one is read as a failure
        _http = new HttpClient(transport ?? new HttpClientHandler()) { BaseAddress = address, Timeout = timeout ?? TimeSpan.FromSeconds(10), MaxResponseContentBufferSize = 4 << 20 };
        BaseAddress = address;
    }

    HttpBackend(BackendSettings settings) => Settings = settings;

    /// <summary>A client with no back-end: the game runs on the local profile alone.</summary>
    public static HttpBackend Offline(BackendSettings settings) => new(settings);

    public BackendSettings Settings { get; }

    /// <summary>The waits before the retries of a paying write whose answer was lost; a 503's Retry-After is kept (up to 10 s: a claim waits no longer for its answer).</summary>
    public IReadOnlyList<TimeSpan> RetryWaits { get; init; } = [TimeSpan.FromSeconds(0.5), TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(5)];

    /// <summary>A request id for one paying write: random, made once, sent with every retry of the write.</summary>
    static string NewRequestId() => Guid.NewGuid().ToString("N");

    /// <summary>The back-end's address; null for a client with no back-end.</summary>
    public Uri? BaseAddress { get; }

    public bool IsSignedIn => Ticket.Length > 0;

    public string PlayerId { get; private set; } = "";

    string Ticket
    {
        get { lock (_gate) return _ticket; }
    }

    /// <summary>Requests sent whose answer has not been handled yet (tests and diagnostics).</summary>
    public int PendingRequests => Volatile.Read(ref _pending);
    int _pending;

    /// <summary>Requests other than logins whose answer has not been handled yet: what a quit waits for.</summary>
    public int RequestsUnderWay => Volatile.Read(ref _pending) - Volatile.Read(ref _pendingLogins);
    int _pendingLogins;

    static readonly BackendError NoBackendLogin = new("login", BackendError.NoBackend, "NoBackend",
        "the game runs offline: no back-end is configured");
    Action<BackendError>? _offlineLoginFor;
    Action? _offlineLoginAnswer;

    // ---- operations ----

    public void LoginWithDevice(string deviceId, bool createAccount, Action<DeviceLoginResponse> onSuccess, Action<BackendError> onError)
    {
        // asked again on every step while the game runs offline: the same answer, made once
        // (each branch's closure is made in a method of its own, so neither is made for the other)
        if (_http is null)
        {
            if (!ReferenceEquals(_offlineLoginFor, onError)) _offlineLoginAnswer = OfflineLoginAnswer(_offlineLoginFor = onError);
            Deliver(_offlineLoginAnswer!);
            return;
        }
        SendLogin(deviceId, createAccount, onSuccess, onError);
    }

    /// <summary>
    /// Makes the JSON writer of the login and the readers of its answers now. Called off the main
    /// thread at start, it spares the game's first frame their making (by reflection) when it signs in.
    /// </summary>
    public static void PrepareLogin()
    {
        JsonSerializer.Serialize(new DeviceLoginRequest("", ""), Json);
        JsonSerializer.Deserialize<DeviceLoginResponse>("{}", Json);
        JsonSerializer.Deserialize<ErrorBody>("{}", Json);
    }

    static Action OfflineLoginAnswer(Action<BackendError> onError) => () => onError(NoBackendLogin);

    void SendLogin(string deviceId, bool createAccount, Action<DeviceLoginResponse> onSuccess, Action<BackendError> onError)
    {
        const string op = "login";
        var title = string.IsNullOrEmpty(Settings.TitleId) ? Settings.DefaultTitleId : Settings.TitleId;
        var login = new DeviceLoginRequest(title, deviceId, createAccount);
        Send<DeviceLoginRequest, DeviceLoginResponse>(op, "auth/device", login, r =>
        {
            // the sign-in of the login that completes last is the one kept
            lock (_gate)
            {
                _ticket = r.SessionTicket;
                _credentials = login;
            }
            PlayerId = r.PlayerId;
            onSuccess(r);
        }, onError, signed: false);
    }

    public void GetPlayerData(string? playerId, Action<GetDataResponse> onSuccess, Action<BackendError>? onError = null) =>
        Send("get player data", "data/get", new GetDataRequest(string.IsNullOrEmpty(playerId) ? null : playerId), onSuccess, onError);

    public void UpdatePlayerData(IReadOnlyDictionary<string, string> data, bool isPublic, Action<UpdateDataResponse>? onSuccess = null,
        Action<BackendError>? onError = null) =>
        Send("update player data", "data/update",
            new UpdateDataRequest(new Dictionary<string, string>(data, StringComparer.Ordinal), isPublic ? "public" : "private"),
            onSuccess, onError, ordered: true);

    public void PostStatistics(IReadOnlyList<StatisticValue> statistics, Action<PostStatisticsResponse>? onSuccess = null,
        Action<BackendError>? onError = null) =>
        Send("post statistics", "statistics/update", new PostStatisticsRequest(statistics.ToArray(), NewRequestId()), onSuccess, onError,
            ordered: true, retry: true);

    public void GetWall(Action<WallResponse> onSuccess, Action<BackendError>? onError = null) =>
        Send("get wall", "pvp/wall", new GetWallRequest(), onSuccess, onError);

    public void StartMatch(string opponentId, Action<MatchRecord> onSuccess, Action<BackendError>? onError = null) =>
        Send("start match", "pvp/match/start", new StartMatchRequest(opponentId), onSuccess, onError);

    public void EndMatch(string matchId, string result, string requestId, Action<WallResponse> onSuccess, Action<BackendError>? onError = null) =>
        Send("end match", "pvp/match/end", new EndMatchRequest(matchId, result, requestId), onSuccess, onError, ordered: true, retry: true);

    public void GrantWall(string requestId, Action<WallResponse> onSuccess, Action<BackendError>? onError = null) =>
        Send("grant wall", "pvp/wall/grant", new WallGrantRequest(requestId), onSuccess, onError, ordered: true, retry: true);

    public void PostHighscore(long value, string runId, string log, Action<RunStatusResponse> onSuccess, Action<BackendError>? onError = null) =>
        Send("end run", "runs/end", new EndRunRequest(runId, value, log, "run-" + runId), onSuccess, onError, ordered: true, retry: true);

    public void GetRunStatus(string runId, Action<RunStatusResponse> onSuccess, Action<BackendError>? onError = null) =>
        Send("run status", "runs/status", new GetRunRequest(runId), onSuccess, onError);

    public void StartRun(string gameVersion, Action<RunRecord> onSuccess, Action<BackendError>? onError = null) =>
        Send("start run", "runs/start", new StartRunRequest(gameVersion), onSuccess, onError);

    public void GetStatistics(IReadOnlyList<string> names, Action<GetStatisticsResponse> onSuccess, Action<BackendError>? onError = null) =>
        Send("get statistics", "statistics/get", new GetStatisticsRequest(names.ToArray()), onSuccess, onError);

    public void GetRankingAround(string statistic, int maxEntries, Action<RankingResponse> onSuccess, Action<BackendError>? onError = null) =>
        Send("get ranking around player", "rankings/around", new RankingAroundRequest(statistic, maxEntries), onSuccess, onError);

    public void GetRankingTop(string statistic, int startPosition, int maxEntries, Action<RankingResponse> onSuccess,
        Action<BackendError>? onError = null) =>
        Send("get ranking", "rankings/top", new RankingTopRequest(statistic, startPosition, maxEntries), onSuccess, onError);

    public void SetDisplayName(string displayName, Action<SetDisplayNameResponse> onSuccess, Action<BackendError>? onError = null) =>
        Send("set display name", "account/display-name", new SetDisplayNameRequest(displayName, NewRequestId()), onSuccess, onError, retry: true);

    public void GetInventory(Action<InventoryResponse> onSuccess, Action<BackendError>? onError = null) =>
        Send("get inventory", "inventory/get", new GetInventoryRequest(), onSuccess, onError);

    public void PurchaseItem(string catalog, string itemId, string currency, long price, Action<PurchaseResponse>? onSuccess = null,
        Action<BackendError>? onError = null) =>
        Send("purchase item", "inventory/purchase", new PurchaseRequest(catalog, itemId, currency, price, NewRequestId()), onSuccess, onError, retry: true);

    public void ConsumeItem(string instanceId, int count, Action<ConsumeResponse>? onSuccess = null, Action<BackendError>? onError = null) =>
        Send("consume item", "inventory/consume", new ConsumeRequest(instanceId, count, NewRequestId()), onSuccess, onError, retry: true);

    public void SubtractCurrency(string currency, long amount, Action<CurrencyBalanceResponse>? onSuccess = null,
        Action<BackendError>? onError = null) =>
        Send("subtract currency", "inventory/currency/subtract", new SubtractCurrencyRequest(currency, amount, NewRequestId()), onSuccess, onError,
            retry: true);

    public void RegisterPush(string deviceToken, bool sendConfirmation, string? confirmationMessage,
        Action<RegisterPushResponse>? onSuccess = null, Action<BackendError>? onError = null) =>
        Send("register push", "push/register", new RegisterPushRequest(deviceToken, sendConfirmation, confirmationMessage), onSuccess, onError);

    // ---- transport ----

    /// <summary>
    /// The last of the writes that must reach the back-end in the order they were made: the player's data and
    /// statistics are kept as last written, so a save overtaken by an older one on another connection would be lost.
    /// </summary>
    Task _orderedTail = Task.CompletedTask;

    void Send<TReq, TResp>(string operation, string path, TReq body, Action<TResp>? onSuccess, Action<BackendError>? onError,
        bool signed = true, bool ordered = false, bool retry = false)
    {
        if (signed && !IsSignedIn)
        {
            // refused at once: not sent, no handler; one line per kind of request
            if (_refusalLogged.Add(operation)) Log.Info($"back-end request \"{operation}\" dropped until a login succeeds");
            return;
        }
        var json = JsonSerializer.Serialize(body, Json);
        var ticket = signed ? Ticket : null;
        var world = World.Current;
        Interlocked.Increment(ref _pending);
        if (!signed) Interlocked.Increment(ref _pendingLogins);
        Task previous = Task.CompletedTask;
        if (ordered)
        {
            var mine = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            lock (_gate)
            {
                previous = _orderedTail;
                _orderedTail = mine.Task;
            }
            _ = Task.Run(() => SendAfter(mine));
        }
        else _ = Task.Run(() => SendAfter(null));

        // Runs on the thread pool; an ordered write waits for the one made before it to be answered.
        async Task SendAfter(TaskCompletionSource? done)
        {
            await previous;
            (TResp? Value, BackendError? Error) result;
            try
            {
                result = await Exchange<TResp>(operation, path, json, ticket);
                for (int attempt = 0; retry && AnswerLost(result.Error) && attempt < RetryWaits.Count; attempt++)
                {
                    var wait = result.Error!.RetryAfter is { } after && after > TimeSpan.Zero
                        ? TimeSpan.FromTicks(Math.Min(after.Ticks, TimeSpan.FromSeconds(10).Ticks))
                        : RetryWaits[attempt];
                    Log.Info($"back-end request \"{operation}\" got no answer ({result.Error.Error}); sending it again in {wait.TotalSeconds:0.#} s");
                    await Task.Delay(wait);
                    result = await Exchange<TResp>(operation, path, json, ticket);
                }
                if (result.Error?.Code == NotAuthenticated && ticket is not null && await RenewSession(ticket) is { } renewed)
                    result = await Exchange<TResp>(operation, path, json, renewed);
            }
            finally
            {
                done?.SetResult();
            }
            var error = result.Error;
            Volatile.Write(ref _unreachable, Unanswered(error) ? 1 : 0);
            world.Post(() =>
            {
                // pending until its handler has run
                if (!signed) Interlocked.Decrement(ref _pendingLogins);
                Interlocked.Decrement(ref _pending);
                if (error is null) onSuccess?.Invoke(result.Value!);
                else if (onError is not null) onError(error);
                else Log.Warning(error.GenerateErrorReport());
            });
        }
    }

    /// <summary>
    /// No answer came after the request went out, or one from a road that did not reach a back-end that could answer:
    /// the write may or may not have been done, so only a write with a request id may be sent again. A request that
    /// found no connection at all was not done and fails at once, as the game expects of a back-end that is gone.
    /// </summary>
    static bool AnswerLost(BackendError? error) =>
        error is not null && (error.Code is BackendError.Timeout || error.Code is BackendError.ConnectionFailed && !error.NeverSent
                              || error.HttpStatus is 502 or 503 or 504);

    /// <summary>No back-end answered: no connection, no answer in time, or a gateway's word that none is there.</summary>
    static bool Unanswered(BackendError? error) =>
        error is not null && (error.Code is BackendError.Timeout or BackendError.ConnectionFailed || error.HttpStatus is 502 or 503 or 504);

    /// <summary>The last request that was answered or failed found no back-end (see <see cref="Unanswered"/>); the next answer clears it.</summary>
    public bool Unreachable => Volatile.Read(ref _unreachable) != 0;
    int _unreachable;

    /// <summary>The back-end's answer to a ticket it no longer knows (expired after a long idle time, or a new database).</summary>
    static readonly int NotAuthenticated = ErrorKind.NotAuthenticated.Code;

    /// <summary>
    /// Signs in again with the credentials of the last login after the back-end refused
    /// <paramref name="staleTicket"/>; one renewal serves every request refused meanwhile. Answers the
    /// ticket to retry with, or null when the renewal failed (the request then reports its refusal).
    /// </summary>
    async Task<string?> RenewSession(string staleTicket)
    {
        Task<bool> renewal;
        DeviceLoginRequest? credentials;
        lock (_gate)
        {
            if (_ticket != staleTicket) return _ticket;
            credentials = _credentials;
            if (credentials is null) return null;
            renewal = _renewal ??= Renew(credentials);
        }
        var ok = await renewal;
        lock (_gate)
        {
            if (ReferenceEquals(_renewal, renewal)) _renewal = null;
            return ok ? _ticket : null;
        }
    }

    async Task<bool> Renew(DeviceLoginRequest credentials)
    {
        var result = await Exchange<DeviceLoginResponse>("login", "auth/device", JsonSerializer.Serialize(credentials, Json), null);
        if (result.Value is not { } r)
        {
            Log.Warning("the back-end session has ended and signing in again failed: " + result.Error!.GenerateErrorReport());
            return false;
        }
        lock (_gate) _ticket = r.SessionTicket;
        PlayerId = r.PlayerId;
        Log.Info("the back-end session had ended; signed in again");
        return true;
    }

    /// <summary>Runs on the thread pool; never throws.</summary>
    async Task<(TResp? Value, BackendError? Error)> Exchange<TResp>(string operation, string path, string json, string? ticket)
    {
        HttpResponseMessage response;
        string text;
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new StringContent(json, Encoding.UTF8, new MediaTypeHeaderValue("application/json")),
        };
        if (ticket is not null) request.Headers.TryAddWithoutValidation(TicketHeader, ticket);
        try
        {
            response = await _http!.SendAsync(request);
            text = await response.Content.ReadAsStringAsync();
        }
        catch (TaskCanceledException)
        {
            return (default, new BackendError(operation, BackendError.Timeout, "Timeout",
                $"no answer within {_http!.Timeout.TotalSeconds:0} s"));
        }
        catch (HttpRequestException e) when (e.HttpRequestError == HttpRequestError.ConnectionError)
        {
            return (default, new BackendError(operation, BackendError.ConnectionFailed, "ConnectionFailed",
                $"the back-end at {BaseAddress} cannot be reached: {e.Message}")
            { NeverSent = true });
        }
        catch (Exception e)
        {
            // refused or reset connections, unknown hosts, a client disposed at quit: the game plays on
            return (default, new BackendError(operation, BackendError.ConnectionFailed, "ConnectionFailed",
                $"the back-end at {BaseAddress} cannot be reached: {e.Message}"));
        }
        using (response)
        {
            var status = (int)response.StatusCode;
            try
            {
                if (response.IsSuccessStatusCode)
                {
                    var value = JsonSerializer.Deserialize<TResp>(text, Json);
                    if (value is not null) return (value, null);
                }
                else if (JsonSerializer.Deserialize<ErrorBody>(text, Json) is { Error: not null } e)
                {
                    return (default, new BackendError(operation, e.Code, e.Error, e.Message ?? "", status) { RetryAfter = RetryAfterOf(response) });
                }
            }
            catch (Exception e) when (e is JsonException or NotSupportedException)
            {
                // reported below
            }
            return (default, new BackendError(operation, BackendError.UnreadableAnswer, "UnreadableAnswer",
                $"the back-end answered HTTP {status} with a body the game cannot read", status)
            { RetryAfter = RetryAfterOf(response) });
        }
    }

    static TimeSpan? RetryAfterOf(HttpResponseMessage response) => response.Headers.RetryAfter switch
    {
        { Delta: { } delta } => delta,
        { Date: { } date } => date - DateTimeOffset.UtcNow,
        _ => null,
    };

    /// <summary>Hands an answer to the scene's main thread.</summary>
    static void Deliver(Action action) => World.Current.Post(action);

    public void Dispose() => _http?.Dispose();
}
