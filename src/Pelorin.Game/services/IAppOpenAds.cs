namespace Pelorin;

/// <summary>The app-open ad as the bridge sees it; the ads stand-in provides one, until then there is none.</summary>
public interface IAppOpenAds
{
    bool IsAvailable { get; }
    void Show();
    void Reload();

    /// <summary>Whether an app-open ad may show at launch.</summary>
    void SetAllowed(bool allowed);
}
