using Pelorin.Engine;
using static Pelorin.UI.Art.IconShapes;

namespace Pelorin.UI.Art;

/// <summary>
/// The game's own icon for the window, the desktop menu and the packages: three little people of different colours
/// standing in a pit on a sky tile. Shapes stay bold so the icon still reads at 16 pixels.
/// </summary>
public static class AppIconPainter
{
    /// <summary>The sizes desktop icon themes ask for.</summary>
    public static IReadOnlyList<int> ThemeSizes { get; } = [16, 24, 32, 48, 64, 128, 256, 512];

    static readonly Color4 SkyTop = new(0x8E, 0xDB, 0xFF);
    static readonly Color4 Sky = new(0x4F, 0xB4, 0xF7);
    static readonly Color4 SkyBottom = new(0x2F, 0x86, 0xDD);
    static readonly Color4 Sand = new(0xF4, 0xD0, 0x8A);
    static readonly Color4 Hollow = new(0x9A, 0x6A, 0x3C);

    /// <summary>A square icon of <paramref name="pixelSize"/> pixels as straight-alpha RGBA.</summary>
    public static (int W, int H, byte[] Rgba) Render(int pixelSize)
    {
        int s = Math.Clamp(pixelSize, 16, 1024);
        using var art = new ArtCanvas(s, s, s / 100f);
        Paint(art);
        return (s, s, art.ToRgba());
    }

    static void Paint(ArtCanvas a)
    {
        var tile = Round(3, 3, 97, 97, 22);
        a.Gradient(tile, SkyTop, Sky, SkyBottom);
        a.Blob(Oval(10, 60, 90, 92), Sand, 3, false, 2);
        a.Fill(Oval(18, 64, 82, 86), Hollow);
        Person(a, 30, 72, Palette.Red);
        Person(a, 70, 72, Palette.Green);
        Person(a, 50, 78, Palette.Gold);
        a.Shine(tile, 0.25f);
    }

    /// <summary>One person: a rounded body and a head, the feet at (x, feetY).</summary>
    static void Person(ArtCanvas a, float x, float feetY, Color4 color)
    {
        a.Blob(Round(x - 11, feetY - 34, x + 11, feetY, 9), color, 2.5f, true, 2);
        a.Blob(Circle(x, feetY - 42, 10), new Color4(0xFF, 0xDC, 0xB8), 2.5f, false, 0);
    }
}
