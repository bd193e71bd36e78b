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
    // The buttons under the switches, which grow to hold their labels at a larger text size; contact and rate-us
    // share a line and grow together.
    GrowingButton? _languageGrows, _contactGrows, _starGrows, _exitGrows;
    float _privacyWidth, _privacyTitleWidth;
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
        _languageGrows = Grows(_LanguageBtn);
        _contactGrows = Grows(_ContactUs);
        _starGrows = Grows(_StarBtn);
        _exitGrows = Grows(_ExitBtn);
        if (_PrivacyBtn?.GetChild("title") is { } privacyTitle)
            (_privacyWidth, _privacyTitleWidth) = (_PrivacyBtn.Width, privacyTitle.Width);
        if (_list?.Parent is GComponent frame) TakeLayout(frame);
        base.OnOpen();
    }

    static GrowingButton? Grows(GButton? button) => button == null ? null : new GrowingButton(button);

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
        FitToTextSize();
    }

    /// <summary>
    /// The name row and the buttons under the switches take the room their labels need at the player's text size
    /// (the switch rows fit themselves, <see cref="FitRowToTitle"/>): each fit starts again from the frame as laid
    /// out. Above the design size contact and rate-us, too narrow side by side for their words, stand one under the
    /// other at the switches' width. Then the window keeps on the screen: the switch list shows fewer rows (and
    /// scrolls) when all of it would not fit. At the design size the window is as laid out.
    /// </summary>
    void FitToTextSize()
    {
        if (_list?.Parent is not GComponent frame || _laidOut == null) return;
        RestoreLayout(frame);
        FitListToRows(_list);
        bool larger = UIConfig.TextScale > 1f;
        if (_nameRow != null)
        {
            var row = _nameRow.Row;
            float before = row.Height, bottom = row.Y + row.Height;
            _nameRow.FitToTextSize();
            MakeRoomBelow(frame, row, row.Height - before, bottom);
        }
        Grow(frame, _languageGrows, _languageGrows?.DesignWidth ?? 0f);
        if (_contactGrows != null && _starGrows != null)
        {
            var contact = _contactGrows.Button;
            var star = _starGrows.Button;
            float width = larger ? _list.Width : _contactGrows.DesignWidth;
            Grow(frame, _contactGrows, width);
            if (larger)
            {
                // Rate-us moves from beside contact to under it; everything below makes room for it.
                float gap = _exitGrows == null ? NameRowSpace : _exitGrows.Button.Y - (contact.Y + contact.Height);
                _starGrows.Fit(width);
                float bottom = contact.Y + contact.Height;
                MakeRoomBelow(frame, contact, star.Height + gap, bottom);
                star.SetXY(contact.X, contact.Y + contact.Height + gap);
            }
            else Grow(frame, _starGrows, width);
        }
        Grow(frame, _exitGrows, _exitGrows?.DesignWidth ?? 0f);
        FitPrivacyLink();
        if (larger) KeepOnScreen(frame, _list);
    }

    static void Grow(GComponent frame, GrowingButton? button, float width)
    {
        if (button == null) return;
        var b = button.Button;
        float before = b.Height, bottom = b.Y + b.Height;
        button.Fit(width);
        MakeRoomBelow(frame, b, b.Height - before, bottom);
    }

    /// <summary>Room kept clear above the frame and, for the bottom banner, below it (design units).</summary>
    const float ScreenTopRoom = 16f, ScreenBottomRoom = 150f;

    /// <summary>The fewest switch rows the list keeps showing however large the text.</summary>
    const float FewestShownRows = 1.5f;

    /// <summary>When the frame is taller than the screen leaves it, the switch list gives up the difference (down to
    /// <see cref="FewestShownRows"/> rows), the rest moving up with it.</summary>
    static void KeepOnScreen(GComponent frame, GList list)
    {
        float top = float.MaxValue, bottom = float.MinValue;
        for (int i = 0; i < frame.NumChildren; i++)
        {
            var c = frame.GetChildAt(i);
            if (c.Name == BlankName || !c.Visible) continue;
            top = MathF.Min(top, c.Y);
            bottom = MathF.Max(bottom, c.Y + c.Height);
        }
        float over = bottom - top - (frame.Height - ScreenTopRoom - ScreenBottomRoom);
        if (over <= 0f || list.NumChildren == 0) return;
        float row = float.MaxValue;
        for (int i = 0; i < list.NumChildren; i++) row = MathF.Min(row, list.GetChildAt(i).Height);
        float cut = MathF.Min(over, list.Height - FewestShownRows * (row + list.LineGap));
        if (cut <= 0f) return;
        float listBottom = list.Y + list.Height;
        list.Height -= cut;
        MakeRoomBelow(frame, list, -cut, listBottom);
    }

    const string BlankName = "_Blank";

    /// <summary>The frame's parts as the window opened (offset of each from the frame's middle, and size), which
    /// every fit to the text size starts again from.</summary>
    (GObject Part, System.Numerics.Vector2 Offset, System.Numerics.Vector2 Size)[]? _laidOut;

    void TakeLayout(GComponent frame)
    {
        var middle = frame.Size / 2f;
        _laidOut = new (GObject, System.Numerics.Vector2, System.Numerics.Vector2)[frame.NumChildren];
        for (int i = 0; i < frame.NumChildren; i++)
        {
            var c = frame.GetChildAt(i);
            _laidOut[i] = (c, c.Position - middle, c.Size);
        }
    }

    void RestoreLayout(GComponent frame)
    {
        var middle = frame.Size / 2f;
        foreach (var (part, offset, size) in _laidOut!)
        {
            if (part.IsDisposed || part.Name == BlankName) continue;
            part.Position = middle + offset;
            part.Size = size;
        }
    }

    /// <summary>The privacy link is one line: above the design text size it widens about its middle, up to the
    /// switches' width, to keep its word at the player's size.</summary>
    void FitPrivacyLink()
    {
        if (_PrivacyBtn?.GetChild("title") is not GTextField title) return;
        float width = _privacyWidth, titleWidth = _privacyTitleWidth;
        if (UIConfig.TextScale > 1f)
        {
            title.SetSize(_privacyTitleWidth, title.Height);
            title.AutoSize = title.AutoSize;
            float column = _list?.Width ?? _privacyWidth;
            width = Math.Clamp(_privacyWidth - _privacyTitleWidth + MathF.Ceiling(title.TextSize.X) + 2f, _privacyWidth, column);
            titleWidth = width - (_privacyWidth - _privacyTitleWidth);
        }
        float middle = _PrivacyBtn.X + _PrivacyBtn.Width / 2f;
        _PrivacyBtn.SetSize(width, _PrivacyBtn.Height);
        _PrivacyBtn.X = middle - width / 2f;
        title.SetSize(titleWidth, title.Height);
        title.AutoSize = title.AutoSize;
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
        FitToTextSize();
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

    /// <summary>Everything under <paramref name="anchor"/> (whose bottom was at <paramref name="bottom"/>, when it
    /// has grown already) moves down by <paramref name="delta"/>, the panel behind grows by it, and the whole frame
    /// (the anchor too) moves up by half of it to stay centred.</summary>
    static void MakeRoomBelow(GComponent frame, GObject anchor, float delta, float? bottom = null)
    {
        if (Math.Abs(delta) < 0.01f) return;
        float below = bottom ?? anchor.Y + anchor.Height;
        for (int i = 0; i < frame.NumChildren; i++)
        {
            var c = frame.GetChildAt(i);
            if (c == anchor || c.Name == BlankName) continue;
            if (c.Name == "panel") c.Height += delta;
            else if (c.Y >= below - 0.5f) c.Y += delta;
            c.Y -= delta / 2f;
        }
        anchor.Y -= delta / 2f;
    }
}
