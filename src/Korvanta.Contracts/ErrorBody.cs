namespace Korvanta.Contracts;

/// <summary>The body of every error answer.</summary>
public sealed record ErrorBody(int Code, string Error, string Message);
