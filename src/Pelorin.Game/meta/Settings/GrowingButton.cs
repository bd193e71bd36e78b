using Pelorin.UI;

namespace Pelorin;

/// <summary>
/// A button of the settings window whose labels keep the player's text size. Above the design size its labels
/// break onto more lines, never inside a word: a button with two labels (the language's name beside "Language")
/// stands them one under the other across the width they shared, and a button may be made wider; it grows
/// downwards to hold them, its picture and shade with it and its icons staying in the middle. At the design size
/// it is as laid out.
/// </summary>
public sealed class GrowingButton
{
    /// <summary>Children that are the button's background: they stretch with it.</summary>
    static readonly string[] Backgrounds = ["bg", "shade", "card"];

    readonly GComponent _button;
    readonly float _width, _height;
    readonly (GObject Part, float X, float Y, float Width, float Height)[] _parts;
    readonly float _labelsLeft, _labelsRight, _labelsTop, _labelsBottom;

    public GrowingButton(GComponent button)
    {
        _button = button;
        _width = button.Width;
        _height = button.Height;
        _parts = new (GObject, float, float, float, float)[button.NumChildren];
        _labelsLeft = _labelsTop = float.MaxValue;
        _labelsRight = _labelsBottom = float.MinValue;
        for (int i = 0; i < _parts.Length; i++)
        {
            var part = button.GetChildAt(i);
            _parts[i] = (part, part.X, part.Y, part.Width, part.Height);
            if (!IsLabel(part)) continue;
            _labelsLeft = MathF.Min(_labelsLeft, part.X);
            _labelsRight = MathF.Max(_labelsRight, part.X + part.Width);
            _labelsTop = MathF.Min(_labelsTop, part.Y);
            _labelsBottom = MathF.Max(_labelsBottom, part.Y + part.Height);
        }
    }

    public GComponent Button => _button;

    /// <summary>The button's width as laid out.</summary>
    public float DesignWidth => _width;

    static bool IsLabel(GObject o) => o is GTextField { AutoSize: AutoSizeType.Shrink };

    /// <summary>
    /// Lays the button out for the current text size, <paramref name="width"/> wide above the design size (as laid
    /// out at it), and as tall as its labels then need.
    /// </summary>
    public void Fit(float width)
    {
        bool larger = UIConfig.TextScale > 1f;
        float dw = larger ? width - _width : 0f;
        int labels = 0;
        foreach (var p in _parts) if (IsLabel(p.Part)) labels++;
        bool stack = larger && labels > 1;

        // The labels first, each wrapped at its width, to learn the height they need.
        float cursor = _labelsTop, extra = 0f;
        foreach (var (part, x, y, w, h) in _parts)
        {
            if (part is not GTextField label || !IsLabel(label)) continue;
            if (label.Style.WordWrap != larger) label.Style = label.Style with { WordWrap = larger };
            if (stack)
            {
                label.SetXY(_labelsLeft, cursor);
                label.SetSize(_labelsRight + dw - _labelsLeft, h);
                label.AutoSize = label.AutoSize;
                float need = MathF.Ceiling(label.TextSize.Y);
                label.SetSize(label.Width, need);
                label.AutoSize = label.AutoSize;
                cursor += need;
                continue;
            }
            label.SetXY(x, y);
            label.SetSize(w + dw, h);
            label.AutoSize = label.AutoSize;
            if (!larger) continue;
            float grow = MathF.Max(0f, MathF.Ceiling(label.TextSize.Y - h));
            extra = MathF.Max(extra, grow);
        }
        if (stack) extra = MathF.Max(0f, cursor - _labelsBottom);
        foreach (var (part, x, y, w, h) in _parts)
        {
            if (IsLabel(part))
            {
                if (stack || extra <= 0f) continue;
                part.SetSize(part.Width, h + extra);
                ((GTextField)part).AutoSize = AutoSizeType.Shrink; // fitted again to its taller box
            }
            else if (Array.IndexOf(Backgrounds, part.Name) >= 0)
            {
                part.SetXY(x, y);
                part.SetSize(w + dw, h + extra);
            }
            else part.SetXY(x > _labelsLeft ? x + dw : x, y + extra / 2f);
        }
        _button.SetSize(_width + dw, _height + extra);
    }
}
