using Pelorin.Engine;
using Pelorin.Sdk.Analytics;

namespace Pelorin;

/// <summary>
/// The analytics component on "main": on its first frame it asks the native bridge for the analytics info string
/// ("device|app key|channel") and starts the SDK with its second and third fields. It also applies the player's
/// analytics switch and the companion server the events are uploaded to. It is the SDK's session hook too: the
/// session starts on the first frame, follows the window to the background and back, and ends at quit.
/// </summary>
public sealed class AnalyseUtils : Component
{
    /// <summary>Preference: 0 when the player turned analytics off.</summary>
    public const string EnabledKey = "AnalyticsOn";

    /// <summary>Product setting: false turns analytics off for every player of this build.</summary>
    public const string EnabledSetting = "analytics.enabled";

    bool _started;

    /// <summary>Analytics is on unless the build or the player turned it off.</summary>
    public static bool IsEnabled => ProductSettings.Current.GetBool(EnabledSetting, true) && PreferenceStore.GetInt(EnabledKey, 1) != 0;

    /// <summary>The player's switch: off removes the events kept and sends nothing more.</summary>
    public static void SetEnabled(bool enabled)
    {
        PreferenceStore.SetInt(EnabledKey, enabled ? 1 : 0);
        AnalyticsSdk.SetEnabled(IsEnabled);
    }

    protected override void Update()
    {
        if (_started)
        {
            AnalyticsSdk.SessionTick();
            return;
        }
        _started = true;
        AnalyticsSdk.SetEnabled(IsEnabled);
        AnalyticsSdk.SetServer(ProductSettings.Current.GetString(GamesServicesHost.ServerSetting));
        if (Host.Backend.Focused) AnalyticsSdk.SessionResume();
        var info = SDKUtils.inst?.RequestSign() ?? "";
        if (info.Length == 0) return;
        var fields = info.Split('|');
        AnalyticsSdk.Start(fields.Length > 1 ? fields[1] : "", fields.Length > 2 ? fields[2] : "");
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!_started) return;
        if (focused) AnalyticsSdk.SessionResume();
        else AnalyticsSdk.SessionPause();
    }

    protected override void OnApplicationQuit() => AnalyticsSdk.SessionEnd();
}
