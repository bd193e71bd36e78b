namespace Pelorin;

/// <summary>Coin amounts that several features pay, kept below all of them.</summary>
public static class CoinRewards
{
    /// <summary>Coins for one rewarded video (the level-complete window, the task window, the shop).</summary>
    public const int Video = 100;
}
