namespace Pelorin;

/// <summary>The services part of the session: the native bridge, the ads hub and the ads state that outlives a hub.</summary>
public sealed partial class GameSession
{
    internal ISDKUtils? Bridge;

    internal RZUtilsAds? AdsHub;

    internal bool BannerShowTop, BannerShowBtm, BannerShowBig;

    /// <summary>The ads hub's own ad-free switch and the one the shop pushes to it.</summary>
    internal bool RemoveAds, AdFree;

    internal int RewardedViews;

    /// <summary>The cross-promotion controller, once the game modules exist.</summary>
    internal CrossPromoController? CrossPromo;

    /// <summary>The save that follows the player, once the games services made it.</summary>
    internal CloudSync? CloudSave;
}
