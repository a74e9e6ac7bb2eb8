namespace Korvanta;

/// <summary>A script line that cannot run: its line number and why.</summary>
sealed class ScriptException(int line, string message) : Exception($"line {line}: {message}")
{
    public int Line { get; } = line;
}
