namespace Pelorin.Sdk.Analytics;

/// <summary>Where a played level came from: the player's own level sequence, the daily puzzle or a community level.
/// The maker's funnel and difficulty table count only <see cref="Level"/>; the others are shown apart.</summary>
public enum LevelSource
{
    Level = 0,
    Daily = 1,
    Community = 2,
}
