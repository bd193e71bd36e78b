using Pelorin.Engine;
using Pelorin.UI;
using Pelorin.UI.Text;

namespace Pelorin;

/// <summary>
/// The player's saved levels: a tap on a row chooses it, and the buttons under the list play it, copy its share
/// code, rename it to the name in the field, or delete it. The list comes from <see cref="MyLevelStore"/>, whose
/// file is written off the main thread.
/// </summary>
public sealed class MyLevelsWnd : WindowBase
{
    public const string TitleText = "我的关卡";
    public const string EmptyText = "还没有保存的关卡：在编辑器中保存一个吧";
    public const string ParText = "最少{0}步";
    public const string RenameText = "改名";
    public const string DeleteText = "删除";
    public const string PlayText = "开始";
    public const string RenamedText = "关卡已改名";
    public const string DeletedText = "关卡已删除";
    public const string NamePlaceholderText = "新名字";

    readonly MyLevelStore? _store;
    readonly ListItemRenderer _renderItem;
    readonly EventCallback _onClickItem;
    readonly Action _onPlay, _onShare, _onRename, _onDelete;
    GList? _list;
    GTextField? _note;
    readonly Action? _back;
    bool _playing;

    /// <param name="back">Runs when the list is closed by the player (not when it closes to play a level).</param>
    public MyLevelsWnd(MyLevelStore? store = null, Action? back = null)
    {
        _store = store ?? MyLevelStore.Shared;
        _back = back;
        _renderItem = RenderItem;
        _onClickItem = OnClickItem;
        _onPlay = PlaySelected;
        _onShare = ShareSelected;
        _onRename = () => RenameSelected(NameInput?.Text ?? "");
        _onDelete = DeleteSelected;
    }

    public override string _PkgName => "Pelorin";
    public override string _WndName => "MyLevelsWnd";
    public override bool CloseOnBlank() => true;

    public IReadOnlyList<MyLevelStore.Entry> Levels => _store?.Levels ?? [];

    /// <summary>The row the buttons act on (-1 when the list is empty).</summary>
    public int Selected { get; private set; }

    public GTextInput? NameInput { get; private set; }

    protected override void OnOpen()
    {
        var frame = _BtmPanel ?? Root!;
        _list = frame.FindDescendant("_List") as GList;
        if (_list != null) { _list.ItemRenderer = _renderItem; _list.OnClickItem.Add(_onClickItem); }
        _note = frame.FindDescendant("_NoteLab") as GTextField;
        EditorWnd.Bind(frame, "_PlayBtn", _onPlay);
        EditorWnd.Bind(frame, "_ShareBtn", _onShare);
        EditorWnd.Bind(frame, "_RenameBtn", _onRename);
        EditorWnd.Bind(frame, "_DeleteBtn", _onDelete);
        if (frame.FindDescendant("nameField") is { Parent: { } parent } slot)
        {
            NameInput = new GTextInput(slot.Width, slot.Height, new TextStyle("DOSIS-BOLD", 30, new Color4(0x2F, 0x63, 0xB0)))
            {
                Name = "_NameInput",
                MaxTextElements = MyLevelStore.MaxNameLength,
                Submitted = name => RenameSelected(name),
            };
            NameInput.SetXY(slot.X, slot.Y);
            NameInput.Relations.Add(parent, RelationType.CenterCenter);
            NameInput.Relations.Add(parent, RelationType.MiddleMiddle);
            parent.AddChildAt(NameInput, parent.GetChildIndex(slot) + 1);
        }
        base.OnOpen();
        Select(0);
    }

    public override void RefreshText()
    {
        SetTitle(TitleText);
        var frame = _BtmPanel ?? Root;
        if (frame == null) return;
        (frame.FindDescendant("_PlayBtn") as GButton)?.SetLocalizedText(PlayText);
        (frame.FindDescendant("_ShareBtn") as GButton)?.SetLocalizedText(EditorWnd.ShareText);
        (frame.FindDescendant("_RenameBtn") as GButton)?.SetLocalizedText(RenameText);
        (frame.FindDescendant("_DeleteBtn") as GButton)?.SetLocalizedText(DeleteText);
        if (NameInput != null) NameInput.Placeholder = UILocalization.Lookup(NamePlaceholderText);
        Show();
    }

    /// <summary>Chooses a row; the name field takes its name so a rename starts from it.</summary>
    public void Select(int index)
    {
        Selected = Levels.Count == 0 ? -1 : Math.Clamp(index, 0, Levels.Count - 1);
        if (NameInput != null) NameInput.Text = Selected >= 0 ? Levels[Selected].Name : "";
        Show();
    }

    void Show()
    {
        if (_list is { IsDisposed: false } list) { list.NumItems = Levels.Count; list.Refresh(); }
        if (_note != null)
        {
            if (Levels.Count == 0) _note.SetLocalizedText(EmptyText);
            else _note.Text = "";
        }
        var frame = _BtmPanel ?? Root;
        foreach (var name in (string[])["_PlayBtn", "_ShareBtn", "_RenameBtn", "_DeleteBtn"])
            if (frame?.FindDescendant(name) is GButton b) b.Grayed = Selected < 0;
    }

    void RenderItem(int index, GObject obj)
    {
        if (obj is not GButton item || index >= Levels.Count) return;
        var level = Levels[index];
        item.Data = index;
        item.Selected = index == Selected;
        if (item.GetChild("name") is GTextField name) name.Text = level.Name;
        if (item.GetChild("info") is GTextField info) info.SetLocalizedFormat(ParText, level.Par);
    }

    void OnClickItem(EventContext context)
    {
        if ((context.Data as GObject)?.Data is int index) Select(index);
    }

    MyLevelStore.Entry? Chosen => Selected >= 0 && Selected < Levels.Count ? Levels[Selected] : null;

    /// <summary>
    /// Plays the chosen level once the solver has proven it again (the file may have been edited by hand since it was
    /// saved), with the par just found; a level that cannot be won says why and does not start. The finish comes back
    /// to this list.
    /// </summary>
    public void PlaySelected()
    {
        if (Chosen is not { } level) { TipsLabel.Global?.ShowTip(EmptyText); return; }
        var (store, back) = (_store, _back);
        CodeLevels.Play(level.Code, () =>
        {
            _playing = true;
            Close();
        }, null, () => new MyLevelsWnd(store, back).Open());
    }

    /// <summary>Copies the chosen level's share code to the clipboard, once the solver has proven it again.</summary>
    public void ShareSelected()
    {
        if (Chosen is not { } level) { TipsLabel.Global?.ShowTip(EmptyText); return; }
        string code = level.Code;
        CodeLevels.Prove(code, _ =>
        {
            Session.HostOrCurrent?.Backend.SetClipboard(code);
            TipsLabel.Global?.ShowTip(EditorWnd.CopiedText);
        });
    }

    public void RenameSelected(string name)
    {
        if (Chosen is not { } level || _store == null) { TipsLabel.Global?.ShowTip(EmptyText); return; }
        if (!_store.Rename(level.Code, name)) { Select(Selected); TipsLabel.Global?.ShowTip(NamePlaceholderText); return; }
        Select(Selected);
        TipsLabel.Global?.ShowTip(RenamedText);
    }

    public void DeleteSelected()
    {
        if (Chosen is not { } level || _store == null) { TipsLabel.Global?.ShowTip(EmptyText); return; }
        _store.Delete(level.Code);
        Select(Selected);
        TipsLabel.Global?.ShowTip(DeletedText);
    }

    public override bool OnClose()
    {
        bool result = base.OnClose();
        _list = null;
        _note = null;
        NameInput = null;
        // The way back opens after this window is gone, in the next frame.
        if (!_playing && _back != null) Session.HostOrCurrent?.MainThread.Post(_back);
        return result;
    }
}
