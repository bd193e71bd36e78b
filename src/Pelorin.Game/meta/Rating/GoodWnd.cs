/*
 * Asks for a store rating: a press on the button sends SendGood, which RatingController answers by
 * marking the player as rated and jumping to the store, and then the window closes.
 */
using Pelorin.UI;

namespace Pelorin;

/// <summary>The rate-us prompt: a shining rate button that sends the player to the store page.</summary>
public sealed class GoodWnd : WindowBase
{
    readonly Action _onGood;

    public GoodWnd() => _onGood = OnGood;

    public override string _PkgName => "Pelorin";
    public override string _WndName => "GoodWnd";

    public GButton? _GoodBtn { get; private set; }

    protected override void OnOpen()
    {
        var root = Root!;
        _GoodBtn = root.FindDescendant("_GoodBtn") as GButton;
        base.OnOpen();
        if (_GoodBtn != null)
        {
            _GoodBtn.OnClick.Add(_onGood);
            ButtonFlash.ApplyFlash(_GoodBtn.GetChild("bgimg"), 135, 0.05f, 3.3f, 3);
        }
        // The {0} becomes a line break, so the sentence splits after its comma.
        if (root.FindDescendant("_DescLab") is GTextField desc)
            desc.SetLocalizedFormat("如果您喜欢我们的游戏，{0}请给我们好评!", "\n");
    }

    public override GButton? MainButton() => _GoodBtn;

    /// <summary>
    /// Has no effect until OnOpen has found the button.
    /// </summary>
    public override void RefreshText() => _GoodBtn?.SetLocalizedText("前往");

    void OnGood()
    {
        MsgBus.SendNil(MessageId.SendGood);
        Close();
    }
}
