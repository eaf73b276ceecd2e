namespace Twinrise.Desktop.Commands;

public static class ExitCodes
{
    public const int Ok = 0;

    /// <summary>The game could not run (no window could be opened, a file could not be written).</summary>
    public const int Failure = 1;

    /// <summary>The command line was wrong: an unknown option, a bad value, an unknown level.</summary>
    public const int Usage = 2;
}
