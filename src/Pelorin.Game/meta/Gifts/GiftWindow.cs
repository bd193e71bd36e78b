using Pelorin.UI;

namespace Pelorin;

/// <summary>
/// A gift that is paid whenever its window closes (claim, doubled claim, close button or blank area alike): closing
/// blocks the window's input, pays and flies the reward home; the window closes when it lands. A watched video
/// doubles the gift first. The reward is paid once per opening, however often closing is asked for while it flies.
/// </summary>
public abstract class GiftWindow : WindowBase
{
    public const float FlyScale = 1.6f;
    public const int FlyBend = 150;

    readonly Action _onClaim;
    readonly Action _onDoubleClaim;
    readonly Action<bool> _onVideo;
    int _multiplier = 1;
    bool _paying;

    protected GiftWindow()
    {
        _onClaim = Close;
        _onDoubleClaim = OnDoubleClaim;
        _onVideo = OnVideo;
    }

    /// <summary>1, or 2 after a watched video.</summary>
    public int Multiplier => _multiplier;

    /// <summary>The reward is on its way (or paid): closing again changes nothing.</summary>
    public bool IsPaying => _paying;

    /// <summary>Opened anew: plain claim, and the doubled-claim button <paramref name="doubleName"/>.</summary>
    protected void SetUpClaims(GComponent root, string doubleName)
    {
        _multiplier = 1;
        _paying = false;
        if (root.FindDescendant("_ClaimBtn") is GButton claim)
        {
            claim.SetLocalizedText("领取");
            claim.OnClick.Set(_onClaim);
        }
        if (root.FindDescendant(doubleName) is GButton twice)
        {
            twice.Title = UILocalization.Format("领取 x{0}", [2]);
            twice.OnClick.Set(_onDoubleClaim);
        }
    }

    void OnDoubleClaim()
    {
        if (!_paying) MsgBus.ShowVideo(_onVideo);
    }

    void OnVideo(bool watched)
    {
        // A video not watched to the end leaves the window open with the plain gift.
        if (!watched || !IsOpen() || _paying) return;
        _multiplier = 2;
        Close();
    }

    public sealed override void Close()
    {
        if (!IsOpen() || _paying) return;
        _paying = true;
        BlockInput();
        FlyReward(_multiplier);
    }

    /// <summary>Starts the reward's flight for <paramref name="multiplier"/>; ends with <see cref="CloseWindow"/>.</summary>
    protected abstract void FlyReward(int multiplier);

    /// <summary>The window base's own close: hide and dispose.</summary>
    protected void CloseWindow() => base.Close();
}
