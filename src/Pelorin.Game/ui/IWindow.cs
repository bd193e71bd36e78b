using Pelorin.UI;

namespace Pelorin;

/// <summary>What the window manager needs of a window: its root component and its per-tick, coin and text hooks.</summary>
public interface IWindow : IUpdatable
{
    /// <summary>The window's component, or none while closed.</summary>
    GComponent? GetRoot();

    void OnCoinChanged(int count);

    void RefreshText();
}

/// <summary>The main menu, which a level started from elsewhere (a daily puzzle, a community pick) closes.</summary>
public interface IMenuWindow : IWindow
{
    void Close();
}

/// <summary>
/// The banner placements a window wants while it is on top: 1 top banner, 2 large top, 4 bottom, 8 large bottom,
/// 0 none; 255 lets the window below decide.
/// </summary>
public interface IAdsStatus
{
    int _CanShowAdsBanner { get; }
}

/// <summary>The banner bits of <see cref="IAdsStatus._CanShowAdsBanner"/>.</summary>
public static class BannerBits
{
    public const int None = 0;
    public const int Top = 1;
    public const int LargeTop = 2;
    public const int Bottom = 4;
    public const int LargeBottom = 8;

    /// <summary>The window below decides.</summary>
    public const int Inherit = 255;
}
