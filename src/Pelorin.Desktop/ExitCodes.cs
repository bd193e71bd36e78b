namespace Pelorin.Desktop;

/// <summary>The program's exit codes (also listed in the README).</summary>
public static class ExitCodes
{
    public const int Ok = 0;

    /// <summary>The autoplay player could not win its levels.</summary>
    public const int AutoplayFailed = 1;

    /// <summary>An unknown or malformed option, or a data folder that is a file or cannot be created.</summary>
    public const int BadOptions = 2;

    /// <summary>The window backend found no display.</summary>
    public const int NoDisplay = 3;

    /// <summary>A required content file (level or colour table, default font, UI package) is missing, empty or damaged.</summary>
    public const int MissingContent = 4;

    /// <summary>Another running game holds the data folder.</summary>
    public const int AlreadyRunning = 5;
}
