namespace Korvanta.Server;

/// <summary>Thrown by an operation to answer with an error body; never escapes as a 5xx.</summary>
public sealed class ApiException(ErrorKind kind, string message) : Exception(message)
{
    public ErrorKind Kind { get; } = kind;

    /// <summary>The request's framing was broken (not its content): logged as a warning, the connection is closed.</summary>
    internal bool Framing { get; init; }

    /// <summary>For a refusal that passes with time (429): how long the client should wait, sent as Retry-After.</summary>
    public TimeSpan? RetryAfter { get; init; }
}
