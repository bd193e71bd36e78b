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

    /// <summary>Today's community pick as this session has heard of it.</summary>
    internal CommunityPickState PickState { get; } = new();

    /// <summary>
    /// Games the cross-promotion list shows and how many of them are installed (the main window's badge asks): the
    /// cross-promotion controller's counts, (0, 0) without one; a test may put its own.
    /// </summary>
    public Func<(int Listed, int Installed)> MoreGameCounts { get; set; }

    public GameSession() => MoreGameCounts = () => CrossPromo?.GameCounts() ?? (0, 0);
}
