using Pelorin.Sdk;
using Pelorin.Sdk.Ads;

namespace Pelorin;

/// <summary>
/// One banner place: the primary banner and, for the bottom place once the mediation SDK runs, a mediation banner
/// that shows only while the primary one is not loaded.
/// </summary>
public sealed class BannerSlot
{
    public BannerSlot(BannerAdapter primary) => Primary = primary;

    public BannerAdapter Primary { get; }

    public MediationBannerAdapter? Mediation { get; private set; }

    public void AddMediation(MediationBannerAdapter mediation) => Mediation = mediation;

    public void Tick(float deltaSeconds)
    {
        Primary.Tick(deltaSeconds);
        var m = Mediation;
        if (m == null) return;
        m.Tick(deltaSeconds);
        if (!m.WishShown) return;
        if (Primary.State == AdLoadState.DONE) m.Hide();
        else m.Show();
    }

    /// <summary>An explicit request on both banners: sets the wish and loads or shows.</summary>
    public void Show()
    {
        Primary.Load(false);
        Mediation?.Load(false);
    }

    /// <summary>Hides both banners (they stay loaded).</summary>
    public void Hide()
    {
        Primary.Hide();
        Mediation?.Hide();
    }

    public void SetPosition(AdPosition position) => Primary.SetPosition(position);
}
