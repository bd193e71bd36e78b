using System.Globalization;
using System.Numerics;

namespace Pelorin.UI.Widgets;

/// <summary>What a progress bar's title shows.</summary>
public enum ProgressTitleType { Percent, ValueAndMax, Value, Max, None }

/// <summary>
/// A bar from <see cref="Min"/> to <see cref="Max"/>: the child "bar" (an image) fills horizontally and the
/// child "title" shows the value. <see cref="TweenValue"/> animates it on the UI clock.
/// </summary>
public class GProgressBar : GComponent
{
    double _min, _max = 100, _value = 50;
    ProgressTitleType _titleType = ProgressTitleType.ValueAndMax;
    float _barFullWidth = -1;
    double _shownTitleValue = double.NaN;

    // A bar animating its percentage shows one of these instead of formatting a new string each step.
    static readonly string[] Percents = MakePercents();

    static string[] MakePercents()
    {
        var a = new string[101];
        for (int i = 0; i <= 100; i++) a[i] = i.ToString(CultureInfo.InvariantCulture) + "%";
        return a;
    }

    public double Min { get => _min; set { _min = value; Refresh(); } }
    public double Max { get => _max; set { _max = value; _shownTitleValue = double.NaN; Refresh(); } }

    public double Value
    {
        get => _value;
        set { if (value == _value) return; _value = value; Refresh(); }
    }

    public ProgressTitleType TitleType { get => _titleType; set { _titleType = value; _shownTitleValue = double.NaN; Refresh(); } }

    /// <summary>Animates from the shown value to <paramref name="value"/> in <paramref name="duration"/> seconds.</summary>
    public GTweener TweenValue(double value, float duration)
    {
        var tweens = RootTweens ?? throw new InvalidOperationException("no UI root installed");
        tweens.Kill(this, false, TweenProperty.Progress);
        return tweens.To((float)_value, (float)value, duration).SetTarget(this, TweenProperty.Progress).SetEase(EaseType.Linear);
    }

    internal override void ApplyTweenValue(TweenProperty property, Vector4 v)
    {
        if (property == TweenProperty.Progress) Value = v.X;
        else base.ApplyTweenValue(property, v);
    }

    internal void Setup()
    {
        var bar = GetChild("bar");
        if (bar != null) _barFullWidth = bar.Width;
        // The fill starts at the reading side: from the right in a right-to-left layout.
        if (bar is GImage { FillMethod: FillMethod.Horizontal }) bar.MirrorsPicture = true;
        Refresh();
    }

    void Refresh()
    {
        double range = _max - _min;
        float p = range <= 0 ? 0f : (float)Math.Clamp((_value - _min) / range, 0, 1);
        var bar = GetChild("bar");
        if (bar is GImage img && img.FillMethod != FillMethod.None) img.FillAmount = p;
        else if (bar != null && _barFullWidth >= 0) bar.Width = _barFullWidth * p;
        var title = GetChild("title");
        if (title == null || _titleType == ProgressTitleType.None) return;
        // Only whole numbers are shown, so the label (and its texture) changes only when the number does.
        double shown = Math.Round(_titleType switch { ProgressTitleType.Percent => p * 100, ProgressTitleType.Max => _max, _ => _value });
        if (shown == _shownTitleValue) return;
        _shownTitleValue = shown;
        var inv = CultureInfo.InvariantCulture;
        title.Text = _titleType switch
        {
            ProgressTitleType.Percent => Percents[(int)Math.Clamp(shown, 0, 100)],
            ProgressTitleType.ValueAndMax => shown.ToString(inv) + "/" + Math.Round(_max).ToString(inv),
            _ => shown.ToString(inv),
        };
    }
}
