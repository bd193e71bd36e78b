/*
 * Checks the pixel arrays that the icon and skin painters return, four bytes to a pixel in the
 * order red, green, blue, alpha. No picture is compared with a stored one: the tests hold to rules
 * such as array length, enough opaque pixels, an unchanged outline under a tint and insets that
 * fit, so artwork can be redrawn without breaking them.
 */
using Pelorin.Engine;
using Pelorin.UI.Art;

namespace Pelorin.Tests.UiText;

/// <summary>Icons and skins paint real pixels at the asked size.</summary>
public sealed class ArtTests
{
    public static IEnumerable<object[]> IconNames()
    {
        foreach (var name in IconPainter.Names) yield return [name];
    }

    [Theory]
    [MemberData(nameof(IconNames))]
    public void Every_icon_paints_a_solid_shape(string name)
    {
        var (w, h, rgba) = IconPainter.Render(name, 64);
        Assert.Equal((64, 64, 64 * 64 * 4), (w, h, rgba.Length));
        int opaque = 0;
        // Starts at 3 and steps by 4 to read only alpha; above 200 counts as solid, which leaves
        // out soft edges.
        for (int i = 3; i < rgba.Length; i += 4) if (rgba[i] > 200) opaque++;
        // A tenth of 4096 is 409 in whole numbers, so 410 solid pixels are the least that passes.
        Assert.True(opaque > 64 * 64 / 10, $"{name}: {opaque} opaque pixels");
    }

    [Fact]
    public void Tint_recolours_an_icon_keeping_its_shape()
    {
        var (_, _, plain) = IconPainter.Render("coin", 48);
        var (_, _, tinted) = IconPainter.Render("coin", 48, Palette.Blue);
        for (int i = 0; i < plain.Length; i += 4)
        {
            Assert.Equal(plain[i + 3], tinted[i + 3]);
            // Fully transparent pixels are left out, since their colour cannot be seen.
            if (tinted[i + 3] > 0) Assert.Equal((Palette.Blue.R, Palette.Blue.B), (tinted[i], tinted[i + 2]));
        }
    }

    [Fact]
    public void Skins_have_insets_inside_their_size_and_scale()
    {
        SkinImage[] skins =
        [
            SkinPainter.Panel(), SkinPainter.Button(Palette.Green), SkinPainter.Button(Palette.Green, true),
            SkinPainter.Pill(Palette.TrackDark), SkinPainter.ProgressTrack(), SkinPainter.ProgressFill(Palette.Gold),
            SkinPainter.Badge(), SkinPainter.Ribbon(Palette.Red),
        ];
        foreach (var s in skins)
        {
            Assert.Equal(s.Width * s.Height * 4, s.Rgba.Length);
            // Strictly less, so at least one column remains between the side insets to stretch;
            // top and bottom may meet exactly.
            Assert.True(s.Insets.Left + s.Insets.Right < s.Width, $"{s.Width} {s.Insets}");
            Assert.True(s.Insets.Top + s.Insets.Bottom <= s.Height, $"{s.Height} {s.Insets}");
            Assert.Contains(s.Rgba, b => b == 255);
        }
        var big = SkinPainter.Button(Palette.Blue, false, 2f);
        // The inset is checked along with the size, because a skin that grew without its insets
        // would stretch in the wrong place.
        Assert.Equal((200, 176, 64), (big.Width, big.Height, big.Insets.Left));
        Assert.NotEqual(SkinPainter.Button(Palette.Blue).Rgba, SkinPainter.Button(Palette.Blue, true).Rgba);
    }
}
