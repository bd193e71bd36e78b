using System.Globalization;
using Pelorin.Engine;
using Pelorin.UI.Text;

namespace Pelorin.UI.Widgets;

/// <summary>
/// A one-line text entry: a rounded box with the text (or a grey placeholder) and a blinking caret at its end. A
/// click gives it the keyboard; typed characters are appended, Backspace removes the last character as a reader sees
/// it (a letter with its accents, an emoji with its modifiers), Ctrl+Backspace empties the entry, Ctrl+V pastes the clipboard's first line, Enter
/// confirms, Esc puts the text back as it was, and a press elsewhere confirms. The text never grows beyond
/// <see cref="MaxTextElements"/> characters as a reader counts them. Keys it takes go no further, so a window's own
/// Esc or Enter does not also act.
/// </summary>
public sealed class GTextInput : GComponent, ITextEntry
{
    const float Padding = 16;
    const float CaretWidth = 3;
    const float BlinkSeconds = 0.5f;

    readonly GGraph _box;
    readonly GTextField _label;
    readonly GGraph _caret;
    readonly EventCallback _onKey;
    string _text = "";
    string _before = "";
    string _placeholder = "";
    float _blink;
    bool _focused;

    public GTextInput(float width, float height, TextStyle style)
    {
        Opaque = true;
        _box = new GGraph { Shape = GraphShape.RoundRect, CornerRadius = height / 3, Color = Color4.White, LineSize = 3, Touchable = false };
        _label = new GTextField { Touchable = false, AutoSize = AutoSizeType.None };
        _label.Style = style with { VAlign = VerticalAlign.Middle, WordWrap = false };
        _caret = new GGraph { Shape = GraphShape.Rect, Color = style.EffectiveColor, Touchable = false, Visible = false };
        AddChild(_box);
        AddChild(_label);
        AddChild(_caret);
        SetSize(width, height);
        _onKey = OnKey;
        OnClick.Add(Focus);
        OnKeyDown.Add(_onKey);
        Show();
    }

    /// <summary>The most characters (text elements) the entry holds.</summary>
    public int MaxTextElements { get; set; } = 24;

    /// <summary>Grey text shown while the entry is empty.</summary>
    public string Placeholder { get => _placeholder; set { _placeholder = value ?? ""; Show(); } }

    /// <summary>The entry confirmed (Enter, or a press elsewhere) with this text.</summary>
    public Action<string>? Submitted { get; set; }

    public override string Text
    {
        get => _text;
        set
        {
            _text = Clip(value ?? "");
            Show();
        }
    }

    public bool Focused => _focused;

    public bool TakesKeys => _focused && !IsDisposed && OnStage;

    /// <summary>Gives the entry the keyboard, as a click on it does.</summary>
    public void Focus()
    {
        if (_focused || GRoot.Instance is not { } root) return;
        if (root.KeyboardFocus is ITextEntry { TakesKeys: true } other && !ReferenceEquals(other, this)) other.LoseFocus();
        root.KeyboardFocus = this;
        _focused = true;
        _before = _text;
        _blink = 0;
        Show();
    }

    public void Type(ReadOnlySpan<char> text)
    {
        if (!_focused) return;
        var added = Clip(_text + new string(text));
        if (added == _text) return;
        _text = added;
        _blink = 0;
        Show();
    }

    public void LoseFocus() => End(submit: true);

    void OnKey(EventContext context)
    {
        if (!_focused) return;
        switch (context.Key)
        {
            case KeyCode.Backspace when GRoot.Instance?.InstalledHost?.Input.Control == true:
                _text = "";
                Show();
                break;
            case KeyCode.Backspace: RemoveLast(); break;
            case KeyCode.Enter or KeyCode.KeypadEnter: End(submit: true); break;
            case KeyCode.Escape:
                _text = _before;
                End(submit: false);
                break;
            case KeyCode.V when GRoot.Instance?.InstalledHost is { } host && host.Input.Control:
                var pasted = host.Backend.GetClipboard();
                int line = pasted.IndexOfAny(['\r', '\n']);
                Type(line >= 0 ? pasted.AsSpan(0, line) : pasted);
                break;
            default: return;
        }
        context.StopPropagation();
    }

    void RemoveLast()
    {
        if (_text.Length == 0) return;
        // Text elements, not UTF-16 units: one press removes what a reader sees as one character.
        int last = 0;
        for (int at = 0; at < _text.Length; at += StringInfo.GetNextTextElementLength(_text, at)) last = at;
        _text = _text[..last];
        _blink = 0;
        Show();
    }

    void End(bool submit)
    {
        if (!_focused) return;
        _focused = false;
        if (GRoot.Instance is { } root && ReferenceEquals(root.KeyboardFocus, this)) root.KeyboardFocus = null;
        Show();
        if (submit) Submitted?.Invoke(_text);
    }

    string Clip(string text)
    {
        if (text.Length <= MaxTextElements) return text;
        var info = new StringInfo(text);
        return info.LengthInTextElements <= MaxTextElements ? text : info.SubstringByTextElements(0, MaxTextElements);
    }

    protected override void HandleSizeChanged()
    {
        if (_box == null) return; // the base constructor sizes before the children exist
        _box.SetSize(Width, Height);
        _label.SetXY(Padding, 0);
        _label.SetSize(Math.Max(0, Width - 2 * Padding - CaretWidth), Height);
        Show();
    }

    void Show()
    {
        if (_box == null) return;
        bool empty = _text.Length == 0;
        // A long placeholder shrinks to fit; typed text keeps its size, so the caret stays at its end.
        _label.AutoSize = empty && !_focused ? AutoSizeType.Shrink : AutoSizeType.None;
        _label.Text = empty && !_focused ? _placeholder : _text;
        _label.Alpha = empty && !_focused ? 0.45f : 1f;
        _box.LineColor = _focused ? new Color4(0x2F, 0x7D, 0xE1) : new Color4(0xC8, 0xB8, 0xA0);
        float textWidth = empty ? 0 : Math.Min(_label.TextSize.X, _label.Width);
        float x = _label.ReadingAlign switch
        {
            TextAlign.Center => _label.X + (_label.Width + textWidth) / 2,
            TextAlign.Right => _label.X + _label.Width,
            _ => _label.X + textWidth,
        };
        _caret.SetXY(x + 1, Height * 0.2f);
        _caret.SetSize(CaretWidth, Height * 0.6f);
        _caret.Visible = _focused;
    }

    internal override void Update(float deltaTime)
    {
        base.Update(deltaTime);
        if (!_focused) return;
        if (!TakesKeys) { End(submit: true); return; }
        _blink += deltaTime;
        _caret.Visible = _blink % (2 * BlinkSeconds) < BlinkSeconds;
    }
}
