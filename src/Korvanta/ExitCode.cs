namespace Korvanta;

/// <summary>Exit codes of the program.</summary>
static class ExitCode
{
    public const int Ok = 0;
    public const int Failure = 1;
    public const int Usage = 2;
}
