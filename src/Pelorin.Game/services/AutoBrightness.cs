using Pelorin.Engine;

namespace Pelorin;

/// <summary>
/// Dims the screen after four minutes without input, slows the frame rate and offers the stop window; the next
/// input restores the brightness and the display's frame rate.
/// </summary>
public sealed class AutoBrightness : Component
{
    public const float IdleLimitSeconds = 240f;

    /// <summary>Brightness while dimmed.</summary>
    public const float DimBrightness = 0.01f;

    /// <summary>
    /// Frame rate while dimmed. A phone engine's default is 30; on the desktop 0 would mean uncapped and spin the
    /// CPU while nobody plays.
    /// </summary>
    public const int DimmedFrameRate = 30;

    float _idleTime;

    public float IdleTime => _idleTime;
    public bool Dimmed { get; private set; }

    protected override void Update()
    {
        _idleTime += Host.Clock.DeltaTime;
        if (_idleTime > IdleLimitSeconds && !Dimmed)
        {
            _idleTime = 0;
            Dimmed = true;
            SDKUtils.inst?.SetApplicationBrightnessTo(DimBrightness);
            Host.TargetFrameRate = DimmedFrameRate;
            Log.Info("触发降低屏幕亮度");
            MsgBus.UmengLog("Brightness", "触发降低屏幕亮度");
            MsgBus.SendNil(MessageId.OpenStopWnd);
        }
        // A held button counts like a finger resting on the screen.
        if (!Host.Input.AnyActivity && !Host.Input.PointerDown) return;
        int refresh = Host.DisplayRefreshRate;
        if (Host.TargetFrameRate != refresh) Host.TargetFrameRate = refresh;
        if (Dimmed)
        {
            Dimmed = false;
            SDKUtils.inst?.SetApplicationBrightnessTo(-1);
        }
        _idleTime = 0;
    }
}
