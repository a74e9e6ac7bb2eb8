namespace Korvanta.Server;

/// <summary>Thrown by an operation to answer with an error body; never escapes as a 5xx.</summary>
public sealed class ApiException(ErrorKind kind, string message) : Exception(message)
{
    public ErrorKind Kind { get; } = kind;
}
