namespace Korvanta.Server;

/// <summary>
/// Failed sign-ins per device key: after each failure the device waits before its next attempt, twice as long as
/// after the failure before, up to a maximum; a success forgets the failures. Kept in Redis when the nodes share one
/// (so a device cannot try again on another node), else in memory for a bounded number of devices, the oldest
/// forgotten first.
/// </summary>
internal sealed class LoginBackoff(RateLimitOptions options, TimeProvider clock, LimitCounters counters)
{
    private const int MaxDevices = 100_000;
    private readonly Dictionary<string, (int Failures, DateTimeOffset NotBefore)> _devices = new(StringComparer.Ordinal);

    /// <summary>Throws 429 while the device has to wait.</summary>
    public async ValueTask CheckAsync(byte[] deviceHash)
    {
        if (!options.Enabled) return;
        var key = Convert.ToHexString(deviceHash);
        var now = clock.GetUtcNow();
        DateTimeOffset notBefore;
        if (counters.Shared && await counters.SharedNotBeforeAsync(key) is { } shared) notBefore = DateTimeOffset.FromUnixTimeMilliseconds(shared);
        else
            lock (_devices)
                notBefore = _devices.TryGetValue(key, out var d) ? d.NotBefore : DateTimeOffset.MinValue;
        if (notBefore <= now) return;
        throw new ApiException(ErrorKind.TooManyRequests, "Too many failed sign-ins for this device; wait before the next.")
        {
            RetryAfter = notBefore - now,
        };
    }

    public async ValueTask FailedAsync(byte[] deviceHash)
    {
        if (!options.Enabled) return;
        var key = Convert.ToHexString(deviceHash);
        var now = clock.GetUtcNow();
        if (counters.Shared &&
            await counters.SharedFailedAsync(key, options.LoginFailureBackoff, options.LoginFailureBackoffMax, now.ToUnixTimeMilliseconds()))
            return;
        lock (_devices)
        {
            var failures = _devices.GetValueOrDefault(key).Failures + 1;
            var wait = options.LoginFailureBackoff * Math.Pow(2, Math.Min(failures - 1, 30));
            if (wait > options.LoginFailureBackoffMax) wait = options.LoginFailureBackoffMax;
            if (_devices.Count >= MaxDevices && !_devices.ContainsKey(key)) Forget(now);
            _devices[key] = (failures, now + wait);
        }
    }

    public async ValueTask SucceededAsync(byte[] deviceHash)
    {
        if (!options.Enabled) return;
        var key = Convert.ToHexString(deviceHash);
        if (counters.Shared) await counters.SharedSucceededAsync(key);
        lock (_devices) _devices.Remove(key);
    }

    /// <summary>Drops devices whose wait is over, or else the one that waits least.</summary>
    private void Forget(DateTimeOffset now)
    {
        var over = _devices.Where(e => e.Value.NotBefore <= now - options.LoginFailureBackoffMax).Select(e => e.Key).ToList();
        if (over.Count == 0) over.Add(_devices.MinBy(e => e.Value.NotBefore).Key);
        foreach (var k in over) _devices.Remove(k);
    }
}
