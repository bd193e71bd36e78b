namespace Pelorin.Services.Analytics;

/// <summary>What analytics may take from installs and keep (configuration section "Analytics"): daily quotas per
/// install and per address, how long raw events stay before only their daily totals remain, and the free disk below
/// which nothing more is taken.</summary>
public sealed class AnalyticsSettings
{
    public const string Section = "Analytics";

    /// <summary>Events one install may upload in a UTC day: a long day of play makes a few hundred.</summary>
    public long EventsPerInstallPerDay { get; set; } = 5_000;

    /// <summary>Events one client address may upload in a UTC day (a household or a café shares one).</summary>
    public long EventsPerAddressPerDay { get; set; } = 20_000;

    /// <summary>Install ids one client address may be issued in a UTC day.</summary>
    public long InstallsPerAddressPerDay { get; set; } = 20;

    /// <summary>Raw events are kept this many days, then only the daily totals; an event older than this (or more
    /// than <see cref="FutureMinutes"/> ahead) is not taken.</summary>
    public int RawDays { get; set; } = 14;

    public int FutureMinutes { get; set; } = 24 * 60;

    /// <summary>Below this much free space on the data folder's disk, uploads answer 507.</summary>
    public long MinFreeDiskBytes { get; set; } = 512L << 20;

    /// <summary>How often the totals are brought up to date, old rows dropped and the SQLite log checkpointed.</summary>
    public int MaintenanceSeconds { get; set; } = 60;

    /// <summary>The key install ids are signed with; empty: one made at random and kept in the database, so every
    /// server process of a deployment shares it.</summary>
    public string SigningKey { get; set; } = "";
}
