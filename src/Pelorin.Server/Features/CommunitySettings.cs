namespace Pelorin.Server.Features;

/// <summary>Community levels (configuration section "Community"): upload pace and the solver's caps per upload.</summary>
public sealed class CommunitySettings
{
    public const string Section = "Community";

    /// <summary>Levels one player may upload in any 24 hours.</summary>
    public int UploadsPerDay { get; set; } = 10;

    /// <summary>Wall-time cap of one upload's solve; a level the solver cannot decide within it is refused as too hard.</summary>
    public int SolveMilliseconds { get; set; } = 3000;

    /// <summary>State cap of one upload's solve (memory: about 16 bytes a state).</summary>
    public int SolveStates { get; set; } = 2_000_000;

    /// <summary>Solves running at once (each on its own thread, never a request thread).</summary>
    public int SolveWorkers { get; set; } = 2;

    /// <summary>Uploads waiting for a worker; one more is answered 503.</summary>
    public int SolveQueue { get; set; } = 16;
}
