using Pelorin.UI;

namespace Pelorin;

/// <summary>The parts of one chest card that its flip turns: the back ("back", "back_bx") and the front ("front",
/// "light", "icon", "title"), plus the card's own "_Model" page (0 back, 1 front).</summary>
public sealed class ItemShop
{
    public GObject? _back;
    public GObject? _back_bx;
    public GObject? _front;
    public GObject? light;
    public GLoader? _Img;
    public Controller? _Model;
    public GTextField? _Title;

    /// <summary>The card button the parts belong to.</summary>
    public GButton? Card;

    /// <summary>Which of the nine cards this is.</summary>
    public int Index;

    /// <summary>Collects the parts of <paramref name="card"/>.</summary>
    public static ItemShop From(GButton card, int index) => new()
    {
        Card = card,
        Index = index,
        _back = card.GetChild("back"),
        _back_bx = card.GetChild("back_bx"),
        _front = card.GetChild("front"),
        light = card.GetChild("light"),
        _Img = card.GetChild("icon") as GLoader,
        _Model = card.GetController("_Model"),
        _Title = card.GetChild("title") as GTextField,
    };

    /// <summary>Shows the card turned by <paramref name="angle"/> degrees (0 back up, 180 front up).</summary>
    public void Turn(float angle)
    {
        bool front = angle > 90f;
        SetPart(_back, angle, !front);
        SetPart(_back_bx, angle, !front);
        float frontAngle = angle - 180f;
        SetPart(light, frontAngle, front);
        SetPart(_front, frontAngle, front);
        SetPart(_Img, frontAngle, front);
        SetPart(_Title, frontAngle, front);
        if (_Model != null) _Model.SelectedIndex = front ? 1 : 0;
        // Lifted towards the viewer mid-turn: without perspective this is what makes the flip read as 3D.
        if (Card is { IsDisposed: false } card)
        {
            float lift = 1f + 0.12f * MathF.Sin(angle * MathF.PI / 180f);
            card.SetScale(lift, lift);
        }
    }

    static void SetPart(GObject? part, float angle, bool visible)
    {
        if (part == null || part.IsDisposed) return;
        part.RotationY = angle;
        part.Visible = visible;
    }
}
