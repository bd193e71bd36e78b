using Pelorin.Sdk;
using Pelorin.Sdk.Ads;

namespace Pelorin;

/// <summary>
/// What the two banner adapters share: an explicit request sets the wish and shows a loaded banner; a load walks
/// the id list and, when every id failed, gives up (the banner is destroyed and the base tick retries from the
/// first id <see cref="AdUnitAdapter.RetryDelay"/> later). A loaded banner shows if wished, else hides.
/// </summary>
public abstract class BannerAdapterBase : AdUnitAdapter
{
    int _loaded;
    int _loadFailed;

    protected BannerAdapterBase(IReadOnlyList<string> ids, AdClock clock, AdSize size, AdPosition position)
        : base(ids, clock)
    {
        Size = size;
        Position = position;
    }

    public AdSize Size { get; }

    public AdPosition Position { get; protected set; }

    public override void Load(bool background)
    {
        if (!background) WishShown = true;
        if (Ids.Count == 0) return;
        var state = State;
        if (state == AdLoadState.LOAD) return;
        if (state == AdLoadState.NONE)
        {
            IdIndex = 0;
            BeginLoad();
        }
        else if (!background) Show();
    }

    void BeginLoad()
    {
        State = AdLoadState.LOAD;
        StartLoading();
    }

    /// <summary>Asks the SDK for a banner of the current id, size and position.</summary>
    protected abstract void StartLoading();

    /// <summary>The banner arrived (SDK thread).</summary>
    protected void ReportLoaded() => RaiseFlag(ref _loaded);

    /// <summary>The banner failed to load (SDK thread).</summary>
    protected void ReportLoadFailed() => RaiseFlag(ref _loadFailed);

    protected override void Poll()
    {
        if (TakeFlag(ref _loadFailed))
        {
            IdIndex++;
            if (IdIndex < Ids.Count) BeginLoad();
            else GiveUp();
        }
        if (TakeFlag(ref _loaded))
        {
            State = AdLoadState.DONE;
            if (WishShown) Show();
            else Hide();
        }
    }

    public override void Hide()
    {
        HideBanner();
        WishShown = false;
    }

    protected abstract void HideBanner();
}
