/*
 * Runs the account actions through CloudSync: a press starts a request, and its callback may
 * arrive after the window has closed, so callbacks test IsOpen before they touch the window's
 * texts. OnOpen finds the labels and buttons and builds the code entry. RefreshText derives the
 * status line and the look of the controls from GamesPlatform, CloudSync's state and
 * OnlineSettings, and runs again when linking or deleting finishes. Without a CloudSync instance
 * the three buttons do nothing.
 */
using Pelorin.Engine;
using Pelorin.Sdk.Games;
using Pelorin.UI;
using Pelorin.UI.Text;

namespace Pelorin;

/// <summary>
/// The player's progress on the companion server, opened from the settings' name row: whether it is kept there,
/// "Link another computer" (a one-time code to enter on the other computer within ten minutes), the code entry
/// of the other side, and delete-my-data (a second press within <see cref="ConfirmSeconds"/> confirms).
/// </summary>
public sealed class CloudSaveWnd : WindowBase
{
    public const string TitleText = "在线进度";
    public const string OnlineText = "已登录：{0}。你的进度保存在服务器上。";
    public const string LocalText = "未设置服务器：进度只保存在这台电脑上。";
    public const string UnreachableText = "无法连接服务器，稍后再试";
    public const string LinkText = "关联另一台电脑";
    public const string CodeNoteText = "在另一台电脑上10分钟内输入此代码";
    public const string CodePlaceholderText = "另一台电脑的代码";
    public const string UseCodeText = "使用代码";
    public const string LinkedText = "已关联：合并后的进度将在下次启动时载入";
    public const string WrongCodeText = "代码错误或已过期";
    public const string TooManyTriesText = "尝试次数太多，请稍后再试";
    public const string DeleteText = "删除我的数据";
    public const string ConfirmDeleteText = "再按一次删除服务器上的进度、成绩和登录";
    public const string DeletedText = "服务器上的数据已删除，这台电脑将离线游戏";

    public const double ConfirmSeconds = 5;

    readonly Action _onLink, _onUseCode, _onDelete;
    GTextField? _status, _code, _codeNote, _deleteNote;
    /// <summary>
    /// Clock time up to which a second delete press counts as confirmation. -1 means none is
    /// pending: it lies below the 0 that Now falls back to, so a first press only asks.
    /// </summary>
    double _confirmUntil = -1;

    public CloudSaveWnd()
    {
        _onLink = OnLink;
        _onUseCode = OnUseCode;
        _onDelete = OnDelete;
    }

    public override string _PkgName => "Pelorin";
    public override string _WndName => "CloudSaveWnd";

    public GButton? _LinkBtn { get; private set; }
    public GButton? _UseCodeBtn { get; private set; }
    public GButton? _DeleteBtn { get; private set; }
    public GTextInput? CodeInput { get; private set; }

    /// <summary>The code shown for the other computer, or empty.</summary>
    public string ShownCode => _code?.Text ?? "";

    static CloudSync? Sync => CloudSync.Instance;
    double Now => Session.HostOrCurrent?.Clock.RealTimeSinceStartup ?? 0;

    protected override void OnOpen()
    {
        var root = Root!;
        _status = root.FindDescendant("_StatusLab") as GTextField;
        _code = root.FindDescendant("_CodeLab") as GTextField;
        _codeNote = root.FindDescendant("_CodeNoteLab") as GTextField;
        _deleteNote = root.FindDescendant("_DeleteNoteLab") as GTextField;
        _LinkBtn = BindButton("_LinkBtn", _onLink);
        _UseCodeBtn = BindButton("_UseCodeBtn", _onUseCode);
        _DeleteBtn = BindButton("_DeleteBtn", _onDelete);
        // The layout's codeField only marks place and size. The entry goes into the same parent
        // one index above it (slot at 3, entry at 4), and the two relations keep it centred with
        // the frame.
        if (root.FindDescendant("codeField") is { Parent: { } frame } slot)
        {
            // Submitting the text runs the same OnUseCode as the button.
            CodeInput = new GTextInput(slot.Width, slot.Height, new TextStyle("DOSIS-BOLD", 32, new Color4(0x2F, 0x63, 0xB0)))
            {
                Name = "_CodeInput",
                MaxTextElements = 12,
                Submitted = _ => OnUseCode(),
            };
            CodeInput.SetXY(slot.X, slot.Y);
            CodeInput.Relations.Add(frame, RelationType.CenterCenter);
            CodeInput.Relations.Add(frame, RelationType.MiddleMiddle);
            frame.AddChildAt(CodeInput, frame.GetChildIndex(slot) + 1);
        }
        base.OnOpen();
    }

    public override void RefreshText()
    {
        SetTitle(TitleText);
        bool online = GamesPlatform.IsAuthenticated && GamesPlatform.UsesServer;
        // Order matters: deleted data is reported even while still signed in. Otherwise an offline
        // player reads "unreachable" when a server is configured and "local only" when none is.
        if (Sync?.State.Deleted == true) _status?.SetLocalizedText(DeletedText);
        else if (online) _status?.SetLocalizedFormat(OnlineText, PlayerName.Shown);
        else _status?.SetLocalizedText(OnlineSettings.HasServer ? UnreachableText : LocalText);
        _LinkBtn?.SetLocalizedText(LinkText);
        _UseCodeBtn?.SetLocalizedText(UseCodeText);
        _DeleteBtn?.SetLocalizedText(DeleteText);
        if (CodeInput != null) CodeInput.Placeholder = UILocalization.Lookup(CodePlaceholderText);
        foreach (var b in new[] { _LinkBtn, _UseCodeBtn, _DeleteBtn }) if (b != null) b.Grayed = !online;
        if (CodeInput != null) CodeInput.Touchable = online;
    }

    void OnLink()
    {
        if (Sync is not { } sync) return;
        sync.CreateLinkCode(answer =>
        {
            // A code that arrives after closing is dropped without a toast, since there is no
            // label left to show it.
            if (!IsOpen()) return;
            if (answer == null) { PopTxt.Toast(UnreachableText); return; }
            if (_code != null) _code.Text = answer.Code;
            _codeNote?.SetLocalizedText(CodeNoteText);
        });
    }

    void OnUseCode()
    {
        var code = CodeInput?.Text.Trim() ?? "";
        // A code of nothing but spaces is empty after trimming and sends no request.
        if (code.Length == 0 || Sync is not { } sync) return;
        sync.Link(code, result =>
        {
            // The toast comes before the IsOpen test, so the player learns the outcome even after
            // closing the window. Any result not named here reads as an unreachable server.
            PopTxt.Toast(result switch
            {
                CloudSync.LinkResult.Linked => LinkedText,
                CloudSync.LinkResult.WrongCode => WrongCodeText,
                CloudSync.LinkResult.TooManyTries => TooManyTriesText,
                _ => UnreachableText,
            });
            if (IsOpen()) RefreshText();
        });
    }

    void OnDelete()
    {
        if (Sync is not { } sync) return;
        // A press at 100 s sets the limit to 105: a second press at 103 deletes, while one at 106
        // only asks again and starts a new five seconds.
        if (Now > _confirmUntil)
        {
            // The first press only asks: deleting cannot be undone.
            _confirmUntil = Now + ConfirmSeconds;
            _deleteNote?.SetLocalizedText(ConfirmDeleteText);
            return;
        }
        // Cleared before the request goes out, so a further press has to be confirmed anew instead
        // of sending a second deletion at once.
        _confirmUntil = -1;
        sync.DeleteMyData(ok =>
        {
            PopTxt.Toast(ok ? DeletedText : UnreachableText);
            if (!IsOpen()) return;
            // The confirmation question goes away on failure too, because the pending confirmation
            // has already been used up.
            if (_deleteNote != null) _deleteNote.Text = "";
            RefreshText();
        });
    }
}
