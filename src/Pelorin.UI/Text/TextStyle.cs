using Pelorin.Engine;

namespace Pelorin.UI.Text;

/// <summary>Horizontal placement of each line inside the layout width or box.</summary>
public enum TextAlign { Left, Center, Right }

/// <summary>Vertical placement of the text block inside its box.</summary>
public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>
/// How a piece of text looks. Sizes are in design units. A default (all-zero) <see cref="Color"/> means black, so a
/// style built with no colour stays readable on the light panels; stroke and shadow only draw when their colour has
/// alpha and their width or offset is non-zero.
/// </summary>
public sealed record TextStyle(
    string FontName = "DOSIS-SEMIBOLD",
    float FontSize = 24,
    Color4 Color = default,
    TextAlign Align = TextAlign.Left,
    VerticalAlign VAlign = VerticalAlign.Top,
    bool Bold = false,
    float LineSpacing = 1.15f,
    float LetterSpacing = 0,
    Color4 StrokeColor = default,
    float StrokeWidth = 0,
    Color4 ShadowColor = default,
    float ShadowOffsetX = 0,
    float ShadowOffsetY = 0,
    bool WordWrap = true)
{
    /// <summary>The fill colour actually used: <see cref="Color"/>, or black when it was left at default.</summary>
    public Color4 EffectiveColor => Color == default ? Color4.Black : Color;
}
