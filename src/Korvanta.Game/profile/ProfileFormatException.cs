namespace Korvanta.Game.Profile;

/// <summary>"Profile.bin" holds something other than a well-formed profile (damaged, truncated, hostile or foreign).</summary>
public sealed class ProfileFormatException : Exception
{
    public ProfileFormatException(string message) : base(message) { }
    public ProfileFormatException(string message, Exception inner) : base(message, inner) { }
}
