namespace Korvanta.Server.Api;

/// <summary>Which credential header an operation needs, for the API document's security requirements.</summary>
internal sealed record ApiCredential(string Scheme)
{
    public static readonly ApiCredential Ticket = new("sessionTicket");
    public static readonly ApiCredential Admin = new("operatorKey");
    public static readonly ApiCredential Push = new("pushToken");
}
