using System.Drawing;
using Pelorin.Tests.Harness;
using Pelorin.Tests.Pause;
using Pelorin.UI;
using Pelorin.UI.Text;

namespace Pelorin.Tests.Accessibility;

/// <summary>
/// At the larger text sizes every row of the settings window fits in every language: each label keeps at least its
/// design size (it wraps rather than shrinks), fits its box, stays inside its row and keeps clear of the row's
/// icon, field, switch and other label.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class SettingsTextSizeFitTests
{
    public static TheoryData<string, int> Cases()
    {
        var cases = new TheoryData<string, int>();
        foreach (var language in LanguageManager.Names)
        {
            cases.Add(language, 125);
            cases.Add(language, 150);
        }
        return cases;
    }

    /// <summary>Parts of a row that are its background, not something a label may not touch.</summary>
    static readonly HashSet<string> Backgrounds = ["card", "bg", "shade", "field"];

    /// <summary>Where a label's letters are drawn in its row: its laid-out size (shrunk, at most the box) placed in
    /// the box by its alignment; a label wrapped to fit takes its whole box.</summary>
    static RectangleF Drawn(GTextField t)
    {
        float w = t.FitWrapped ? t.Width : MathF.Min(t.TextSize.X * t.FitScale, t.Width);
        float h = MathF.Min(t.TextSize.Y * t.FitScale, t.Height);
        float x = t.Style.Align switch { TextAlign.Left => t.X, TextAlign.Right => t.X + t.Width - w, _ => t.X + (t.Width - w) / 2 };
        float y = t.Style.VAlign switch { VerticalAlign.Top => t.Y, VerticalAlign.Bottom => t.Y + t.Height - h, _ => t.Y + (t.Height - h) / 2 };
        return new RectangleF(x, y, w, h);
    }

    static RectangleF Box(GObject o) => new(o.X, o.Y, o.Width, o.Height);

    /// <summary>What does not fit in the open settings window, one line each.</summary>
    static List<string> Faults(SettingWnd wnd)
    {
        var rows = new List<GComponent>();
        foreach (var sw in wnd.Switches) rows.Add(wnd.Row(sw.Name)!);
        rows.Add(wnd.NameRow!.Row);
        rows.AddRange(new[] { wnd._LanguageBtn, wnd._ContactUs, wnd._StarBtn, wnd._ExitBtn, wnd._PrivacyBtn }.Select(b => (GComponent)b!));

        var faults = new List<string>();
        foreach (var row in rows)
        {
            var labels = new List<GTextField>();
            var parts = new List<GObject>();
            for (int i = 0; i < row.NumChildren; i++)
            {
                var c = row.GetChildAt(i);
                if (!c.Visible || !c.GearDisplayAllows || Backgrounds.Contains(c.Name)) continue;
                if (c is GTextField { Text.Length: > 0 } t) labels.Add(t);
                else if (c is not GTextField) parts.Add(c);
            }
            foreach (var label in labels)
            {
                var drawn = Drawn(label);
                string at = $"{row.Name}.{label.Name} \"{label.Text}\" at {drawn}";
                // At the design size a long label may shrink as laid out; above it, it wraps instead.
                if (UIConfig.TextScale > 1f && label.FitScale * UIConfig.TextScale < 0.999f) faults.Add($"{at} shrinks to {label.FitScale * UIConfig.TextScale:P0} of its design size");
                if (!label.FitsBox) faults.Add($"{at} overflows its box");
                if (!new RectangleF(0, 0, row.Width, row.Height).Contains(drawn)) faults.Add($"{at} leaves its row {row.Size}");
                foreach (var part in parts)
                    if (drawn.IntersectsWith(Box(part))) faults.Add($"{at} touches {part.Name} at {Box(part)}");
                foreach (var other in labels)
                    if (other != label && string.CompareOrdinal(label.Name, other.Name) < 0 && drawn.IntersectsWith(Drawn(other)))
                        faults.Add($"{at} touches {other.Name} at {Drawn(other)}");
            }
        }
        return faults;
    }

    [Fact]
    public void Stepping_the_text_size_in_the_open_window_refits_every_row_and_the_design_size_restores_the_layout()
    {
        using var s = PlaySession.Returning(2, ("ads.fillRate", 0.0));
        Assert.True(s.H.AdvanceUntil(() => s.Module<MainMenuController>().Main?._PlayBtn != null, 180));
        MsgBus.SendNil(MessageId.OpenSettingWnd);
        s.H.AdvanceSeconds(0.8);
        var wnd = WindowManager.Instance!.Windows.OfType<SettingWnd>().Single();
        var frame = wnd.NameRow!.Row.Parent!;
        string Layout() => string.Join(" ", Enumerable.Range(0, frame.NumChildren).Select(i => frame.GetChildAt(i))
            .Select(o => $"{o.Name}:{o.X:0.#},{o.Y:0.#},{o.Width:0.#},{o.Height:0.#}"));
        var laidOut = Layout();

        var focus = FocusManager.Current!;
        focus.SetScope(wnd.Root);
        foreach (int percent in new[] { 125, 150, 100 })
        {
            Assert.True(focus.Focus(wnd.Row("_TextSizeBtn")!));
            Assert.True(focus.Press());
            s.H.Step(2);
            Assert.Equal(percent, AccessibilityOptions.TextSizePercent);
            var faults = Faults(wnd);
            Assert.True(faults.Count == 0, $"at {percent} %:\n" + string.Join("\n", faults));
        }
        Assert.Equal(laidOut, Layout());
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_settings_row_fits_its_labels_at_the_larger_text_sizes(string language, int percent)
    {
        using var s = PlaySession.Returning(2, st =>
        {
            st.SetString(LanguageManager.StoreKey, language);
            st.SetInt(AccessibilityOptions.TextSizeKey, percent);
        }, ("ads.fillRate", 0.0));
        Assert.True(s.H.AdvanceUntil(() => s.Module<MainMenuController>().Main?._PlayBtn != null, 180));
        MsgBus.SendNil(MessageId.OpenSettingWnd);
        s.H.AdvanceSeconds(0.8);
        var wnd = WindowManager.Instance!.Windows.OfType<SettingWnd>().Single();
        var faults = Faults(wnd);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
