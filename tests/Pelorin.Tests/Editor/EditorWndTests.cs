using Pelorin.Engine;
using Pelorin.Solver.Codes;
using Pelorin.Tests.Harness;
using Pelorin.Tests.Meta;
using Pelorin.UI;
using static Pelorin.Tests.Daily.DailyBoardTests;
using static Pelorin.Tests.Community.CommunityGameTests;

namespace Pelorin.Tests.Editor;

/// <summary>The editor from the menu: taps place people, the live line follows, only a proven draft is shared or
/// play-tested, and the play-test's finish comes back to the editor.</summary>
[Collection(GameCollection.Name)]
public sealed class EditorWndTests
{
    static bool Answered(EditorWnd wnd) { Thread.Sleep(1); return wnd.Verdict.Latest?.Version == wnd.Draft.Version; }

    [Fact]
    public void A_made_level_is_proven_shared_and_play_tested_and_the_finish_comes_back_to_the_editor()
    {
        using var server = new CompanionServer(publishCatalogue: false);
        using var s = Boot(server.BaseUrl, "editor-" + Guid.NewGuid().ToString("N")[..12]);
        var flow = OpenMenu(s);
        Assert.True(s.Click("MainWnd/_CreateBtn"));
        var wnd = Assert.IsType<EditorWnd>(WindowManager.Instance!.TopWindow());
        s.H.Step(30);
        var line = (GTextField)GRoot.Instance!.FindDescendant("_VerdictLab")!;
        Assert.True(s.H.AdvanceUntil(() => Answered(wnd), 3000));
        s.H.Step();
        Assert.Equal(UILocalization.Lookup(EditorVerdict.EmptyText), line.Text);

        // Three people of colour 1: the line names the colour and what it needs; share refuses.
        for (int i = 0; i < 3; i++) wnd.TapPit(0);
        Assert.True(s.H.AdvanceUntil(() => Answered(wnd), 3000));
        s.H.Step();
        Assert.Equal(UILocalization.Format(EditorVerdict.PeopleText, [1, 3, 4]), line.Text);
        EngineHost.Current!.Backend.SetClipboard("");
        wnd.Share();
        Assert.Equal("", EngineHost.Current.Backend.GetClipboard());

        // The tutorial's second level, placed by taps: proven with its par, then shared and played.
        wnd.Draft.Clear();
        wnd.Draft.SetPits(3);
        wnd.Draft.SetColours(2);
        foreach (var (colour, pit) in new[] { (1, 0), (1, 0), (2, 0), (2, 0), (2, 1), (2, 1), (1, 1), (1, 1) })
        {
            wnd.ChooseColour(colour);
            wnd.TapPit(pit);
        }
        Assert.True(s.H.AdvanceUntil(() => Answered(wnd), 3000));
        s.H.Step();
        Assert.Equal(UILocalization.Format(EditorVerdict.SolvableText, [3]), line.Text);
        wnd.Share();
        Assert.True(ShareCode.TryDecode(EngineHost.Current.Backend.GetClipboard(), out var shared, out _));
        Assert.Equal("1,1,2,2|2,2,1,1", shared.Desc);

        wnd.PlayTest();
        Assert.Equal(3, WinMadeLevel(s, flow));
        Assert.True(s.H.AdvanceUntil(() => WindowManager.Instance?.TopWindow() is DailyFinishWnd { } w && w.IsInputFree(), 600));
        s.H.AdvanceSeconds(0.5);
        Assert.True(s.Click("DailyFinishWnd/_OkBtn"));
        Assert.True(s.H.AdvanceUntil(() => WindowManager.Instance?.TopWindow() is EditorWnd, 600));
        var back = (EditorWnd)WindowManager.Instance!.TopWindow()!;
        Assert.Equal("1,1,2,2|2,2,1,1", back.Draft.ToRow().Desc);
        Assert.True(back.Draft.CanUndo);
    }
}
