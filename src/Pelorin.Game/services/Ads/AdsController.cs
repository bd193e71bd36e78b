using System.Globalization;
using Pelorin.Engine;
using Pelorin.Sdk;
using Pelorin.Sdk.Ads;

namespace Pelorin;

/// <summary>
/// The game's one way to advertising: answers the six ad messages, attaches the ads hub to "main" when it is set
/// up, keeps the interstitial interval and the bonus app-open ads, and asks for app-open reloads.
/// </summary>
public sealed class AdsController : HandlerRegistry, IUpdatable
{
    /// <summary>A reload of the app-open ad is asked for once this much tick time passed (milliseconds).</summary>
    public const int OpenAdReloadMs = 60001;

    /// <summary>Rewards earned since the last long return (the hub resets it).</summary>
    public static int RewardedViews { get => GameSession.Current.RewardedViews; set => GameSession.Current.RewardedViews = value; }

    /// <summary>The banner bit set last applied.</summary>
    public int AppliedBannerFlags { get; private set; }

    /// <summary>Real time at which the last interstitial request passed the interval check.</summary>
    public float LastInterstitialTime { get; private set; }

    /// <summary>Minimum seconds between two interstitial requests that may show.</summary>
    public float InterstitialInterval { get; }

    public int OpenAdReloadAccumulator { get; private set; }

    /// <summary>Base of the play-time threshold for bonus app-open ads, in seconds.</summary>
    public float OpenAdPlayTimeBase { get; }

    /// <summary>Bonus app-open ads shown in this run.</summary>
    public int OpenAdBonusCount { get; private set; }

    public RZUtilsAds? Hub { get; private set; }

    public AdsController()
    {
        InterstitialInterval = 10;
        OpenAdPlayTimeBase = 15000;
    }

    AdsNative Native => Hub?.Native ?? FallbackNative;

    static readonly AdsNative FallbackNative = new();

    double RealTime => Hub?.Clock.RealTime ?? Session.HostOrCurrent?.Clock.RealTimeSinceStartup ?? 0;

    public override void InitMgr()
    {
        var main = MainScript.Instance?.GameObject;
        if (main != null) Hub = main.GetComponent<RZUtilsAds>() ?? main.AddComponent<RZUtilsAds>();
        else Log.Error("ads: no main object, the ads hub is not attached");
        Bind(MessageId.AdsPos, OnAdsPos);
        Bind(MessageId.ShowVideo, OnShowVideo);
        Bind(MessageId.HasVideo, static _ => MsgRstInt.Create(RZUtilsAds.CanLookVideo() ? 1 : 0));
        Bind(MessageId.HasInterstitialVideo, static _ => MsgRstInt.Create(RZUtilsAds._CanLookInterVideo() ? 1 : 0));
        Bind(MessageId.ShowInterstitial, OnShowInterstitial);
        Bind(MessageId.ShowIntersVideo, OnShowIntersVideo);
    }

    IMessageResult? OnAdsPos(IMessage message)
    {
        int flags = (message as MsgInt)?._Int ?? 0;
        ApplyBanners(flags);
        return MsgRstInt.One();
    }

    /// <summary>Shows and hides the banners by the bit set, unless it is the one applied last.</summary>
    public void ApplyBanners(int flags)
    {
        if (flags == AppliedBannerFlags) return;
        AppliedBannerFlags = flags;
        if ((flags & BannerBits.Top) != 0) RZUtilsAds.OnShowTopBanner();
        else RZUtilsAds.TopBannerDestory();
        if ((flags & BannerBits.LargeTop) != 0) RZUtilsAds.OnShowBigBanner(AdPosition.Top);
        else RZUtilsAds.BigBannerDestory();
        if ((flags & BannerBits.Bottom) != 0) RZUtilsAds.OnShowBannerBtm();
        else RZUtilsAds.BtmBannerDestory();
        if ((flags & BannerBits.LargeBottom) != 0) RZUtilsAds.OnShowBigBanner(AdPosition.Bottom);
    }

    /// <summary>Whether the run is long enough for a bonus app-open ad: 15000 s less 10 s per counted launch.</summary>
    bool PlayTimeAllowsBonus() => RealTime > OpenAdPlayTimeBase - 10.0 * Native.LaunchCount();

    IMessageResult? OnShowVideo(IMessage message)
    {
        var cb = (message as MsgCallBackBool)?._Cb;
        bool ready = RZUtilsAds.CanLookVideo();
        if (ready && PlayTimeAllowsBonus() && Native.IsOpenAdAvailable())
        {
            Native.ShowOpenAd();
            OpenAdBonusCount++;
            MsgBus.UmengLog("AddOpenAd_Video", string.Format(CultureInfo.InvariantCulture, "LogIn:{0}_{1}",
                Native.LaunchCount(), OpenAdBonusCount));
        }
        if (!ready) Native.Toast(AdsNative.NotReadyToast);
        RZUtilsAds.OnShowVideo(WithRewardHook(cb));
        return MsgRstInt.One();
    }

    IMessageResult? OnShowInterstitial(IMessage message)
    {
        var cb = (message as MsgCallBackBool)?._Cb;
        double now = RealTime;
        if (now - LastInterstitialTime > InterstitialInterval)
        {
            LastInterstitialTime = (float)now;
            bool loaded = RZUtilsAds.InterAdsIsLoaded();
            if (loaded && PlayTimeAllowsBonus() && Native.IsOpenAdAvailable())
            {
                Native.ShowOpenAd();
                OpenAdBonusCount++;
                MsgBus.UmengLog("AddOpenAd", OpenAdBonusCount.ToString(CultureInfo.InvariantCulture));
            }
            else if (!loaded && Native.IsOpenAdAvailable())
            {
                Native.ShowOpenAd();
                MsgBus.UmengLog("SwitchInterAds", "OpenAds");
            }
            RZUtilsAds.OnShowInterstitial(cb);
        }
        else cb?.Invoke(false);
        return MsgRstInt.Zero();
    }

    IMessageResult? OnShowIntersVideo(IMessage message)
    {
        RZUtilsAds.OnShowInterVideo(WithRewardHook((message as MsgCallBackBool)?._Cb));
        return null;
    }

    /// <summary>The caller's callback, then on a reward the two task counts and the rewarded view.</summary>
    static Action<bool> WithRewardHook(Action<bool>? cb) => earned =>
    {
        cb?.Invoke(earned);
        if (!earned) return;
        MsgBus.SendTaskType(MessageId.CompleteTask, TaskType.Daily_Ads, 1, true);
        MsgBus.SendTaskType(MessageId.CompleteTask, TaskType.LJ_LookAds, 1, true);
        RewardedViews++;
    };

    public bool OnUpdate(int tick)
    {
        OpenAdReloadAccumulator += tick;
        if (OpenAdReloadAccumulator >= OpenAdReloadMs && !Native.IsOpenAdAvailable())
        {
            OpenAdReloadAccumulator = 0;
            if (!RZUtilsAds._RemoveAds) Native.ReLoadOpenAds();
        }
        return true;
    }
}
