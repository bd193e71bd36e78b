namespace Pelorin;

/// <summary>
/// What this run knows of the launches so far: the first launch's day and hour (0 in every run but the first), the
/// days since the previous launch, and the launch count the auto-open step read. The controllers that read them
/// from the store write them here, so code in any folder can ask the promotion rule without naming them.
/// </summary>
public sealed class LaunchFacts
{
    /// <summary>Launches before which promotion waits for the first session to end.</summary>
    public const int PromotionFreeLaunches = 3;

    /// <summary>How many hours from the first launch's hour still count as its session.</summary>
    const int FirstSessionHours = 2;

    public int FirstLoginDay { get; set; }
    public int FirstLoginHour { get; set; }
    public int DaysSinceLastLogin { get; set; }

    /// <summary>Launches counted before this one (0 until the auto-open step counted this launch).</summary>
    public int LaunchCount { get; set; }

    /// <summary>True once this run is no longer the first session: another day, or more than two hours from its start.</summary>
    public bool IsOutsideFirstSession(DateTime now) =>
        now.DayOfYear != FirstLoginDay || Math.Abs(now.Hour - FirstLoginHour) > FirstSessionHours;

    /// <summary>Promotion waits out the first session of the first launches; from the fourth launch on it is always allowed.</summary>
    public bool AllowPromotion(DateTime now) => LaunchCount >= PromotionFreeLaunches || IsOutsideFirstSession(now);
}
