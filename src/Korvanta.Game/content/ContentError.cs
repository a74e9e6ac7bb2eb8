namespace Korvanta.Game.Content;

/// <summary>A content file that cannot be used: names the file, the entry and the field.</summary>
public sealed class ContentError : Exception
{
    public ContentError(string message) : base(message) { }
}
