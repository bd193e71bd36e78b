using Pelorin.UI;

namespace Pelorin;

/// <summary>
/// The game's few process-wide instances in one place: <see cref="ResetAll"/> returns them to a fresh state, so
/// one process can boot the game several times (tests, benchmarks).
/// </summary>
public static class GameStatics
{
    public static void ResetAll()
    {
        MessageQueue.ResetStatics();
        PoolManager.ResetStatics();
        TimeMgr.ResetStatics();
        MainScript.ResetStatics();
        PreferenceStore.ResetStatics();
        ScreenMetrics.ResetStatics();
        TimeUtils.ResetStatics();
        TableLoader.Resources = null;
        BottleColorManager.ResetStatics();
        EffectManager.ResetStatics();
        LevelsManager.ResetStatics();
        SoundManager.ResetStatics();
        TaskManager.ResetStatics();
        SDKUtils.ResetStatics();
        RZUtilsAds.ResetStatics();
        AdsController.ResetStatics();
        LanguageManager.ResetStatics();
        Localization.ResetStatics();
        GameParams.ResetStatics();
        SpinWnd.ResetStatics();
        CoinShopController.ResetStatics();
        SceneSetup.ResetStatics();
        ManEventListen.ResetStatics();
        AutoOpenController.ResetStatics();
        MainWnd.ResetStatics();
        UIConfig.Reset();
    }
}
