using System.Globalization;

namespace Korvanta.Game.Platform;

/// <summary>A failed back-end request: the back-end's error, or the client's own when no answer came.</summary>
public sealed class BackendError
{
    // The client's own codes; the back-end's are 1000 and above.
    public const int ConnectionFailed = 1;
    public const int Timeout = 2;
    public const int UnreadableAnswer = 3;
    public const int NoBackend = 4;

    public BackendError(string operation, int code, string error, string errorMessage, int httpStatus = 0)
    {
        Operation = operation;
        Code = code;
        Error = error;
        ErrorMessage = errorMessage;
        HttpStatus = httpStatus;
    }

    /// <summary>The request that failed ("login", "get player data", ...).</summary>
    public string Operation { get; }

    /// <summary>Numeric error code (1058: display name taken, 1234: display name refused, ...).</summary>
    public int Code { get; }

    /// <summary>The error's name ("NameNotAvailable", "ConnectionFailed", ...).</summary>
    public string Error { get; }

    public string ErrorMessage { get; }

    /// <summary>The HTTP status of the answer; 0 when none arrived.</summary>
    public int HttpStatus { get; }

    /// <summary>No connection could be made: the request never left the device, so nothing of it was done.</summary>
    public bool NeverSent { get; init; }

    /// <summary>How long the back-end asked to wait before the next request (its Retry-After); null when it did not say.</summary>
    public TimeSpan? RetryAfter { get; init; }

    /// <summary>A printable report for the debug log.</summary>
    public string GenerateErrorReport()
    {
        if (_report is not null) return _report;
        var status = HttpStatus > 0 ? ", HTTP " + HttpStatus.ToString(CultureInfo.InvariantCulture) : "";
        return _report = $"{Operation} failed: {Error} (code {Code.ToString(CultureInfo.InvariantCulture)}{status}): {ErrorMessage}";
    }

    /// <summary>The report, made on first use (an error met again and again is reported without a new text).</summary>
    string? _report;

    public override string ToString() => GenerateErrorReport();
}
