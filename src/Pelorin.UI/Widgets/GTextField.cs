using System.Drawing;
using System.Numerics;
using Pelorin.Engine;
using Pelorin.UI.Text;

namespace Pelorin.UI.Widgets;

/// <summary>How a label's box follows its text.</summary>
public enum AutoSizeType { None, Both, Height, Shrink }

/// <summary>
/// A label. Setting text or style measures at once (for autosize); the text is rasterised into a texture at the
/// pixel scale it is drawn at, and only again when the text, style, box or pixel scale changes.
/// </summary>
public class GTextField : GObject, IColorable
{
    string _text = "";
    // A number shown with SetNumber: laid out from its digits here; _text holds them only once Text is read.
    char[]? _digits;
    int _digitCount;
    long _number;
    bool _showsNumber;
    bool _textMade;
    TextStyle _style = new();
    AutoSizeType _autoSize = AutoSizeType.Both;
    TextRaster? _raster;
    Texture? _texture;
    bool _rasterDirty = true;
    float _rasterScale;
    TextAlign _rasterAlign;
    TextStyle? _drawStyle, _drawStyleOf;
    float _drawStyleShrink;
    float _shrink = 1f;
    bool _wrapFit, _drawStyleWrap;
    TextStyle? _scaledStyle, _scaledOf;
    float _scaledBy;
    int _scaleVersion;

    /// <summary>
    /// The smallest share of its design size a shrinking label is drawn at (60 %). A text that would need less on one
    /// line is wrapped onto more lines at the largest size from this up that fits the box; a text that fits no way
    /// is drawn at this size and <see cref="FitsBox"/> says so.
    /// </summary>
    public const float MinShrink = 0.6f;

    /// <summary>The share of the design font size the text is drawn at (1 unless it shrinks to fit).</summary>
    public float FitScale => _shrink;

    /// <summary>True when a shrinking label broke its text onto more lines to stay at or above <see cref="MinShrink"/>.</summary>
    public bool FitWrapped => _wrapFit;

    /// <summary>False when a shrinking label's text overflows its box even wrapped at <see cref="MinShrink"/>.</summary>
    public bool FitsBox { get; private set; } = true;

    /// <summary>
    /// A wrapping label that breaks its lines only between words: a word wider than the box shrinks the text until
    /// it fits on its line (a button's title on two lines), never split in the middle.
    /// </summary>
    public bool KeepsWords
    {
        get => _keepsWords;
        set
        {
            if (value == _keepsWords) return;
            _keepsWords = value;
            TextChanged();
        }
    }

    bool _keepsWords;

    /// <summary>Whether the text carries colour tags ("[color=#RRGGBB]…[/color]").</summary>
    public virtual bool IsRich => false;

    public override string Text
    {
        get
        {
            if (_showsNumber && !_textMade)
            {
                _text = new string(_digits!, 0, _digitCount);
                _textMade = true;
            }
            return _text;
        }
        set
        {
            value ??= "";
            bool same = value == Text;
            _showsNumber = false;
            _text = value;
            if (same) return;
            TextChanged();
            UpdateGear(GearSlot.Text);
        }
    }

    /// <summary>
    /// Shows <paramref name="value"/> in invariant digits, as <c>Text = value.ToString()</c> would, without making a
    /// string for it: a counter that changes often allocates nothing (the string is made only if Text is read).
    /// </summary>
    public void SetNumber(long value)
    {
        if (_showsNumber && value == _number) return;
        Span<char> digits = stackalloc char[20];
        value.TryFormat(digits, out int count, default, System.Globalization.CultureInfo.InvariantCulture);
        // The same characters as on show (say the text "12" and then the number 12): nothing to lay out again.
        bool same = digits[..count].SequenceEqual(Shown);
        _textMade = same && (!_showsNumber || _textMade);
        _digits ??= new char[20];
        digits[..count].CopyTo(_digits);
        _digitCount = count;
        _number = value;
        _showsNumber = true;
        if (same) return;
        TextChanged();
        UpdateGear(GearSlot.Text);
    }

    /// <summary>What is laid out and drawn: the text, or the digits of the number on show.</summary>
    ReadOnlySpan<char> Shown => _showsNumber ? _digits.AsSpan(0, _digitCount) : _text;

    public TextStyle Style
    {
        get => _style;
        set
        {
            if (value == _style) return;
            _style = value;
            TextChanged();
        }
    }

    public Color4 Color
    {
        get => _style.EffectiveColor;
        set
        {
            if (value == _style.Color) return;
            Style = _style with { Color = value };
            UpdateGear(GearSlot.Color);
        }
    }

    public float FontSize { get => _style.FontSize; set => Style = _style with { FontSize = value }; }
    public TextAlign Align { get => _style.Align; set => Style = _style with { Align = value }; }

    /// <summary>The side the text is drawn from: in a mirrored layout left and right trade places.</summary>
    public TextAlign ReadingAlign => !IsMirrored ? _style.Align : _style.Align switch
    {
        TextAlign.Left => TextAlign.Right,
        TextAlign.Right => TextAlign.Left,
        _ => _style.Align,
    };

    public AutoSizeType AutoSize
    {
        get => _autoSize;
        set { _autoSize = value; TextChanged(); }
    }

    /// <summary>Size of the laid-out text in design units (after the last change).</summary>
    public Vector2 TextSize { get; private set; }

    /// <summary>How many times the text has been rasterised (tests check a steady label does not repaint).</summary>
    public int RenderCount { get; private set; }

    /// <summary>Sets the text to the translation of <paramref name="key"/> (see <see cref="UILocalization"/>).</summary>
    public void SetLocalizedText(string key) => Text = UILocalization.Lookup(key);

    /// <summary>Sets the text to the translation of <paramref name="key"/> with {0}, {1}... filled from <paramref name="args"/>.</summary>
    public void SetLocalizedFormat(string key, params object?[] args) => Text = UILocalization.Format(key, args);

    /// <summary>The style at the player's text size (<see cref="UIConfig.TextScale"/>): what is measured and drawn
    /// before any shrinking; made once per style and size.</summary>
    TextStyle Base
    {
        get
        {
            float scale = UIConfig.TextScale;
            if (scale == 1f) return _style;
            if (_scaledStyle == null || !ReferenceEquals(_scaledOf, _style) || _scaledBy != scale)
            {
                _scaledStyle = _style with { FontSize = _style.FontSize * scale };
                _scaledOf = _style;
                _scaledBy = scale;
            }
            return _scaledStyle;
        }
    }

    /// <summary>
    /// Below this share of its size a label that is too wide breaks onto lines rather than shrinking on one: at a
    /// larger text size that is its design size, so the player's choice is kept by wrapping, not undone by shrinking.
    /// </summary>
    static float WrapBelow => UIConfig.TextScale > 1f ? MathF.Max(MinShrink, 1f / UIConfig.TextScale) : MinShrink;

    void TextChanged()
    {
        _rasterDirty = true;
        Relayout();
    }

    protected override void HandleSizeChanged() => _rasterDirty = true;

    void Relayout()
    {
        var engine = TextEngine.Shared;
        bool wrap = _style.WordWrap && _autoSize != AutoSizeType.Both;
        float maxWidth = wrap ? Width : 0f;
        _scaleVersion = UIConfig.TextScaleVersion;
        var style = Base;
        var (w, h) = engine != null ? engine.Measure(Shown, style, maxWidth, IsRich) : Fallback(Shown.Length, style);
        _shrink = 1f;
        _wrapFit = false;
        FitsBox = true;
        if (_autoSize == AutoSizeType.Shrink && Width > 0 && (w > Width || (wrap && h > Height && Height > 0)))
        {
            _shrink = w > Width ? Width / w : 1f;
            if (_shrink < WrapBelow || (wrap && h > Height)) FitOnLines(engine, wrap);
        }
        if (_keepsWords && wrap && _autoSize == AutoSizeType.Shrink && engine != null && Width > 0) KeepWordsWhole(engine, style);
        TextSize = new Vector2(w, h);
        switch (_autoSize)
        {
            case AutoSizeType.Both: SetSize(MathF.Ceiling(w), MathF.Ceiling(h)); break;
            case AutoSizeType.Height: SetSize(Width, MathF.Ceiling(h)); break;
        }
    }

    /// <summary>Shrinks the text until its widest word fits the box's width (not below <see cref="MinShrink"/>).</summary>
    void KeepWordsWhole(TextEngine engine, TextStyle style)
    {
        var shown = Shown;
        ReadOnlySpan<char> widestWord = default;
        float widest = 0f;
        while (shown.Length > 0)
        {
            int space = shown.IndexOf(' ');
            var word = space < 0 ? shown : shown[..space];
            float w = word.Length > 0 ? engine.Measure(word, style, 0f, IsRich).Item1 : 0f;
            if (w > widest) { widest = w; widestWord = word; }
            shown = space < 0 ? default : shown[(space + 1)..];
        }
        if (widest * _shrink <= Width + 0.5f) return;
        // Glyphs do not scale exactly with the size: step down from the ratio until the word is measured to fit.
        for (float k = MathF.Min(_shrink, Width / widest); k >= MinShrink - 0.001f; k -= 0.02f)
        {
            if (engine.Measure(widestWord, style with { FontSize = style.FontSize * k }, 0f, IsRich).Item1 <= Width + 0.5f)
            {
                _shrink = k;
                return;
            }
        }
        _shrink = MinShrink;
        FitsBox = false;
    }

    /// <summary>
    /// Too long for one line at <see cref="MinShrink"/>: the largest size from 1 down to the minimum (in twentieths)
    /// at which the text, wrapped at the box's width, fits the box's height; at the minimum when none does.
    /// </summary>
    void FitOnLines(TextEngine? engine, bool wrapped)
    {
        if (engine == null || Height <= 0) return;
        var trials = FitTrials();
        for (int i = 0; i < trials.Length; i++)
        {
            var (k, trial) = trials[i];
            var (w, h) = engine.Measure(Shown, trial, Width, IsRich);
            if (w <= Width + 0.5f && h <= Height + 0.5f)
            {
                _shrink = k;
                _wrapFit = !wrapped;
                return;
            }
        }
        _shrink = MinShrink;
        _wrapFit = !wrapped;
        FitsBox = false;
    }

    // The shrunk, wrapping styles tried by FitOnLines, made once per style: a number that changes in a box too narrow
    // for it (a badge counting down) must not make them again at each change.
    (float Shrink, TextStyle Style)[]? _fitTrials;
    TextStyle? _fitTrialsOf;

    (float Shrink, TextStyle Style)[] FitTrials()
    {
        var style = Base;
        if (_fitTrials != null && ReferenceEquals(_fitTrialsOf, style)) return _fitTrials;
        var trials = new List<(float, TextStyle)>();
        for (float k = 1f; k >= MinShrink - 0.001f; k -= 0.05f) trials.Add((k, style with { FontSize = style.FontSize * k, WordWrap = true }));
        _fitTrialsOf = style;
        return _fitTrials = [.. trials];
    }

    /// <summary>The style drawn with: shrunk to fit and aligned from the reading side; kept while those stay the
    /// same, so a repaint (a changed number, a page switch in a mirrored layout) makes no new style.</summary>
    TextStyle DrawStyle(TextAlign align)
    {
        var basis = Base;
        if (_shrink >= 1f && align == basis.Align && !_wrapFit) return basis;
        if (_drawStyle == null || !ReferenceEquals(_drawStyleOf, basis) || _drawStyleShrink != _shrink || _drawStyle.Align != align
            || _drawStyleWrap != _wrapFit)
        {
            var style = _shrink < 1f ? basis with { FontSize = basis.FontSize * _shrink } : basis;
            if (_wrapFit) style = style with { WordWrap = true };
            _drawStyle = align != style.Align ? style with { Align = align } : style;
            _drawStyleOf = basis;
            _drawStyleShrink = _shrink;
            _drawStyleWrap = _wrapFit;
        }
        return _drawStyle;
    }

    static (float, float) Fallback(int length, TextStyle style) => (length * style.FontSize * 0.55f, style.FontSize * style.LineSpacing);

    internal override void DrawSelf(RenderContext rc, in Matrix3x2 world, float alpha, bool grayed)
    {
        if (_scaleVersion != UIConfig.TextScaleVersion) TextChanged();
        if (Shown.Length == 0 || Width <= 0 || Height <= 0 || !rc.RasterizeText) return;
        var engine = TextEngine.Shared;
        if (engine == null) return;
        float scale = TextPixelScale(world);
        var align = ReadingAlign;
        if (_rasterDirty || MathF.Abs(scale - _rasterScale) > 0.001f || align != _rasterAlign)
        {
            var style = DrawStyle(align);
            bool wrap = (_style.WordWrap && _autoSize != AutoSizeType.Both) || _wrapFit;
            _raster = engine.Render(Shown, style, wrap ? Width : 0f, Width, Height, scale, IsRich, _raster);
            Upload(rc.Graphics, _raster);
            _rasterDirty = false;
            _rasterScale = scale;
            _rasterAlign = align;
            RenderCount++;
        }
        if (_texture == null || _raster == null) return;
        var tint = grayed ? new Color4(170, 170, 170) : Color4.White;
        rc.DrawTexture(_texture, new RectangleF(0, 0, _raster.PixelWidth, _raster.PixelHeight),
            new RectangleF(0, 0, _raster.Width, _raster.Height), world, RenderContext.Multiply(tint, alpha));
    }

    /// <summary>The exact pixel scale when the label is drawn unscaled (crisp), else a stepped one so scale tweens
    /// do not repaint every frame.</summary>
    static float TextPixelScale(in Matrix3x2 world)
    {
        float s = RenderContext.PixelScale(world);
        float content = UIConfig.ContentScaleFactor;
        if (MathF.Abs(s - content) < 0.002f * content) return content;
        float steps = MathF.Ceiling(MathF.Log2(s / content) * 8f - 0.001f);
        return content * MathF.Pow(2f, steps / 8f);
    }

    void Upload(IGraphics g, TextRaster r)
    {
        if (_texture != null && !_texture.Disposed && _texture.Width == r.PixelWidth && _texture.Height == r.PixelHeight)
        {
            g.UpdateTexture(_texture, r.Pixels);
            return;
        }
        if (_texture != null) g.DestroyTexture(_texture);
        _texture = g.CreateTexture(r.PixelWidth, r.PixelHeight, r.Pixels);
    }

    protected override void ReleaseResources()
    {
        if (_texture != null) GRoot.Instance?.ReleaseTexture(_texture);
        _texture = null;
        _raster = null;
    }
}

/// <summary>A label whose text carries colour tags ("[color=#RRGGBB]…[/color]") and line breaks.</summary>
public class GRichTextField : GTextField
{
    public override bool IsRich => true;
}
