using Pelorin.Engine;
using Pelorin.UI;

namespace Pelorin;

/// <summary>The window part of the session: the UI root put on the host, the window manager, the shared tip and guide.</summary>
public sealed partial class GameSession
{
    /// <summary>The UI root this session put on its host.</summary>
    public GRoot? UiRoot { get; internal set; }
    internal EngineHost? UiRootHost;

    /// <summary>The UI root this session put on its host; before it did, the root made last.</summary>
    public GRoot? RootOrCurrent => UiRoot ?? GRoot.Instance;

    internal WindowManager? Windows;

    internal TipsLabel? GlobalTip;

    /// <summary>The player touched the UI since the ads hub last cleared it (the window manager sets it on every click).</summary>
    internal bool PlayerTouched;

    /// <summary>The device's system version number as the native bridge reported it; -1 until it answers.</summary>
    internal int SystemVersion = -1;

    internal readonly GuideFingerParts Guide = new();
}
