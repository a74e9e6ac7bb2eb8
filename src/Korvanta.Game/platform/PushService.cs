using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Korvanta.Engine;

namespace Korvanta.Game.Platform;

/// <summary>
/// The push-messaging service of the device: its readiness, the device token and the incoming
/// messages. Events are raised on the main thread, at the start of a frame.
/// </summary>
public interface IPushService
{
    /// <summary>The device token, at start and whenever it changes.</summary>
    event Action<string>? TokenReceived;

    /// <summary>A message that arrived for the device.</summary>
    event Action<PushMessage>? MessageReceived;

    /// <summary>Checks the service's requirements; the status ("available" or why not) arrives later on the main thread.</summary>
    void CheckAvailability(World world, Action<string> onStatus);

    /// <summary>Starts the service for a scene: the token is loaded or fetched and then delivered.</summary>
    void Start(World world);

    /// <summary>The token is registered with the back-end: messages may be received from now on.</summary>
    void TokenRegistered();

    /// <summary>The back-end refused the token (another account holds it): a new one is fetched and delivered.</summary>
    void RenewToken();
}

/// <summary>No push service (offline, or no back-end): no token and no messages.</summary>
public sealed class NoPush : IPushService
{
    public static readonly NoPush Instance = new();
    /// <summary>Its availability: it stands for a missing back-end, not for a failure.</summary>
    public const string Status = "the game runs without a back-end";
    public event Action<string>? TokenReceived { add { } remove { } }
    public event Action<PushMessage>? MessageReceived { add { } remove { } }
    public void CheckAvailability(World world, Action<string> onStatus) => world.Post(() => onStatus(Status));
    public void Start(World world) { }
    public void TokenRegistered() { }
    public void RenewToken() { }
}

/// <summary>Timing of the push stream's client (shorter in tests).</summary>
public sealed class PushTiming
{
    /// <summary>The first wait before a reconnection; it doubles on every failure up to <see cref="MaxBackoff"/>.</summary>
    public TimeSpan InitialBackoff { get; init; } = TimeSpan.FromSeconds(1);
    public TimeSpan MaxBackoff { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>A stream silent for this long (the back-end pings every 15 s) is taken for dead and opened again.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(45);

    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(10);
}

/// <summary>
/// Push messages from the game's own back-end: the device token is asked of the back-end once and
/// kept in the user's configuration directory (readable by the user only), together with the id of
/// the last message received; messages come over the back-end's server-sent-events stream, which
/// is opened once the token is registered and opened again after every break, with a growing
/// back-off and the last id received, so nothing is lost and nothing is shown twice.
/// </summary>
public sealed class SsePushService : IPushService, IDisposable
{
    static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    readonly HttpClient _http;
    readonly string _tokenFile;
    readonly PushTiming _timing;
    readonly CancellationTokenSource _stop = new();
    readonly object _gate = new();
    readonly object _fileGate = new();
    World? _world;
    string _token = "";
    long _lastEventId;
    Task? _streaming;

    /// <param name="handler">carries the requests (by default straight to the address)</param>
    public SsePushService(Uri backendAddress, string tokenFile, PushTiming? timing = null, HttpMessageHandler? handler = null)
    {
        var address = backendAddress.AbsoluteUri.EndsWith('/') ? backendAddress : new Uri(backendAddress.AbsoluteUri + "/");
        _http = new HttpClient(handler ?? new SocketsHttpHandler()) { BaseAddress = address, Timeout = Timeout.InfiniteTimeSpan };
        _tokenFile = tokenFile;
        _timing = timing ?? new PushTiming();
    }

    public event Action<string>? TokenReceived;
    public event Action<PushMessage>? MessageReceived;

    /// <summary>The file the token and the last message id are kept in.</summary>
    public string TokenFile => _tokenFile;

    /// <summary>The stream is open (tests and diagnostics).</summary>
    public bool Connected => Volatile.Read(ref _connected) != 0;
    int _connected;

    /// <summary>Streams opened so far, the first included.</summary>
    public int Connections => Volatile.Read(ref _connections);
    int _connections;

    public long LastEventId
    {
        get { lock (_gate) return _lastEventId; }
    }

    public void CheckAvailability(World world, Action<string> onStatus)
    {
        _ = Task.Run(async () =>
        {
            string status;
            try
            {
                using var cts = new CancellationTokenSource(_timing.RequestTimeout);
                using var response = await _http.GetAsync("health", cts.Token);
                status = response.IsSuccessStatusCode ? "available" : $"the back-end answered HTTP {(int)response.StatusCode}";
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or ObjectDisposedException)
            {
                status = $"the back-end cannot be reached ({e.Message})";
            }
            world.Post(() => onStatus(status));
        });
    }

    public void Start(World world)
    {
        _world = world;
        var (token, last) = ReadKept();
        if (token is not null)
        {
            lock (_gate)
            {
                _token = token;
                _lastEventId = last;
            }
            world.Post(() => TokenReceived?.Invoke(token));
            return;
        }
        _ = Task.Run(FetchToken);
    }

    /// <summary>Asks the back-end for a token until one comes (a device without a token has no push).</summary>
    async Task FetchToken()
    {
        var wait = _timing.InitialBackoff;
        bool failureLogged = false;
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                using var cts = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
                cts.CancelAfter(_timing.RequestTimeout);
                using var content = new StringContent("{}", Encoding.UTF8, "application/json");
                using var response = await _http.PostAsync("push/token", content, cts.Token);
                var text = await response.Content.ReadAsStringAsync(cts.Token);
                var answer = response.IsSuccessStatusCode ? JsonSerializer.Deserialize<PushTokenResponse>(text, Json) : null;
                if (answer is not null && IsTokenForm(answer.DeviceToken))
                {
                    var token = answer.DeviceToken;
                    lock (_gate)
                    {
                        _token = token;
                        _lastEventId = 0;
                    }
                    Keep();
                    Log.Info($"push: a new device token is kept in {_tokenFile}");
                    _world?.Post(() => TokenReceived?.Invoke(token));
                    return;
                }
                if (!failureLogged) Log.Warning($"push: the back-end gave no device token (HTTP {(int)response.StatusCode}); asking again later");
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or JsonException or ObjectDisposedException)
            {
                if (_stop.IsCancellationRequested) return;
                if (!failureLogged) Log.Warning($"push: no device token yet, the back-end cannot be reached ({e.Message}); asking again later");
            }
            failureLogged = true;
            if (!await Delay(wait)) return;
            wait = Next(wait);
        }
    }

    public void RenewToken()
    {
        lock (_gate)
        {
            if (_renewing) return;
            _renewing = true;
        }
        Log.Warning("push: the back-end gave this device token to another account; a new one is asked for");
        _ = Task.Run(async () =>
        {
            try { await FetchToken(); }
            finally { lock (_gate) _renewing = false; }
        });
    }

    bool _renewing;

    public void TokenRegistered()
    {
        lock (_gate)
        {
            if (_streaming is not null || _token.Length == 0) return;
            _streaming = Task.Run(StreamLoop);
        }
    }

    async Task StreamLoop()
    {
        var wait = _timing.InitialBackoff;
        string lastProblem = "";
        while (!_stop.IsCancellationRequested)
        {
            string problem;
            try
            {
                problem = await StreamOnce(() => { wait = _timing.InitialBackoff; lastProblem = ""; });
            }
            catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or ObjectDisposedException)
            {
                if (_stop.IsCancellationRequested) return;
                problem = e is OperationCanceledException ? "the stream was silent for too long" : $"the back-end cannot be reached ({e.Message})";
            }
            finally
            {
                Volatile.Write(ref _connected, 0);
            }
            // the back-end ends a quiet stream now and then: ordinary, unlike trouble, which is
            // reported once per kind, not once per attempt
            if (problem is StreamEnded or MadeRoom) Log.Info($"push: {problem}; connecting again");
            else if (problem != lastProblem) Log.Warning($"push: {problem}; connecting again");
            lastProblem = problem;
            if (!await Delay(Jitter(problem == MadeRoom ? _comeBackAfter : wait))) return;
            wait = Next(wait);
        }
    }

    const string StreamEnded = "the back-end closed the push stream";
    const string MadeRoom = "the back-end closed the push stream to make room for others";

    /// <summary>The wait the back-end asked for when it closed a stream to make room.</summary>
    TimeSpan _comeBackAfter;

    /// <summary>One stream, read until it ends; answers why it ended.</summary>
    async Task<string> StreamOnce(Action connected)
    {
        string token;
        long last;
        lock (_gate)
        {
            token = _token;
            last = _lastEventId;
        }
        using var request = new HttpRequestMessage(HttpMethod.Get, "push/stream");
        request.Headers.Add(ApiHeaders.PushToken, token);
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
        if (last > 0) request.Headers.Add("Last-Event-ID", last.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        cts.CancelAfter(_timing.RequestTimeout);
        using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token);
        if (!response.IsSuccessStatusCode)
        {
            var body = await response.Content.ReadAsStringAsync(cts.Token);
            var refusal = TryRead<ErrorBody>(body);
            return $"the back-end refused the push stream (HTTP {(int)response.StatusCode}{(refusal?.Error is { } name ? ", " + name : "")})";
        }
        Volatile.Write(ref _connected, 1);
        Interlocked.Increment(ref _connections);
        connected();
        Log.Info("push: connected");
        await using var stream = await response.Content.ReadAsStreamAsync(_stop.Token);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var frame = new SseFrame();
        while (true)
        {
            cts.CancelAfter(_timing.IdleTimeout);
            var line = await reader.ReadLineAsync(cts.Token);
            if (line is null) return StreamEnded;
            if (frame.Feed(line) is not { } ready) continue;
            if (ready.Name == "reconnect")
            {
                _comeBackAfter = TimeSpan.FromSeconds(Math.Clamp(TryRead<ReconnectHint>(ready.Data)?.RetryAfterSeconds ?? 15, 1, 300));
                return MadeRoom;
            }
            Dispatch(ready);
        }
    }

    void Dispatch(SseFrame.Event e)
    {
        if (e.Name != "message") return;
        var message = TryRead<PushMessage>(e.Data);
        if (message is null)
        {
            Log.Warning("push: a message could not be read and is skipped");
        }
        if (e.Id is { } id && long.TryParse(id, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n))
        {
            lock (_gate) if (n > _lastEventId) _lastEventId = n;
            Keep();
        }
        if (message is not null) _world?.Post(() => MessageReceived?.Invoke(message));
    }

    sealed record ReconnectHint(int RetryAfterSeconds);

    static T? TryRead<T>(string text) where T : class
    {
        try { return JsonSerializer.Deserialize<T>(text, Json); }
        catch (JsonException) { return null; }
    }

    // ---- the kept token ----

    /// <summary>A token as the back-end accepts it: 16–512 letters, digits, '-', '_', ':' or '.'.</summary>
    public static bool IsTokenForm(string? token) =>
        token is { Length: >= 16 and <= 512 } && token.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or ':' or '.');

    (string? Token, long LastEventId) ReadKept()
    {
        try
        {
            if (!File.Exists(_tokenFile)) return (null, 0);
            var lines = File.ReadAllLines(_tokenFile);
            if (lines.Length >= 1 && IsTokenForm(lines[0].Trim()))
            {
                long last = 0;
                if (lines.Length >= 2) long.TryParse(lines[1].Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out last);
                return (lines[0].Trim(), last);
            }
            Log.Warning($"push: the device token in {_tokenFile} is damaged; a new one is asked for");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"push: the device token in {_tokenFile} cannot be read ({e.Message}); a new one is asked for");
        }
        return (null, 0);
    }

    void Keep()
    {
        string text;
        lock (_gate) text = _token + "\n" + _lastEventId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n";
        try
        {
            lock (_fileGate) UserFiles.WriteUserOnly(_tokenFile, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"push: the device token cannot be kept in {_tokenFile} ({e.Message}); it lasts for this run only");
        }
    }

    // ---- waiting ----

    TimeSpan Next(TimeSpan wait) => TimeSpan.FromTicks(Math.Min(wait.Ticks * 2, _timing.MaxBackoff.Ticks));

    static TimeSpan Jitter(TimeSpan wait) => TimeSpan.FromTicks((long)(wait.Ticks * (0.8 + 0.4 * Random.Shared.NextDouble())));

    async Task<bool> Delay(TimeSpan wait)
    {
        try
        {
            await Task.Delay(wait, _stop.Token);
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _streaming?.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
        _http.Dispose();
    }
}

/// <summary>Assembles server-sent events from the lines of a stream.</summary>
public sealed class SseFrame
{
    public sealed record Event(string Name, string Data, string? Id);

    readonly StringBuilder _data = new();
    string _name = "";
    string? _id;
    bool _hasData;

    /// <summary>Takes one line; a blank line completes the event gathered so far, if any.</summary>
    public Event? Feed(string line)
    {
        if (line.Length == 0)
        {
            if (!_hasData) { _name = ""; return null; }
            var e = new Event(_name.Length == 0 ? "message" : _name, _data.ToString(), _id);
            _data.Clear();
            _name = "";
            _hasData = false;
            return e;
        }
        if (line[0] == ':') return null; // a comment: the back-end's keep-alive
        int colon = line.IndexOf(':');
        var field = colon < 0 ? line : line[..colon];
        var value = colon < 0 ? "" : line[(colon + 1)..];
        if (value.StartsWith(' ')) value = value[1..];
        switch (field)
        {
            case "data":
                if (_hasData) _data.Append('\n');
                _data.Append(value);
                _hasData = true;
                break;
            case "event": _name = value; break;
            case "id": if (!value.Contains('\0')) _id = value; break;
        }
        return null;
    }
}
