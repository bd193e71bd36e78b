using Pelorin.Engine;

namespace Pelorin;

/// <summary>
/// The contract of the native bridge: every operation the game asks of the platform, plus the screen-fit
/// handshake that delivers <c>GameMain</c> to "main" exactly once. <see cref="SDKUtils.inst"/> is the one
/// implementation in use.
/// </summary>
public abstract class ISDKUtils
{
    /// <summary>Top inset, in pixels, taken from the third "|" field of the fit answer.</summary>
    const int FitInsetField = 2;

    protected ISDKUtils(GameObject main) => Main = main;

    /// <summary>The scene object "main" that receives the by-name answers and <c>GameMain</c>.</summary>
    public GameObject Main { get; }

    /// <summary>The platform's OS version number; −1 until <see cref="ResultOsVersion"/> has answered.</summary>
    public int _OSVersion { get; protected set; } = -1;

    /// <summary>Whether <see cref="InitScreen"/> has delivered the screen geometry.</summary>
    public bool _ScreenInited { get; private set; }

    public abstract void Clipboard(string title, string text);
    public abstract void JumpAppStore();
    public abstract void SendEmail(string address, string title, string content, string error);

    /// <summary>Asks for the display cut-out height; the answer, if any, arrives later as <see cref="GetFitHeight"/>.</summary>
    public abstract void Fit();

    public abstract void Init();
    public abstract string GetCountryCode();

    /// <summary>The analytics info string: three fields separated by "|", the second the app key, the third the channel.</summary>
    public abstract string RequestSign();

    /// <summary>Asks for the OS version; the answer arrives later as <see cref="ResultOsVersion"/>.</summary>
    public abstract void GetOSVersion();

    /// <summary>Takes the OS version answer; a text that is not a number leaves the version unchanged.</summary>
    public void ResultOsVersion(string? text)
    {
        if (int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int version))
        {
            _OSVersion = version;
            // Told to the window part: the buttons' sweep follows the version.
            GameSession.Of(Main.Host).SystemVersion = version;
        }
    }

    public abstract void SetVibrator(long milliseconds, int amplitude);

    /// <summary>0 to 1 dims the screen to that brightness; −1 restores the normal brightness.</summary>
    public abstract void SetApplicationBrightnessTo(float value);

    public abstract void SetBadger(int number);
    public abstract void SetAbOpen(bool opening);
    public abstract void JumpAppStoreUrl(string text);
    public abstract void ShareCancel();
    public abstract void ShareSuccess();
    public abstract string GetDeviceID();
    public abstract void JumpYoutubeURL(string id);
    public abstract void ShowOpenAd();
    public abstract void ReLoadOpenAds();
    public abstract bool IsOpenAdAvailable();
    public abstract string GetPkgName();
    public abstract bool CheckAppInstalled(string package);

    /// <summary>Free space, in megabytes, where the game keeps its data.</summary>
    public abstract long GetFreeDiskSpace();

    /// <summary>The fit answer: "|"-separated fields whose third is the top inset in pixels (0 when it does not parse).</summary>
    public void GetFitHeight(string? text)
    {
        text ??= "";
        var fields = text.Split('|');
        int inset = 0;
        if (fields.Length > FitInsetField) int.TryParse(fields[FitInsetField], out inset);
        Log.Info("高度适配:" + text);
        InitScreen(inset);
    }

    /// <summary>Sends <c>GameMain</c> [width, height, <paramref name="fit"/>] to "main"; only the first call does anything.</summary>
    public void InitScreen(int fit)
    {
        if (_ScreenInited) return;
        _ScreenInited = true;
        var host = Main.Host;
        Main.SendMessage("GameMain", new[] { host.ScreenWidth, host.ScreenHeight, fit });
    }
}
