using System.Numerics;

namespace Pelorin.UI.Widgets;

/// <summary>How a button reacts to a click: a plain press, a toggle, or one of a group.</summary>
public enum ButtonMode { Common, Check, Radio }

/// <summary>
/// A component that reacts to clicks. Its look is data: the controller "button" has the pages up, down, over and
/// selectedOver, and gears on the children ("bg", "title", "icon") show each state. Without that controller it
/// shrinks a little while pressed.
/// </summary>
public class GButton : GComponent
{
    public const string Up = "up", Down = "down", Over = "over", SelectedOver = "selectedOver";

    Controller? _buttonController;
    bool _down, _over, _selected;
    bool _scaledDown;

    public GButton() => Opaque = true;

    public ButtonMode Mode { get; set; } = ButtonMode.Common;

    /// <summary>For radio buttons: the controller whose page this button selects, and that page.</summary>
    public Controller? RelatedController { get; set; }
    public string? RelatedPage { get; set; }

    /// <summary>Scale while pressed when the layout gives no "button" controller.</summary>
    public float DownScale { get; set; } = 0.94f;

    public override bool HandlesClicks => true;

    public GObject? TitleObject => GetChild("title");
    public GObject? IconObject => GetChild("icon");

    /// <summary>The title shown in the "title" child.</summary>
    public string Title
    {
        get => TitleObject?.Text ?? "";
        set { var t = TitleObject; if (t != null) t.Text = value; }
    }

    public override string Text { get => Title; set => Title = value; }

    /// <summary>Shows a number as the title; a label title makes no string for it (<see cref="GTextField.SetNumber"/>).</summary>
    public void SetTitleNumber(long value)
    {
        var t = TitleObject;
        if (t is GTextField label) label.SetNumber(value);
        else if (t != null) t.Text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public override string? Icon
    {
        get => IconObject?.Icon;
        set { var i = IconObject; if (i != null) i.Icon = value; }
    }

    /// <summary>Sets the title to the translation of <paramref name="key"/>.</summary>
    public void SetLocalizedText(string key) => Title = UILocalization.Lookup(key);

    public bool Selected
    {
        get => _selected;
        set
        {
            if (_selected == value) return;
            _selected = value;
            if (_selected && Mode == ButtonMode.Radio && RelatedController != null && RelatedPage != null)
                RelatedController.SelectedPage = RelatedPage;
            RefreshState();
        }
    }

    public bool IsDown => _down;

    /// <summary>Binds the look controller after the layout made the children (called by the loader).</summary>
    internal void Setup()
    {
        _buttonController = GetController("button");
        if (RelatedController != null)
        {
            RelatedController.Changed -= RelatedChanged;
            RelatedController.Changed += RelatedChanged;
        }
        RefreshState();
    }

    void RelatedChanged(Controller c) => Selected = c.SelectedPage == RelatedPage;

    internal override void SetOver(bool over)
    {
        if (_over == over) return;
        _over = over;
        RefreshState();
    }

    void RefreshState()
    {
        if (_buttonController != null)
        {
            string page = _down || (_selected && !_over) ? Down : _over ? (_selected ? SelectedOver : Over) : Up;
            if (!_buttonController.HasPage(page)) page = _down || _selected ? Down : Up;
            _buttonController.SelectedPage = page;
            return;
        }
        bool shrink = _down;
        if (shrink == _scaledDown) return;
        _scaledDown = shrink;
        if (Pivot == Vector2.Zero && !PivotAsAnchor) SetPivot(0.5f, 0.5f);
        float k = shrink ? DownScale : 1f / DownScale;
        SetScale(ScaleX * k, ScaleY * k);
    }

    internal override void OnInternalEvent(EventContext context)
    {
        switch (context.Type)
        {
            case EventType.TouchBegin:
                _down = true;
                context.CaptureTouch();
                RefreshState();
                break;
            case EventType.TouchEnd:
                if (_down) { _down = false; RefreshState(); }
                break;
            case EventType.Click:
                if (Mode == ButtonMode.Check) Selected = !_selected;
                else if (Mode == ButtonMode.Radio) Selected = true;
                break;
        }
    }

    public override void Dispose()
    {
        if (RelatedController != null) RelatedController.Changed -= RelatedChanged;
        base.Dispose();
    }
}
