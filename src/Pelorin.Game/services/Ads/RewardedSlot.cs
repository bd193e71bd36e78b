namespace Pelorin;

/// <summary>
/// A rewarded video: the primary SDK's and, for slot 1 once the mediation SDK runs, the mediation SDK's as the
/// fallback. The ready stamp tells the hub which slot became ready first.
/// </summary>
public sealed class RewardedSlot
{
    public RewardedSlot(VideoAds primary) => Primary = primary;

    public VideoAds Primary { get; }

    public MediationRewardedAdapter? Mediation { get; private set; }

    public void AddMediation(MediationRewardedAdapter mediation) => Mediation = mediation;

    public int Tick(float deltaSeconds)
    {
        int primary = Primary.Tick(deltaSeconds);
        int mediation = Mediation?.Tick(deltaSeconds) ?? -1;
        return primary != -1 ? primary : mediation;
    }

    /// <summary>The primary's stamp when it is ready, else the mediation's when there is one, else the primary's.</summary>
    public int ReadyStamp
    {
        get
        {
            int primary = Primary.ReadyStamp;
            if (primary > 0) return primary;
            return Mediation?.ReadyStamp ?? primary;
        }
    }

    public bool IsReady => ReadyStamp > 0;

    public void Show()
    {
        if (Primary.ReadyStamp > 0) Primary.Show();
        else if (Mediation is { ReadyStamp: > 0 } m) m.Show();
    }

    public void CleanAds() => Primary.CleanAds(true);
}
