using Pelorin.Tests.Harness;
using Pelorin.Tests.Pause;
using Pelorin.UI;
using Pelorin.UI.Text;

namespace Pelorin.Tests.Editor;

/// <summary>
/// The editor's buttons read in every language at a size like the menu's other buttons: a title may wrap onto a
/// second line between words or shrink a little, never down to a size too small to read nor with a word cut in two.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class EditorLabelFitTests
{
    /// <summary>The smallest share of its design size a button title may be drawn at and still read as a button's.</summary>
    const float LegibleShare = 0.7f;

    public static TheoryData<string> Languages => new(LanguageManager.Names);

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_editor_button_title_is_drawn_near_its_design_size(string language)
    {
        using var s = PlaySession.Returning(2, st => st.SetString(LanguageManager.StoreKey, language), ("ads.fillRate", 0.0));
        var editor = new EditorWnd(new LevelDraft(pits: 9, colours: 7));
        editor.Open();
        s.H.AdvanceSeconds(1);
        Assert.Equal(language, LanguageManager.CurrentLanguage());

        var small = new List<string>();
        foreach (var name in new[] { "_TestBtn", "_ShareBtn", "_SaveBtn", "_MineBtn" })
        {
            var title = ((GButton)editor.Root!.FindDescendant(name)!).GetChild("title") as GTextField;
            Assert.NotNull(title);
            Assert.NotEmpty(title.Text);
            title.Text = title.Text; // laid out now, in this language's font
            if (!title.FitsBox || title.FitScale < LegibleShare) small.Add($"{name} \"{title.Text}\" at {title.FitScale:P0}");
            // Two lines are fine, a word cut in two is not.
            var drawn = title.Style with { FontSize = title.FontSize * title.FitScale, WordWrap = false };
            foreach (var word in title.Text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                if (TextEngine.Shared!.Measure(word, drawn, 0f, false).Width > title.Width + 0.5f) small.Add($"{name} splits \"{word}\"");
        }
        Assert.True(small.Count == 0, $"{language}: " + string.Join("; ", small));
    }
}
