namespace Pelorin;

/// <summary>
/// Rewards whose coins fly home, for windows that cannot reach the coin controller: the coins are paid and saved
/// when the reward is taken, so a kill during the flight keeps them, and the counters show them when they land.
/// </summary>
public static class HeldCoins
{
    /// <summary>Pays <paramref name="amount"/> now; false when no coin controller answers (then <see cref="Land"/> pays).</summary>
    public static bool Pay(int amount) => MsgBus.SendInt(MessageId.PayCoinsHeld, amount) != null;

    /// <summary>
    /// Pays <paramref name="amount"/> now, and the new balance reaches the disk in one write with
    /// <paramref name="taken"/> (what the coins were exchanged for: a spent key, an emptied bar); false when no coin
    /// controller is there (the caller stores <paramref name="taken"/> and <see cref="Land"/> pays).
    /// </summary>
    public static bool Pay(int amount, ReadOnlySpan<KeyValuePair<string, int>> taken)
    {
        if (GameSession.Current.HeldCoinPayer is not { } pay) return false;
        pay(amount, taken);
        return true;
    }

    /// <summary>The coins of a <see cref="Pay"/> have landed: shown if they were held, paid now if nobody held them.</summary>
    public static void Land(int amount, bool held) => MsgBus.SendInt(held ? MessageId.ShowCoinsLanded : MessageId.InCome, amount);
}

/// <summary>Pays coins held off the counters, stored in one write with <paramref name="taken"/>; answers the coins added.</summary>
public delegate int HeldCoinPayer(int amount, ReadOnlySpan<KeyValuePair<string, int>> taken);
