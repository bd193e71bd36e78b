using System.Numerics;
using Pelorin.Desktop;
using Pelorin.Engine;
using Pelorin.Solver.Codes;
using Pelorin.Tests.Harness;
using Pelorin.Tests.Meta;
using Pelorin.UI;
using static Pelorin.Tests.Daily.DailyBoardTests;

namespace Pelorin.Tests.Editor;

/// <summary>
/// A level made and saved with the keys alone, or the pad alone: from the menu's Create button through the pit and
/// colour counts, the palette and the pits by the arrows and Enter, an erase, an undo and a redo, to the save. The
/// chosen swatch wears its ring, and on a pit the focus ring frames the place the next person goes.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class EditorKeysTests
{
    /// <summary>What a player presses for each action, on the keyboard or on the pad.</summary>
    public sealed record Hands(string Name, Action<EngineHost, KeyCode> Send)
    {
        public override string ToString() => Name;
    }

    static readonly Hands Keyboard = new("keyboard", static (host, key) => host.Input.QueueKey(key));

    static readonly Hands Pad = new("gamepad", static (host, key) => host.Input.QueueGamepad(key switch
    {
        KeyCode.Up => GamepadButton.DpadUp,
        KeyCode.Down => GamepadButton.DpadDown,
        KeyCode.Left => GamepadButton.DpadLeft,
        KeyCode.Right => GamepadButton.DpadRight,
        KeyCode.Enter => GamepadButton.FaceDown,
        KeyCode.Backspace => GamepadButton.FaceLeft,
        KeyCode.Z => GamepadButton.LeftShoulder,
        KeyCode.Y => GamepadButton.RightShoulder,
        _ => throw new ArgumentOutOfRangeException(nameof(key)),
    }));

    public static TheoryData<Hands> AllHands => new() { Keyboard, Pad };

    static void Press(MetaSession s, Hands hands, KeyCode key, int times = 1)
    {
        for (int i = 0; i < times; i++)
        {
            hands.Send(s.H.Host, key);
            s.H.Step(3);
        }
    }

    static Vector2 Centre(GObject o)
    {
        var rect = FocusManager.Current!.WindowRect(o);
        return new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
    }

    /// <summary>Moves the focus to <paramref name="target"/> with the arrows, the larger distance first.</summary>
    static void FocusOn(MetaSession s, Hands hands, GObject target)
    {
        var focus = FocusManager.Current!;
        for (int step = 0; step < 40 && !ReferenceEquals(focus.Focused, target); step++)
        {
            var from = focus.Focused is { } f ? Centre(f) : Vector2.Zero;
            var d = Centre(target) - from;
            var before = focus.Focused;
            KeyCode along = Math.Abs(d.X) >= Math.Abs(d.Y) ? (d.X > 0 ? KeyCode.Right : KeyCode.Left) : (d.Y > 0 ? KeyCode.Down : KeyCode.Up);
            Press(s, hands, along);
            if (!ReferenceEquals(focus.Focused, before) || ReferenceEquals(focus.Focused, target)) continue;
            // Nothing that way on that line: try the other axis.
            Press(s, hands, Math.Abs(d.X) >= Math.Abs(d.Y) ? (d.Y > 0 ? KeyCode.Down : KeyCode.Up) : (d.X > 0 ? KeyCode.Right : KeyCode.Left));
        }
        Assert.True(ReferenceEquals(focus.Focused, target), $"the focus never reached {target.Name} (it is on {focus.Focused?.Name})");
    }

    static GObject Named(string name) => GRoot.Instance!.FindDescendant(name)!;

    static GObject Item(string list, int index) => ((GList)Named(list)).GetChildAt(index);

    [Theory]
    [MemberData(nameof(AllHands))]
    public void A_level_is_made_and_saved_with_the_keys_or_the_pad_alone(Hands hands)
    {
        using var s = Boot("http://127.0.0.1:9", "keys-" + Guid.NewGuid().ToString("N")[..12]);
        OpenMenu(s);
        DesktopKeys.Install(s.H.Host);
        FocusOn(s, hands, Named("_CreateBtn"));
        Press(s, hands, KeyCode.Enter);
        Assert.True(s.H.AdvanceUntil(() => WindowManager.Instance?.TopWindow() is EditorWnd { } w && w.IsInputFree(), 600));
        s.H.AdvanceSeconds(0.5);
        var editor = (EditorWnd)WindowManager.Instance!.TopWindow()!;

        // Three pits of two colours.
        FocusOn(s, hands, Named("_PitsLess"));
        Press(s, hands, KeyCode.Enter, 3);
        FocusOn(s, hands, Named("_ColoursLess"));
        Press(s, hands, KeyCode.Enter, 2);
        Assert.Equal((3, 2), (editor.Draft.PitCount, editor.Draft.Colours));
        s.H.Step(2);

        // Each pit bottom first, a colour chosen on the palette and placed on a pit with Enter.
        foreach (var (colour, pit, count) in new[] { (1, 0, 2), (2, 0, 2), (2, 1, 2), (1, 1, 2) })
        {
            FocusOn(s, hands, Item("_Palette", colour));
            Press(s, hands, KeyCode.Enter);
            Assert.Equal(colour, editor.Colour);
            var swatches = (GList)Named("_Palette");
            for (int i = 0; i < swatches.NumChildren; i++)
                Assert.Equal(i == colour, ((GComponent)swatches.GetChildAt(i)).GetChild("_Chosen")!.Visible);
            FocusOn(s, hands, Item("_Pits", pit));
            // The ring frames the place the next person goes.
            Assert.Equal(editor.Draft.Pit(pit).Count, editor.CursorSlot);
            s.H.Step();
            var slot = ((GComponent)Item("_Pits", pit)).GetChild("s" + editor.CursorSlot)!;
            Assert.Equal(FocusManager.Current!.WindowRect(slot), FocusManager.Current.Cursor);
            Press(s, hands, KeyCode.Enter, count);
        }
        Assert.Equal("1,1,2,2|2,2,1,1", editor.Draft.ToRow().Desc);

        // One too many, erased from the focused pit; undone (it is back) and redone (gone again).
        FocusOn(s, hands, Item("_Pits", 2));
        Press(s, hands, KeyCode.Enter);
        Assert.Equal([1], editor.Draft.Pit(2));
        Press(s, hands, KeyCode.Backspace);
        Assert.Empty(editor.Draft.Pit(2));
        Press(s, hands, KeyCode.Z);
        Assert.Equal([1], editor.Draft.Pit(2));
        Press(s, hands, KeyCode.Y);
        Assert.Empty(editor.Draft.Pit(2));

        Assert.True(s.H.AdvanceUntil(() => { Thread.Sleep(1); return editor.Verdict.Proven(editor.Draft); }, 3000));
        FocusOn(s, hands, Named("_SaveBtn"));
        Press(s, hands, KeyCode.Enter);
        var saved = Assert.Single(MyLevelStore.Shared!.Levels);
        Assert.True(ShareCode.TryDecode(saved.Code, out var row, out _));
        Assert.Equal(("1,1,2,2|2,2,1,1", 3), (row.Desc, saved.Par));
    }
}
