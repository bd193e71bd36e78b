using System.Numerics;
using Pelorin.Engine;

namespace Pelorin.UI.Controllers;

/// <summary>Something whose main colour a colour gear or a transition can set (tint, text colour, fill).</summary>
public interface IColorable
{
    Color4 Color { get; set; }
}

/// <summary>
/// Binds one property of an object to a controller: a value per page, and a default for pages that name none.
/// When code changes the property while a page is shown, that page remembers the new value.
/// </summary>
public abstract class GearBase : IGear
{
    protected GearBase(GObject owner, Controller controller)
    {
        Owner = owner;
        Controller = controller;
    }

    public GObject Owner { get; }
    public Controller Controller { get; }

    /// <summary>Tween to the page's value instead of jumping (position and size gears).</summary>
    public bool Tween { get; set; }
    public float TweenDuration { get; set; } = 0.3f;
    public EaseType TweenEase { get; set; } = EaseType.QuadOut;

    public abstract void Apply();
    public abstract void UpdateState();
    public virtual bool AllowsDisplay => true;
}

/// <summary>A gear holding a value of <typeparamref name="T"/> per page.</summary>
public abstract class GearValue<T> : GearBase
{
    readonly Dictionary<int, T> _values = new();
    T _default;

    protected GearValue(GObject owner, Controller controller) : base(owner, controller) => _default = Read();

    public void SetValue(int page, T value) => _values[page] = value;
    public void SetDefault(T value) => _default = value;

    public T ValueFor(int page) => _values.TryGetValue(page, out var v) ? v : _default;

    public override void Apply() => Write(ValueFor(Controller.SelectedIndex));

    public override void UpdateState()
    {
        int page = Controller.SelectedIndex;
        if (_values.ContainsKey(page)) _values[page] = Read();
        else _default = Read();
    }

    protected abstract T Read();
    protected abstract void Write(T value);
}

/// <summary>Shows the object only on the listed pages.</summary>
public sealed class GearDisplay(GObject owner, Controller controller) : GearBase(owner, controller)
{
    readonly HashSet<int> _pages = new();

    public void AddPage(int page) => _pages.Add(page);
    public bool Connected => _pages.Count == 0 || _pages.Contains(Controller.SelectedIndex);
    public override bool AllowsDisplay => Connected;
    public override void Apply() { }
    public override void UpdateState() { }
}

/// <summary>Position per page.</summary>
public sealed class GearXY(GObject owner, Controller controller) : GearValue<Vector2>(owner, controller)
{
    protected override Vector2 Read() => Owner.Position;

    protected override void Write(Vector2 value)
    {
        if (Tween && Owner.OnStage && Owner.RootTweens is { } tweens)
        {
            tweens.Kill(Owner, false, TweenProperty.XY);
            Owner.TweenMove(value, TweenDuration).SetEase(TweenEase).LockGears();
        }
        else Owner.Position = value;
    }
}

/// <summary>Size and scale per page: (width, height, scaleX, scaleY).</summary>
public sealed class GearSize(GObject owner, Controller controller) : GearValue<Vector4>(owner, controller)
{
    protected override Vector4 Read() => new(Owner.Width, Owner.Height, Owner.ScaleX, Owner.ScaleY);

    protected override void Write(Vector4 v)
    {
        if (Tween && Owner.OnStage && Owner.RootTweens is { } tweens)
        {
            tweens.Kill(Owner, false, TweenProperty.Scale);
            Owner.SetSize(v.X, v.Y);
            Owner.TweenScale(new Vector2(v.Z, v.W), TweenDuration).SetEase(TweenEase).LockGears();
            return;
        }
        Owner.SetSize(v.X, v.Y);
        Owner.SetScale(v.Z, v.W);
    }
}

/// <summary>The look of an object per page.</summary>
public readonly record struct LookValue(float Alpha, float Rotation, bool Grayed, bool Touchable);

/// <summary>Alpha, rotation, grey and touchability per page.</summary>
public sealed class GearLook(GObject owner, Controller controller) : GearValue<LookValue>(owner, controller)
{
    protected override LookValue Read() => new(Owner.Alpha, Owner.Rotation, Owner.Grayed, Owner.Touchable);

    protected override void Write(LookValue v)
    {
        Owner.Alpha = v.Alpha;
        Owner.Rotation = v.Rotation;
        Owner.Grayed = v.Grayed;
        Owner.Touchable = v.Touchable;
    }
}

/// <summary>Colour per page (tint of an image, colour of a label, fill of a shape).</summary>
public sealed class GearColor(GObject owner, Controller controller) : GearValue<Color4>(owner, controller)
{
    protected override Color4 Read() => Owner is IColorable c ? c.Color : Color4.White;
    protected override void Write(Color4 value) { if (Owner is IColorable c) c.Color = value; }
}

/// <summary>Text per page.</summary>
public sealed class GearText(GObject owner, Controller controller) : GearValue<string>(owner, controller)
{
    protected override string Read() => Owner.Text;
    protected override void Write(string value) => Owner.Text = value;
}

/// <summary>Icon or skin address per page.</summary>
public sealed class GearIcon(GObject owner, Controller controller) : GearValue<string?>(owner, controller)
{
    protected override string? Read() => Owner.Icon;
    protected override void Write(string? value) => Owner.Icon = value;
}
