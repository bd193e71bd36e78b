namespace Pelorin;

/// <summary>The interstitial: the primary SDK's, with the mediation SDK's as the fallback once it runs.</summary>
public sealed class InterstitialSlot
{
    public InterstitialSlot(InterstitialAdapter primary) => Primary = primary;

    public InterstitialAdapter Primary { get; }

    public MediationInterstitialAdapter? Mediation { get; private set; }

    public void AddMediation(MediationInterstitialAdapter mediation) => Mediation = mediation;

    public int Tick(float deltaSeconds)
    {
        int primary = Primary.Tick(deltaSeconds);
        int mediation = Mediation?.Tick(deltaSeconds) ?? -1;
        return primary != -1 ? primary : mediation;
    }

    /// <summary>After the expiry check: the primary holds an ad, or the mediation SDK has one ready.</summary>
    public bool IsLoaded()
    {
        Primary.CheckExpiry();
        return Primary.State == AdLoadState.DONE || (Mediation?.IsReady ?? false);
    }

    public void Show()
    {
        Primary.CheckExpiry();
        if (Primary.State == AdLoadState.DONE) Primary.Show();
        else if (Mediation is { IsReady: true } m) m.Show();
    }

    public void CleanAds() => Primary.CleanAds(true);
}
