namespace Korvanta.Contracts;

/// <summary>The HTTP headers of the API besides the standard ones.</summary>
public static class ApiHeaders
{
    /// <summary>The session of a signed-in player, as the login answered it.</summary>
    public const string Ticket = "X-Session-Ticket";

    /// <summary>The device token a push stream is opened for.</summary>
    public const string PushToken = "X-Push-Token";

    /// <summary>The operator key of the operator endpoints.</summary>
    public const string AdminKey = "X-Admin-Key";
}
