using Pelorin.Engine;

namespace Pelorin.UI.Art;

/// <summary>Looks of the cream panels.</summary>
public enum PanelStyle { Cream, White, Dark }

/// <summary>Paints nine-slice skins (panels, buttons, pills, progress bars, badges, ribbons) at a pixel scale.</summary>
public static class SkinPainter
{
    public static SkinImage Panel(PanelStyle style = PanelStyle.Cream, float scale = 1f) => Stub(96, 96, 32, scale);
    public static SkinImage Button(Color4 color, bool pressed = false, float scale = 1f) => Stub(96, 80, 28, scale);
    public static SkinImage Pill(Color4 color, float scale = 1f) => Stub(64, 40, 20, scale);
    public static SkinImage ProgressTrack(float scale = 1f) => Stub(64, 32, 16, scale);
    public static SkinImage ProgressFill(Color4 color, float scale = 1f) => Stub(64, 32, 16, scale);
    public static SkinImage Badge(float scale = 1f) => Stub(32, 32, 15, scale);
    public static SkinImage Ribbon(Color4 color, float scale = 1f) => Stub(160, 72, 48, scale);

    static SkinImage Stub(int w, int h, int inset, float scale)
    {
        int pw = Math.Max(1, (int)(w * scale)), ph = Math.Max(1, (int)(h * scale)), i = (int)(inset * scale);
        return new SkinImage(pw, ph, new byte[pw * ph * 4], new SliceInsets(i, i, i, i));
    }
}
