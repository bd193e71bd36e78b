namespace Pelorin.Server.Web;

/// <summary>How the maker signs in to the maker's pages and API (configuration section "Maker").</summary>
public sealed class MakerSettings
{
    public const string Section = "Maker";

    /// <summary>Opens the maker's pages to anyone without a key: for a developer's own machine only, and said so in
    /// the log when the server starts.</summary>
    public bool DevelopmentOpenWithoutKey { get; set; }

    /// <summary>How long a sign-in cookie is good for.</summary>
    public int SessionHours { get; set; } = 12;

    /// <summary>Wrong keys (or forged sign-in cookies) one address may show per window before it must wait.</summary>
    public int WrongKeysPerAddress { get; set; } = 10;

    public int WrongKeyWindowMinutes { get; set; } = 15;
}
