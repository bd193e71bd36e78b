namespace Pelorin;

/// <summary>
/// The meta part of the session: the launch facts of this run and the few window states the menu keeps between
/// openings.
/// </summary>
public sealed partial class GameSession
{
    /// <summary>The coin controller, once the game modules exist.</summary>
    public CoinShopController? CoinShop { get; internal set; }

    internal int LastSpinDay = -1;

    /// <summary>Games the cross-promotion list shows and how many of them are installed (the main window's badge).</summary>
    public Func<(int Listed, int Installed)> MoreGameCounts { get; set; } = static () => (0, 0);
}
