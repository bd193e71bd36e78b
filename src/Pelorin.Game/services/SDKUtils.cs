using Pelorin.Engine;

namespace Pelorin;

/// <summary>
/// The native bridge on "main". The desktop has no display cut-out, so 0.1 s after creation it delivers the screen
/// geometry with an inset of 0, exactly once, as the by-name message "GameMain".
/// </summary>
public sealed class SDKUtils : Component
{
    const double InsetTimeoutSeconds = 0.1;

    /// <summary>Launches counted for app-open ads.</summary>
    public const string OpenScreenNumKey = "OpenScreenNum";

    bool _delivered;

    /// <summary>The app-open launch count as last read or stored by <see cref="SetAbOpen"/>.</summary>
    public static int OpenScreenNum { get; private set; }

    /// <summary>Counts a launch when the splash opens (<paramref name="opening"/> true); app-open ads are allowed past 3.</summary>
    public static void SetAbOpen(bool opening)
    {
        int count = PreferenceStore.GetInt(OpenScreenNumKey, 0);
        if (opening)
        {
            count++;
            PreferenceStore.SetInt(OpenScreenNumKey, count);
        }
        OpenScreenNum = count;
    }

    protected override void Awake()
    {
        var scheduler = GameObject.GetComponent<Scheduler>();
        if (scheduler != null) scheduler.Delay(InsetTimeoutSeconds, static s => ((SDKUtils)s!).DeliverGameMain(0), this);
        else DeliverGameMain(0);
    }

    /// <summary>Sends the screen geometry to "main" unless it was sent already.</summary>
    public void DeliverGameMain(int topInset)
    {
        if (_delivered) return;
        _delivered = true;
        var main = Host.Scenes.Find("main") ?? GameObject;
        main.SendMessage("GameMain", new[] { Host.ScreenWidth, Host.ScreenHeight, topInset });
    }

    internal static void ResetStatics() => OpenScreenNum = 0;
}
