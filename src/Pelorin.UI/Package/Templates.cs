/*
 * Assembles a complete button or progress bar in code, using the JSON only for size, colors, skin
 * and text settings. Both builders size the root first, compute the children's sizes and places
 * from it, tie them to the root with relations so they follow later resizing, and call Setup once
 * the children are in place. Button also adds a controller whose page order matters, because its
 * gears refer to pages by number.
 */
using System.Numerics;
using System.Text.Json;
using Pelorin.Engine;
using Pelorin.UI.Art;
using Pelorin.UI.Text;
using static Pelorin.UI.Package.LayoutValues;

namespace Pelorin.UI.Package;

/// <summary>
/// The built-in looks of a button or progress bar that names no component of its own: painted skins, a
/// "button" controller whose pages swap the skin for its pressed face, and children that follow the size.
/// </summary>
internal static class Templates
{
    public static GButton Button(JsonElement c)
    {
        var size = Vec2(c, "size") ?? new Vector2(240, 96);
        var b = new GButton();
        b.SetSizeDirect(size.X, size.Y);
        string color = Str(c, "color") ?? "blue";
        // An explicit "skin" wins over "color": color "red" alone gives "button:red", and neither
        // field gives "button:blue".
        string skin = Str(c, "skin") ?? "button:" + color;
        // Skins whose name starts with "button" are taken to have a ":pressed" variant; others get
        // a tint instead, further down.
        bool hasPressed = skin.StartsWith("button", StringComparison.Ordinal);
        // The order fixes the page numbers used by the gears below: Up 0, Down 1, Over 2,
        // SelectedOver 3.
        var ctl = b.AddController(new Controller("button", GButton.Up, GButton.Down, GButton.Over, GButton.SelectedOver));

        var bg = new GImage { Name = "bg", Icon = SkinAddress.Prefix + skin };
        bg.SetSize(size.X, size.Y);
        Follow(b, bg);

        bool hasTitle = Str(c, "title") != null, hasIcon = Str(c, "icon") != null;
        // Proportional to height: at the default 96, 53.76 rounds to an icon of 54.
        float iconSize = Float(c, "iconSize") ?? MathF.Round(size.Y * 0.56f);
        var icon = new GLoader { Name = "icon", Touchable = false };
        icon.SetSize(iconSize, iconSize);
        float pad = MathF.Round(size.Y * 0.22f);
        // Beside a title the icon sits at the left padding; alone it is centred. At 240 by 96 that
        // is x 21 or 93, and y 19 in both cases, 2 above the middle.
        icon.SetXY(hasTitle ? pad : (size.X - iconSize) / 2f, (size.Y - iconSize) / 2f - 2f);
        b.AddChild(icon);
        icon.AddRelation(b, RelationType.MiddleMiddle);
        // Only an icon without a title is tied to the horizontal centre; beside a title it must
        // stay at the left, clear of the text.
        if (!hasTitle) icon.AddRelation(b, RelationType.CenterCenter);

        var title = new GTextField { Name = "title", AutoSize = AutoSizeType.Shrink, Touchable = false };
        // Leaves room for the icon only when both are present: 21 + 54 + 4 = 79, which makes the
        // title 149 wide on a 240 button. Otherwise the margin is 12 on both sides.
        float left = hasIcon && hasTitle ? pad + iconSize + 4f : 12f;
        title.SetSize(size.X - left - 12f, size.Y - 8f);
        title.SetXY(left, 2f);
        // The outline is "strokeColor" if given, else a darker shade of "color"; a "color" that
        // names a skin but doesn't parse falls back to the blue of the palette.
        var stroke = SkinAddress.ParseColor(Str(c, "strokeColor")) ?? Darker(SkinAddress.ParseColor(color) ?? Palette.Blue);
        // The button's "color" names its skin; the title is white unless "titleColor" says otherwise.
        title.Style = new TextStyle(FontName: Str(c, "font") ?? "DOSIS-BOLD", FontSize: Float(c, "fontSize") ?? MathF.Round(size.Y * 0.4f),
            Color: SkinAddress.ParseColor(Str(c, "titleColor")) ?? Color4.White, Align: TextAlign.Center, VAlign: VerticalAlign.Middle, Bold: true,
            StrokeColor: stroke, StrokeWidth: 2f, ShadowColor: new Color4(0, 0, 0, 60), ShadowOffsetY: 2,
            // A narrow button's title may take two lines at its size, broken between words, rather than shrink to one.
            WordWrap: Bool(c, "titleWrap") ?? false);
        title.KeepsWords = title.Style.WordWrap;
        b.AddChild(title);
        Follow(b, title);

        // The pressed face sits a little lower; the content goes down with it.
        var gearSkin = new GearIcon(bg, ctl);
        if (hasPressed)
        {
            // Both Down and SelectedOver show the pressed skin, so a selected button still looks
            // pressed under the pointer.
            gearSkin.SetValue(1, SkinAddress.Prefix + skin + ":pressed");
            gearSkin.SetValue(3, SkinAddress.Prefix + skin + ":pressed");
            bg.SetGear(GearSlot.Icon, gearSkin);
        }
        else
        {
            // With no pressed skin to swap in, the background is slightly darkened on the Down
            // page alone.
            var tint = new GearColor(bg, ctl);
            tint.SetValue(1, new Color4(215, 215, 215));
            bg.SetGear(GearSlot.Color, tint);
        }
        var titleXY = new GearXY(title, ctl);
        // Built from the title's current position, so this must stay after SetXY: y goes from 2 to
        // 5 on the Down page.
        titleXY.SetValue(1, title.Position + new Vector2(0, 3));
        title.SetGear(GearSlot.XY, titleXY);
        var iconXY = new GearXY(icon, ctl);
        iconXY.SetValue(1, icon.Position + new Vector2(0, 3));
        icon.SetGear(GearSlot.XY, iconXY);
        b.Setup();
        return b;
    }

    public static GProgressBar Progress(JsonElement c)
    {
        var size = Vec2(c, "size") ?? new Vector2(400, 40);
        var p = new GProgressBar();
        p.SetSizeDirect(size.X, size.Y);
        var track = new GImage { Name = "track", Icon = SkinAddress.Prefix + "track" };
        track.SetSize(size.X, size.Y);
        Follow(p, track);
        // The gap between track and bar is 12% of the height but at least 3: height 40 gives 5 and
        // a bar of 390 by 30, while height 20 would give 2 and is raised to 3.
        float inset = MathF.Max(3f, MathF.Round(size.Y * 0.12f));
        var bar = new GImage { Name = "bar", Icon = SkinAddress.Prefix + "fill:" + (Str(c, "color") ?? "green"), FillMethod = FillMethod.Horizontal };
        bar.SetSize(size.X - inset * 2, size.Y - inset * 2);
        bar.SetXY(inset, inset);
        Follow(p, bar);
        var title = new GTextField { Name = "title", AutoSize = AutoSizeType.None, Touchable = false };
        title.SetSize(size.X, size.Y);
        title.Style = new TextStyle(FontName: "DOSIS-BOLD", FontSize: Float(c, "fontSize") ?? MathF.Round(size.Y * 0.6f), Color: Color4.White,
            Align: TextAlign.Center, VAlign: VerticalAlign.Middle, Bold: true, StrokeColor: Palette.TrackDark, StrokeWidth: 2f, WordWrap: false);
        Follow(p, title);
        p.Setup();
        return p;
    }

    static void Follow(GComponent parent, GObject child)
    {
        parent.AddChild(child);
        child.AddRelation(parent, RelationType.Size);
    }

    /// <summary>
    /// Scales each channel to 55% and cuts off the fraction, so 255 becomes 140; the alpha of the
    /// source color is not carried over.
    /// </summary>
    static Color4 Darker(Color4 c) => new((byte)(c.R * 0.55f), (byte)(c.G * 0.55f), (byte)(c.B * 0.55f));
}
