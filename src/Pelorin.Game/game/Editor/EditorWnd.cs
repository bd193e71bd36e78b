using System.Globalization;
using Pelorin.Engine;
using Pelorin.Solver.Codes;
using Pelorin.UI;

namespace Pelorin;

/// <summary>
/// The level editor: pit and colour counts, a palette (the eraser first), the pits as a grid of four places, and
/// the live verdict under them. A tap on a pit puts a person of the chosen colour on its top (the eraser takes the
/// top person off). Undo, redo, clear and shuffle change the draft; play-test plays it and comes back here; share
/// copies its code. Play-test and share wait for the solver's proof of the draft as it is now.
/// </summary>
public sealed partial class EditorWnd : WindowBase
{
    public const string TitleText = "制作关卡";
    public const string CreateText = "制作";
    public const string PitsText = "地台";
    public const string ColoursText = "颜色";
    public const string TestText = "试玩";
    public const string ShareText = "分享";
    public const string CopiedText = "关卡代码已复制";
    public const string NotProvenText = "先等关卡通过检查";
    public const string SaveText = "保存";

    static readonly Color4 EmptyPlace = new(232, 220, 200);

    readonly LevelDraft _draft;
    readonly EditorVerdict _verdict = new();
    readonly ListItemRenderer _renderPit, _renderSwatch;
    readonly EventCallback _onPit, _onSwatch;
    readonly Action _onUndo, _onRedo, _onClear, _onShuffle, _onTest, _onShare, _onSave, _onMine, _onPitsLess, _onPitsMore, _onColoursLess, _onColoursMore;
    // A run given --seed shuffles the same starts, so its pictures and tests repeat.
    readonly Random _random = RandomSource.Seed is int seed ? new Random(seed) : new Random();
    GList? _pits, _palette;
    GTextField? _verdictLab;
    int _shownVersion = -1;
    EditorVerdict.Answer? _shownAnswer;

    public EditorWnd(LevelDraft? draft = null)
    {
        _draft = draft ?? new LevelDraft();
        _renderPit = RenderPit;
        _renderSwatch = RenderSwatch;
        _onPit = OnPit;
        _onSwatch = OnSwatch;
        _onUndo = () => Changed(_draft.Undo());
        _onRedo = () => Changed(_draft.Redo());
        _onClear = () => { _draft.Clear(); Changed(true); };
        _onShuffle = () => Changed(_draft.Shuffle(_random));
        _onTest = PlayTest;
        _onShare = Share;
        _onSave = SaveToMyLevels;
        _onMine = OpenMyLevels;
        _onPitsLess = () => Changed(_draft.SetPits(_draft.PitCount - 1));
        _onPitsMore = () => Changed(_draft.SetPits(_draft.PitCount + 1));
        _onColoursLess = () => Changed(_draft.SetColours(_draft.Colours - 1));
        _onColoursMore = () => Changed(_draft.SetColours(_draft.Colours + 1));
    }

    public override string _PkgName => "Pelorin";
    public override string _WndName => "EditorWnd";

    public LevelDraft Draft => _draft;
    public EditorVerdict Verdict => _verdict;

    /// <summary>The chosen colour; 0 is the eraser.</summary>
    public int Colour { get; private set; } = 1;

    protected override void OnOpen()
    {
        var frame = _BtmPanel ?? Root!;
        _pits = frame.FindDescendant("_Pits") as GList;
        if (_pits != null) { _pits.ItemRenderer = _renderPit; _pits.OnClickItem.Add(_onPit); }
        _palette = frame.FindDescendant("_Palette") as GList;
        if (_palette != null) { _palette.ItemRenderer = _renderSwatch; _palette.OnClickItem.Add(_onSwatch); }
        _verdictLab = frame.FindDescendant("_VerdictLab") as GTextField;
        Bind(frame, "_UndoBtn", _onUndo);
        Bind(frame, "_RedoBtn", _onRedo);
        Bind(frame, "_ClearBtn", _onClear);
        Bind(frame, "_ShuffleBtn", _onShuffle);
        Bind(frame, "_TestBtn", _onTest);
        Bind(frame, "_ShareBtn", _onShare);
        Bind(frame, "_SaveBtn", _onSave);
        Bind(frame, "_MineBtn", _onMine);
        Bind(frame, "_PitsLess", _onPitsLess);
        Bind(frame, "_PitsMore", _onPitsMore);
        Bind(frame, "_ColoursLess", _onColoursLess);
        Bind(frame, "_ColoursMore", _onColoursMore);
        base.OnOpen();
        Changed(true);
        // The saved levels are read once, off the main thread, before the player can ask to save.
        System.Threading.Tasks.Task.Run(() => _ = MyLevelStore.Shared);
    }

    internal static void Bind(GComponent frame, string name, Action onClick)
    {
        if (frame.FindDescendant(name) is GButton button) button.OnClick.Add(onClick);
    }

    public override void RefreshText()
    {
        SetTitle(TitleText);
        var frame = _BtmPanel ?? Root;
        if (frame == null) return;
        (frame.FindDescendant("_PitsHead") as GTextField)?.SetLocalizedText(PitsText);
        (frame.FindDescendant("_ColoursHead") as GTextField)?.SetLocalizedText(ColoursText);
        (frame.FindDescendant("_TestBtn") as GButton)?.SetLocalizedText(TestText);
        (frame.FindDescendant("_ShareBtn") as GButton)?.SetLocalizedText(ShareText);
        (frame.FindDescendant("_SaveBtn") as GButton)?.SetLocalizedText(SaveText);
        (frame.FindDescendant("_MineBtn") as GButton)?.SetLocalizedText(MyLevelsWnd.TitleText);
        _shownAnswer = null;
    }

    /// <summary>After a change: the grid and counts are drawn again and the solver is asked about the new draft.</summary>
    void Changed(bool changed)
    {
        if (!changed && _shownVersion >= 0) return;
        _shownVersion = _draft.Version;
        if (Colour > _draft.Colours) Colour = _draft.Colours;
        var frame = _BtmPanel ?? Root;
        if (frame?.FindDescendant("_PitsLab") is GTextField pits) pits.Text = _draft.PitCount.ToString(CultureInfo.InvariantCulture);
        if (frame?.FindDescendant("_ColoursLab") is GTextField colours) colours.Text = _draft.Colours.ToString(CultureInfo.InvariantCulture);
        if (_pits is { IsDisposed: false }) { _pits.NumItems = _draft.PitCount; _pits.Refresh(); }
        if (_palette is { IsDisposed: false }) { _palette.NumItems = _draft.Colours + 1; _palette.Refresh(); }
        _verdict.Submit(_draft);
        _verdictLab?.SetLocalizedText(EditorVerdict.CheckingText);
        _shownAnswer = null;
    }

    /// <summary>The verdict comes from the worker in a later frame: the line takes it when it is for this draft.</summary>
    public override bool OnUpdate(int tick)
    {
        if (!IsOpen()) return false;
        ReadKeys();
        ShowSlotCursor();
        if (_verdictLab == null) return false;
        var answer = _verdict.Latest;
        if (answer == null || ReferenceEquals(answer, _shownAnswer) || answer.Version != _draft.Version) return false;
        _shownAnswer = answer;
        var (key, args) = EditorVerdict.Line(answer.Verdict, _draft.ToRow());
        _verdictLab.SetLocalizedFormat(key, args);
        _verdictLab.Color = answer.Verdict.Solvable ? new Color4(60, 122, 42) : new Color4(182, 65, 42);
        return false;
    }

    void RenderPit(int index, GObject obj)
    {
        if (obj is not GComponent item || index >= _draft.PitCount) return;
        item.Data = index;
        var pit = _draft.Pit(index);
        for (int slot = 0; slot < 4; slot++)
            if (item.GetChild(SlotNames[slot]) is GGraph place) place.Color = slot < pit.Count ? ColourOf(pit[slot]) : EmptyPlace;
    }

    static readonly string[] SlotNames = ["s0", "s1", "s2", "s3"];

    void RenderSwatch(int index, GObject obj)
    {
        if (obj is not GButton item) return;
        item.Data = index;
        item.Selected = index == Colour;
        if (item.GetChild("dot") is GGraph dot) dot.Color = index == 0 ? Color4.White : ColourOf(index);
        if (item.GetChild("eraser") is { } eraser) eraser.Visible = index == 0;
        ChosenRing(item).Visible = index == Colour;
    }

    static readonly Color4 RingOuter = new(0x1B, 0x24, 0x3A, 220), RingInner = new(0xFF, 0xD8, 0x3A);

    /// <summary>
    /// The ring round the chosen swatch, made here once per swatch: a bright band on a dark edge, as the focus ring
    /// is drawn, so it reads on every colour of the palette. Ellipses are filled only, so each circle is a rounded
    /// square whose corners meet.
    /// </summary>
    static GComponent ChosenRing(GButton item)
    {
        if (item.GetChild("_Chosen") is GComponent ring) return ring;
        ring = new GComponent { Name = "_Chosen", Touchable = false };
        ring.SetXY(-5, -5);
        ring.SetSize(item.Width + 10, item.Height + 10);
        ring.AddChild(Circle(0, ring.Width, 2, RingOuter));
        ring.AddChild(Circle(2, ring.Width - 4, 5, RingInner));
        item.AddChild(ring);
        return ring;
    }

    static GGraph Circle(float at, float size, float line, Color4 colour)
    {
        var circle = new GGraph
        {
            Shape = GraphShape.RoundRect, CornerRadius = size / 2f, Color = new Color4(0, 0, 0, 0), LineColor = colour, LineSize = line, Touchable = false,
        };
        circle.SetXY(at, at);
        circle.SetSize(size, size);
        return circle;
    }

    static Color4 ColourOf(int colour)
    {
        var c = BottleColorManager.GetSingleData(colour)?.GetColor() ?? System.Numerics.Vector4.One;
        return new Color4((byte)(c.X * 255), (byte)(c.Y * 255), (byte)(c.Z * 255));
    }

    void OnPit(EventContext context)
    {
        if ((context.Data as GObject)?.Data is not int pit) return;
        TapPit(pit);
    }

    /// <summary>The shuffle button: a winnable start of the chosen size from the generator.</summary>
    public void Shuffle() => _onShuffle();

    /// <summary>A tap on a pit: the chosen colour goes on its top, or the eraser takes the top person off.</summary>
    public void TapPit(int pit) => Changed(Colour == 0 ? _draft.TakeTop(pit) : _draft.Place(Colour, pit));

    void OnSwatch(EventContext context)
    {
        if ((context.Data as GObject)?.Data is not int colour) return;
        ChooseColour(colour);
    }

    public void ChooseColour(int colour)
    {
        Colour = Math.Clamp(colour, 0, _draft.Colours);
        if (_palette is { IsDisposed: false }) _palette.Refresh();
    }

    /// <summary>Plays the proven draft; the finish comes back to the editor with the draft as it was.</summary>
    public void PlayTest()
    {
        if (!_verdict.Proven(_draft) || ManEventListen.Instance is not { } flow) { TipsLabel.Global?.ShowTip(NotProvenText); return; }
        var row = _draft.ToRow();
        var level = new Levels { ID = 0, Count = row.Count, Desc = row.Desc, Column = row.Column, Par = _verdict.Latest!.Verdict.Par };
        var draft = _draft;
        Close();
        flow.PlayMade(level, null, () => new EditorWnd(draft).Open());
    }

    /// <summary>Copies the proven draft's share code to the clipboard.</summary>
    public void Share()
    {
        if (!_verdict.Proven(_draft)) { TipsLabel.Global?.ShowTip(NotProvenText); return; }
        string code = ShareCode.Encode(_draft.ToRow());
        Session.HostOrCurrent?.Backend.SetClipboard(code);
        TipsLabel.Global?.ShowTip(CopiedText);
    }

    /// <summary>Keeps the proven draft in "My levels" (the file is written off the main thread).</summary>
    public void SaveToMyLevels()
    {
        if (!_verdict.Proven(_draft)) { TipsLabel.Global?.ShowTip(NotProvenText); return; }
        if (MyLevelStore.Shared is not { } store) return;
        var result = store.Save(ShareCode.Encode(_draft.ToRow()), _verdict.Latest!.Verdict.Par, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        TipsLabel.Global?.ShowTip(result switch
        {
            MyLevelStore.SaveResult.Full => MyLevelStore.FullText,
            MyLevelStore.SaveResult.AlreadySaved => MyLevelStore.AlreadySavedText,
            _ => MyLevelStore.SavedText,
        });
    }

    /// <summary>Opens "My levels"; closing that list (or a play's finish) comes back to the editor with this draft.</summary>
    public void OpenMyLevels()
    {
        var draft = _draft;
        Close();
        new MyLevelsWnd(back: () => new EditorWnd(draft).Open()).Open();
    }

    public override bool OnClose()
    {
        HideSlotCursor();
        bool result = base.OnClose();
        _verdict.Dispose();
        _pits = null;
        _palette = null;
        _verdictLab = null;
        return result;
    }
}
