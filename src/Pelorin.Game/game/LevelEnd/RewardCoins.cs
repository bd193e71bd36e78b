namespace Pelorin;

/// <summary>Coin amounts the reward windows pay.</summary>
public static class RewardCoins
{
    /// <summary>Coins for one watched rewarded video.</summary>
    public const int VideoCoinReward = 100;
}
