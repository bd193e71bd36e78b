using Pelorin.Sdk;
using Pelorin.Sdk.Ads;

namespace Pelorin;

/// <summary>A banner of the primary SDK: a banner view at the top or bottom, made anew for every load.</summary>
public sealed class BannerAdapter : BannerAdapterBase
{
    readonly Action _onLoaded;
    readonly Action<AdError> _onLoadFailed;
    readonly Action _ignored = static () => { };
    BannerView? _view;

    public BannerAdapter(IReadOnlyList<string> ids, AdClock clock, AdSize size, AdPosition position)
        : base(ids, clock, size, position)
    {
        _onLoaded = ReportLoaded;
        _onLoadFailed = _ => ReportLoadFailed();
    }

    public override string Name => "Banner";

    /// <summary>The current banner view, if any (tests and the overlay read it).</summary>
    public BannerView? View => _view;

    protected override void StartLoading()
    {
        DestroyView();
        var view = new BannerView(CurrentId, Size, Position);
        view.OnBannerLoaded += _onLoaded;
        view.OnBannerLoadFailed += _onLoadFailed;
        view.OnAdOpened += _ignored;
        view.OnAdClosed += _ignored;
        // A view shows itself once loaded; one that is not wished starts hidden, so it never flashes up.
        if (!WishShown) view.Hide();
        _view = view;
        view.LoadAd(BuildRequest());
    }

    public override void GiveUp()
    {
        DestroyView();
        State = AdLoadState.NONE;
    }

    public override void Show()
    {
        if (_view == null) return;
        _view.Show();
        _view.SetPosition(Position);
    }

    protected override void HideBanner() => _view?.Hide();

    /// <summary>Moves the banner (the big banner sits at the top or the bottom).</summary>
    public void SetPosition(AdPosition position)
    {
        Position = position;
        _view?.SetPosition(position);
    }

    void DestroyView()
    {
        var view = _view;
        if (view == null) return;
        _view = null;
        view.OnBannerLoaded -= _onLoaded;
        view.OnBannerLoadFailed -= _onLoadFailed;
        view.OnAdOpened -= _ignored;
        view.OnAdClosed -= _ignored;
        view.Destroy();
    }
}
