using Pelorin.UI;

namespace Pelorin;

/// <summary>
/// The settings window: a list of switch rows (<see cref="SettingSwitch.Standard"/>), the language, feedback mail,
/// rate-us, privacy page and quit buttons. Its texts follow a language change while it is open.
/// </summary>
public sealed class SettingWnd : WindowBase
{
    readonly List<SettingSwitch> _switches;
    readonly ListItemRenderer _renderRow;
    readonly EventCallback _onRowClick;
    readonly Action _onPrivacy, _onContact, _onLanguage, _onStar, _onExit;
    GList? _list;
    SettingNameRow? _nameRow;
    // A switch row's and its label's height in the layout, before a larger text size grows them.
    float _rowHeight, _titleHeight;

    /// <summary>The switch rows' gap while the name row shows.</summary>
    const float NameRowGap = 3;

    /// <summary>The space between the switches and the name row, so a half-shown last switch reads apart from it.</summary>
    const float NameRowSpace = 14;

    public SettingWnd() : this(SettingSwitch.Standard()) { }

    public SettingWnd(List<SettingSwitch> switches)
    {
        _switches = switches;
        _renderRow = RenderRow;
        _onRowClick = OnRowClick;
        _onPrivacy = static () => MsgBus.SendNil(MessageId.OpenPrivacyURL);
        _onContact = static () => MsgBus.SendNil(MessageId.SendEmail);
        _onLanguage = static () => MsgBus.SendNil(MessageId.OpenLanguageWnd);
        _onStar = static () => MsgBus.SendNil(MessageId.SendGood);
        _onExit = static () => MsgBus.SendNil(MessageId.OpenExitWnd);
    }

    public override string _PkgName => "Pelorin";
    public override string _WndName => "SettingWnd";

    public IReadOnlyList<SettingSwitch> Switches => _switches;

    public GButton? _PrivacyBtn { get; private set; }
    public GButton? _ContactUs { get; private set; }
    public GButton? _LanguageBtn { get; private set; }
    public GButton? _StarBtn { get; private set; }
    public GButton? _ExitBtn { get; private set; }

    /// <summary>The player's name row under the switches, while the window is open.</summary>
    public SettingNameRow? NameRow => _nameRow;

    /// <summary>The switch row named <paramref name="name"/> ("_SoundBtn", "_VibBtn"...), while the window is open.</summary>
    public GButton? Row(string name) => _list?.GetChild(name) as GButton;

    protected override void OnOpen()
    {
        var root = Root!;
        _list = root.FindDescendant("_Switches") as GList;
        if (_list != null)
        {
            _nameRow = SettingNameRow.Create();
            // The switches close up to make room for the name row, so the window fits above the bottom banner.
            if (_nameRow != null) _list.LineGap = Math.Min(_list.LineGap, NameRowGap);
            _list.ItemRenderer = _renderRow;
            _list.NumItems = _switches.Count;
            _list.Arrange();
            FitListToRows(_list);
            if (_nameRow != null) PlaceBelow(_list, _nameRow.Row);
        }
        _PrivacyBtn = BindButton("_PrivacyBtn", _onPrivacy);
        _ContactUs = BindButton("_ContactUs", _onContact);
        _LanguageBtn = BindButton("_LanguageBtn", _onLanguage);
        _StarBtn = BindButton("_StarBtn", _onStar);
        _ExitBtn = BindButton("_ExitBtn", _onExit);
        base.OnOpen();
    }

    public override void RefreshText()
    {
        SetTitle("设置!");
        _PrivacyBtn?.SetLocalizedText("隐私");
        _ContactUs?.SetLocalizedText("联系我们");
        _StarBtn?.SetLocalizedText("给我们评分");
        _ExitBtn?.SetLocalizedText("退出游戏");
        if (_LanguageBtn != null)
        {
            if (_LanguageBtn.GetChild("_DescLab") is GTextField name) name.Text = LanguageManager.CurrentDisplayName();
            _LanguageBtn.SetLocalizedText("语言!");
        }
        _list?.Refresh();
        _nameRow?.RefreshText();
    }

    void RenderRow(int index, GObject item)
    {
        if (item is not GButton row) return;
        var sw = _switches[index];
        row.Name = sw.Name;
        row.Mode = ButtonMode.Check;
        row.Data = sw;
        row.Selected = sw.IsOn();
        ShowLabel(row, sw);
        FitRowToTitle(row);
        row.Icon = row.Selected ? sw.IconOn : sw.IconOff;
        row.OnClick.Add(_onRowClick);
    }

    /// <summary>
    /// Above the design text size a label that no longer fits its line breaks onto more lines and the row grows
    /// downwards to hold them (the icon and the switch stay on the first line), so the player's size is kept, not
    /// shrunk away. At the design size the row is as laid out.
    /// </summary>
    void FitRowToTitle(GButton row)
    {
        if (row.GetChild("title") is not GTextField title) return;
        if (_rowHeight <= 0)
        {
            _rowHeight = row.Height;
            _titleHeight = title.Height;
        }
        bool larger = UIConfig.TextScale > 1f;
        title.SetSize(title.Width, _titleHeight);
        if (title.Style.WordWrap != larger) title.Style = title.Style with { WordWrap = larger };
        else title.AutoSize = title.AutoSize; // lays the label out again in its design box
        float extra = larger ? MathF.Max(0f, MathF.Ceiling(title.TextSize.Y - _titleHeight)) : 0f;
        if (Math.Abs(row.Height - (_rowHeight + extra)) < 0.5f && extra == 0f) return;
        title.SetSize(title.Width, _titleHeight + extra);
        title.AutoSize = title.AutoSize;
        row.SetSize(row.Width, _rowHeight + extra);
        if (row.GetChild("card") is { } card) card.SetSize(card.Width, _rowHeight + extra);
    }

    /// <summary>After the text size changed: every row is fitted again and the window makes room for them.</summary>
    void RefitRows()
    {
        if (_list == null) return;
        _list.Refresh();
        FitListToRows(_list);
    }

    static void ShowLabel(GButton row, SettingSwitch sw)
    {
        if (sw.Detail == null) row.SetLocalizedText(sw.LabelKey);
        else row.Title = UILocalization.Lookup(sw.LabelKey) + "  " + sw.Detail();
    }

    /// <summary>A row toggles itself on the click; the switch is told its new state.</summary>
    void OnRowClick(EventContext context)
    {
        if (context.Sender is not GButton { Data: SettingSwitch sw } row) return;
        sw.Set(row.Selected);
        if (sw.Detail != null)
        {
            // A stepping row: its state is what the step left, and its label names the new value.
            row.Selected = sw.IsOn();
            ShowLabel(row, sw);
            RefitRows();
        }
        row.Icon = row.Selected ? sw.IconOn : sw.IconOff;
    }

    /// <summary>Rows shown at once: more scroll, and the half row at the bottom says there are more.</summary>
    public const float ShownRows = 5.5f;

    /// <summary>The list's height for its rows: all of them, or <see cref="ShownRows"/> when there are more.</summary>
    public static float ListHeightFor(GList list)
    {
        if (list.NumChildren == 0) return list.ContentSize.Y;
        float row = float.MaxValue;
        for (int i = 0; i < list.NumChildren; i++) row = MathF.Min(row, list.GetChildAt(i).Height);
        float pitch = row + list.LineGap;
        return Math.Min(list.ContentSize.Y, ShownRows * pitch - list.LineGap);
    }

    /// <summary>
    /// The layout sizes the list for its rows; when there are more or fewer, the list, the panel behind it and
    /// everything below it move by the difference, and the whole frame stays centred. Past
    /// <see cref="ShownRows"/> the list scrolls rather than pushing the window off the screen.
    /// </summary>
    static void FitListToRows(GList list)
    {
        if (list.Parent is not GComponent frame) return;
        float delta = ListHeightFor(list) - list.Height;
        if (Math.Abs(delta) < 0.5f) return;
        MakeRoomBelow(frame, list, delta);
        list.Height += delta;
    }

    /// <summary>Puts <paramref name="row"/> under <paramref name="above"/> (a row gap between), making room as
    /// <see cref="FitListToRows"/> does.</summary>
    static void PlaceBelow(GList above, GComponent row)
    {
        if (above.Parent is not GComponent frame) return;
        float gap = NameRowSpace;
        MakeRoomBelow(frame, above, row.Height + gap);
        frame.AddChild(row);
        row.SetXY(above.X, above.Y + above.Height + gap);
        row.Relations.Add(frame, RelationType.CenterCenter);
        row.Relations.Add(frame, RelationType.MiddleMiddle);
    }

    /// <summary>Everything under <paramref name="anchor"/> moves down by <paramref name="delta"/>, the panel behind
    /// grows by it, and the whole frame (the anchor too) moves up by half of it to stay centred.</summary>
    static void MakeRoomBelow(GComponent frame, GObject anchor, float delta)
    {
        float bottom = anchor.Y + anchor.Height;
        for (int i = 0; i < frame.NumChildren; i++)
        {
            var c = frame.GetChildAt(i);
            if (c == anchor) continue;
            if (c.Name == "panel") c.Height += delta;
            else if (c.Y >= bottom - 0.5f) c.Y += delta;
            c.Y -= delta / 2f;
        }
        anchor.Y -= delta / 2f;
    }
}
