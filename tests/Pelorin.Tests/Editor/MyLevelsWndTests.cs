/*
 * Takes the "My levels" window through a booted game, clicking controls by their window path and
 * stepping frames until the wanted window is on top and free for input. The first test makes a
 * level in the editor, saves it, and goes through the list, a played game and back to the editor.
 * The second writes the store's file itself, then opens the list and shows that playing and
 * sharing depend on a new proof and not on what the file says. Proofs are worked out beside the
 * frame loop, so the waits for them sleep a little on each poll.
 */
using Pelorin.Solver.Generation;
using Pelorin.Engine;
using Pelorin.Solver.Codes;
using Pelorin.Tests.Harness;
using Pelorin.Tests.Meta;
using Pelorin.UI;
using static Pelorin.Tests.Daily.DailyBoardTests;
using static Pelorin.Tests.Community.CommunityGameTests;

namespace Pelorin.Tests.Editor;

/// <summary>From the editor a proven level is saved to "My levels"; the list renames, shares, plays and deletes it
/// with its buttons, and closing it comes back to the editor.</summary>
[Collection(GameCollection.Name)]
public sealed class MyLevelsWndTests
{
    /// <summary>
    /// The sleep gives the worker real time, since stepped frames can run out faster than it
    /// answers. Comparing versions rules out an answer to an earlier draft.
    /// </summary>
    static bool Answered(EditorWnd wnd) { Thread.Sleep(1); return wnd.Verdict.Latest?.Version == wnd.Draft.Version; }

    [Fact]
    public void A_saved_level_is_listed_renamed_shared_played_and_deleted()
    {
        using var server = new CompanionServer(publishCatalogue: false);
        using var s = Boot(server.BaseUrl, "mine-" + Guid.NewGuid().ToString("N")[..12]);
        var flow = OpenMenu(s);
        Assert.True(s.Click("MainWnd/_CreateBtn"));
        var editor = Assert.IsType<EditorWnd>(WindowManager.Instance!.TopWindow());
        s.H.Step(30);

        // Saving waits for the proof: an unproven draft is not kept.
        editor.TapPit(0);
        // With the answer in, the refusal below is due to the verdict on a single person and not
        // to a verdict still pending.
        Assert.True(s.H.AdvanceUntil(() => Answered(editor), 3000));
        Assert.True(s.Click("EditorWnd/_SaveBtn"));
        // This is the same store the windows write to, so the asserts see what a click did without
        // reopening the file.
        var store = MyLevelStore.Shared!;
        Assert.Empty(store.Levels);

        editor.Draft.Clear();
        editor.Draft.SetPits(3);
        editor.Draft.SetColours(2);
        // The taps fill the pits from the bottom up to "1,1,2,2|2,2,1,1", leaving the third pit
        // empty.
        foreach (var (colour, pit) in new[] { (1, 0), (1, 0), (2, 0), (2, 0), (2, 1), (2, 1), (1, 1), (1, 1) })
        {
            editor.ChooseColour(colour);
            editor.TapPit(pit);
        }
        Assert.True(s.H.AdvanceUntil(() => Answered(editor), 3000));
        Assert.True(s.Click("EditorWnd/_SaveBtn"));
        Assert.True(s.Click("EditorWnd/_SaveBtn"));        // the same level twice is kept once
        var saved = Assert.Single(store.Levels);
        Assert.Equal(3, saved.Par);
        // Decoding the stored code gives back the whole layout, so the entry needs no other copy
        // of the level.
        Assert.True(ShareCode.TryDecode(saved.Code, out var row, out _));
        Assert.Equal("1,1,2,2|2,2,1,1", row.Desc);
        // Forces the pending write out, so that the file can be read on the next line.
        Assert.True(store.Flush());
        Assert.Contains(saved.Code, File.ReadAllText(store.FilePath));

        Assert.True(s.Click("EditorWnd/_MineBtn"));
        Assert.True(s.H.AdvanceUntil(() => WindowManager.Instance?.TopWindow() is MyLevelsWnd { } w && w.IsInputFree(), 600));
        s.H.AdvanceSeconds(0.5);
        var mine = (MyLevelsWnd)WindowManager.Instance!.TopWindow()!;
        // The list opens with its first entry selected and that entry's name in the input. Rename,
        // Share, Play and Delete below act on this selection.
        Assert.Equal(0, mine.Selected);
        Assert.Equal(saved.Name, mine.NameInput!.Text);
        var list = (GList)mine.Root!.FindDescendant("_List")!;
        Assert.Equal(1, list.NumItems);

        mine.NameInput.Text = "Two towers";
        Assert.True(s.Click("MyLevelsWnd/_RenameBtn"));
        Assert.Equal("Two towers", store.Levels[0].Name);
        // The store has the new name straight after the click; the row on screen is read one frame
        // later.
        s.H.Step();
        Assert.Equal("Two towers", ((GTextField)((GComponent)list.GetChildAt(0)).GetChild("name")!).Text);

        // Emptied first, so a code found there afterwards can only have come from this share.
        EngineHost.Current!.Backend.SetClipboard("");
        Assert.True(s.Click("MyLevelsWnd/_ShareBtn"));
        // Share proves the level before it copies the code, so the clipboard is read after the
        // check has ended and one more frame has run.
        Assert.True(s.H.AdvanceUntil(() => { Thread.Sleep(1); return !CodeLevels.Checking; }, 3000));
        s.H.Step();
        Assert.Equal(saved.Code, EngineHost.Current.Backend.GetClipboard());

        // Play: the level is checked like a pasted code, won, and the finish comes back to the list.
        Assert.True(s.Click("MyLevelsWnd/_PlayBtn"));
        Assert.Equal(3, WinMadeLevel(s, flow));
        Assert.True(s.H.AdvanceUntil(() => WindowManager.Instance?.TopWindow() is DailyFinishWnd { } w && w.IsInputFree(), 600));
        s.H.AdvanceSeconds(0.5);
        Assert.True(s.Click("DailyFinishWnd/_OkBtn"));
        Assert.True(s.H.AdvanceUntil(() => WindowManager.Instance?.TopWindow() is MyLevelsWnd { } w && w.IsInputFree(), 600));
        s.H.AdvanceSeconds(0.5);
        // Fetched again because the window now on top need not be the one that was open before the
        // game.
        mine = (MyLevelsWnd)WindowManager.Instance!.TopWindow()!;

        Assert.True(s.Click("MyLevelsWnd/_DeleteBtn"));
        Assert.Empty(store.Levels);
        // With the last entry gone nothing is selected, which is shown as -1, and the note says
        // that the list is empty.
        Assert.Equal(-1, mine.Selected);
        Assert.Equal(UILocalization.Lookup(MyLevelsWnd.EmptyText), ((GTextField)mine.Root!.FindDescendant("_NoteLab")!).Text);

        // Closing the list returns to the editor with the draft as it was.
        Assert.True(s.Click("MyLevelsWnd/_CloseBtn"));
        Assert.True(s.H.AdvanceUntil(() => WindowManager.Instance?.TopWindow() is EditorWnd, 600));
        Assert.Equal("1,1,2,2|2,2,1,1", ((EditorWnd)WindowManager.Instance!.TopWindow()!).Draft.ToRow().Desc);
    }

    [Fact]
    public void A_level_put_into_the_file_by_hand_is_proven_again_before_it_is_played_or_shared()
    {
        using var s = Boot("http://127.0.0.1:9", "mine-" + Guid.NewGuid().ToString("N")[..12]);
        var flow = OpenMenu(s);
        // Sixteen people fill all four pits and no pit is of one colour, so there is no room for a
        // first move.
        string unsolvable = ShareCode.Encode(new LevelRow(0, 4, "1,2,3,4|2,3,4,1|3,4,1,2|4,1,2,3", 2));
        string solvable = ShareCode.Encode(new LevelRow(0, 3, "1,1,2,2|2,2,1,1", 2));
        // Hand-written: a level no one can win, and a winnable one with a par that is not its own.
        File.WriteAllText(Path.Combine(EngineHost.Current!.Options.DataDir, MyLevelStore.FileName), $$"""
            {"next": 3, "levels": [
              {"code": "{{unsolvable}}", "name": "Impossible", "par": 2, "at": 0},
              {"code": "{{solvable}}", "name": "Fine", "par": 1, "at": 0}]}
            """);
        var mine = new MyLevelsWnd();
        mine.Open();
        Assert.True(s.H.AdvanceUntil(() => mine.IsInputFree(), 600));
        s.H.AdvanceSeconds(0.5);
        // Both entries are listed, as loading does not prove them. The first one, which cannot be
        // won, starts out selected and is what the loop below tries.
        Assert.Equal(["Impossible", "Fine"], mine.Levels.Select(l => l.Name));

        var clipboard = EngineHost.Current.Backend;
        foreach (var button in new[] { "_PlayBtn", "_ShareBtn" })
        {
            // A marker instead of an empty clipboard shows that a refused share leaves the
            // player's own text alone.
            clipboard.SetClipboard("before");
            Assert.True(s.Click("MyLevelsWnd/" + button));
            // The button's name is the failure message, so a timeout tells which of the two got
            // stuck.
            Assert.True(s.H.AdvanceUntil(() => { Thread.Sleep(1); return !CodeLevels.Checking; }, 3000), button);
            s.H.Step(5);
            Assert.Equal(UILocalization.Lookup(CodeLevels.NotSolvableText), TipsLabel.Global!.Title!.Text);
            // No level was handed to the game flow, so Play was refused before anything started.
            Assert.Null(flow.MadeRow);
            Assert.Same(mine, WindowManager.Instance!.TopWindow());
            Assert.Equal("before", clipboard.GetClipboard());
        }

        mine.Select(1);
        Assert.True(s.Click("MyLevelsWnd/_PlayBtn"));
        Assert.True(s.H.AdvanceUntil(() => { Thread.Sleep(1); return flow.MadeRow != null; }, 3000));
        // The par comes from the new proof: 2s to the empty pit, 1s onto 1s, 2s onto 2s makes
        // three moves, where the file claims 1.
        Assert.Equal(3, flow.MadeRow!.Par);
        Assert.Equal(3, WinMadeLevel(s, flow));
    }
}
