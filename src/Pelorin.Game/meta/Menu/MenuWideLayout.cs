using System.Numerics;
using Pelorin.UI;

namespace Pelorin;

/// <summary>
/// The main menu on a screen wider than tall. The word mark, today's board, the little scene and the play button
/// keep the middle as the portrait layout has them; the buttons that stand in rows under them there go to the sides
/// instead, each side a column in the middle of its free band: the shop, tasks and leaderboard on the left, the
/// made levels (community, create, paste code and its line) on the right, their rows level with each other so the
/// focus reads them in pairs. The corner buttons (settings, coins, daily puzzle, more games) keep their corners.
/// </summary>
/// <remarks>
/// The layout file places everything for the portrait screen and its relations keep that true as the window
/// resizes. Each moved object carries the offset it was given from its portrait place, and relations move it on by
/// the same deltas, so its portrait place is always its position less the offset: a turn back to portrait takes the
/// offsets off and leaves the layout file's arrangement exactly as it would be.
/// </remarks>
public sealed class MenuWideLayout
{
    /// <summary>Top of the side columns' first row, and the distance from one row to the next: the first row's
    /// pictures stand level with today's board, the last row's with the play button.</summary>
    public const float FirstRowTop = 320f, RowPitch = 257f;

    /// <summary>The gap between the paste-code button and the line under it that says what the paste found.</summary>
    const float CodeLineGap = 4f;

    /// <summary>A side button: its name, the side (-1 left, +1 right) and its row (<see cref="Corner"/>: it keeps
    /// its height and stands this margin in from the side's edge).</summary>
    readonly record struct Place(string Name, int Side, int Row);

    const int Corner = -1;

    /// <summary>A corner button's distance from the screen's edge (the portrait layout lets the daily button's
    /// label run to the very edge).</summary>
    public const float EdgeMargin = 16f;

    static readonly Place[] Places =
    [
        new("_ShopBtn", -1, 0), new("_TaskBtn", -1, 1), new("_PhbBtn", -1, 2),
        new("_CommunityBtn", 1, 0), new("_CreateBtn", 1, 1), new("_CodeBtn", 1, 2),
        new("_DailyBtn", 1, Corner),
    ];

    /// <summary>The paste-code button among <see cref="Places"/>: the line under it goes with it.</summary>
    const int CodeIndex = 5;

    const string CodeLineName = "_CodeLine";

    /// <summary>The hills, as wide as the layout file has them on a portrait screen and wider than the screen by as
    /// much on a wide one, so their round ends stay off the screen.</summary>
    static readonly string[] Hills = ["hillBack", "hillFront"];

    readonly GComponent _root;
    readonly GObject?[] _hills = new GObject?[Hills.Length];
    readonly float[] _hillWidths = new float[Hills.Length];
    readonly GObject?[] _items = new GObject?[Places.Length];
    readonly Vector2[] _offsets = new Vector2[Places.Length];
    GObject? _codeLine;
    Vector2 _codeLineOffset;
    float _laidWidth = -1, _laidHeight = -1;

    public MenuWideLayout(GComponent root)
    {
        _root = root;
        for (int i = 0; i < Places.Length; i++) _items[i] = root.GetChild(Places[i].Name);
        _codeLine = root.GetChild(CodeLineName);
        for (int i = 0; i < Hills.Length; i++)
        {
            _hills[i] = root.GetChild(Hills[i]);
            _hillWidths[i] = _hills[i]?.Width ?? 0f;
        }
    }

    /// <summary>Whether the buttons stand in the side columns now.</summary>
    public bool Wide { get; private set; }

    /// <summary>
    /// Lays the buttons out for the menu's current size: the side columns when it is wider than tall, the layout
    /// file's places otherwise. Nothing happens while the size is the one last laid out for.
    /// </summary>
    public void Follow()
    {
        float w = _root.Width, h = _root.Height;
        if (w == _laidWidth && h == _laidHeight) return;
        _laidWidth = w;
        _laidHeight = h;
        Wide = w > h;
        for (int i = 0; i < Places.Length; i++)
            if (_items[i] is { IsDisposed: false } item)
                _offsets[i] = MoveTo(item, _offsets[i], Wide ? SideTopLeft(Places[i], item, w, _offsets[i]) : null);
        if (_codeLine is { IsDisposed: false } line)
        {
            Vector2? at = null;
            if (Wide && _items[CodeIndex] is { } code)
            {
                var codeAt = SideTopLeft(Places[CodeIndex], code, w, _offsets[CodeIndex]);
                at = new Vector2(codeAt.X + code.Width / 2f - line.Width / 2f, codeAt.Y + code.Height + CodeLineGap);
            }
            _codeLineOffset = MoveTo(line, _codeLineOffset, at);
        }
        for (int i = 0; i < Hills.Length; i++)
            if (_hills[i] is { IsDisposed: false } hill)
            {
                float width = Wide ? MathF.Max(_hillWidths[i], w + _hillWidths[i] - UIConfig.DesignWidth) : _hillWidths[i];
                float centre = hill.X + hill.Width / 2f;
                hill.SetSize(width, hill.Height);
                hill.X = centre - width / 2f;
            }
    }

    /// <summary>
    /// Puts <paramref name="item"/> with its top-left at <paramref name="topLeft"/>, or back on its portrait place
    /// when there is none; returns its new offset from that place.
    /// </summary>
    static Vector2 MoveTo(GObject item, Vector2 offset, Vector2? topLeft)
    {
        var portrait = item.Position - offset;
        if (topLeft is not { } target)
        {
            item.Position = portrait;
            return Vector2.Zero;
        }
        item.Position = target + (item.Position - TopLeft(item));
        return item.Position - portrait;
    }

    /// <summary>
    /// The top-left of a side button in a menu <paramref name="width"/> wide: centred in the band between the screen's
    /// edge and the portrait column, in its row; buttons of a row share the middle of their pictures' height.
    /// </summary>
    static Vector2 SideTopLeft(Place place, GObject item, float width, Vector2 offset)
    {
        if (place.Row == Corner)
            return new Vector2(place.Side < 0 ? EdgeMargin : width - EdgeMargin - item.Width, TopLeft(item).Y - offset.Y);
        float band = MathF.Max(0f, (width - UIConfig.DesignWidth) / 2f);
        float centreX = place.Side < 0 ? band / 2f : width - band / 2f;
        // The shop row's buttons are square pictures; the made-level ones have their label under a shorter picture.
        float pictureMiddle = item.Height > item.Width ? PictureMiddleOfLabelled : item.Height / 2f;
        float y = FirstRowTop + place.Row * RowPitch + RowMiddle - pictureMiddle;
        return new Vector2(centreX - item.Width / 2f, y);
    }

    static Vector2 TopLeft(GObject item) => item.Position - (item.PivotAsAnchor ? item.Pivot * item.Size : Vector2.Zero);

    /// <summary>Where a row's pictures have their middle, below the row's top.</summary>
    const float RowMiddle = 66f;

    /// <summary>The middle of the picture of a button with its label under it (the picture is the top 94 units).</summary>
    const float PictureMiddleOfLabelled = 47f;
}
