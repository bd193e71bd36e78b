using Pelorin.UI;

namespace Pelorin.Desktop.Autoplay;

/// <summary>How one pick of a pit went: done, still on its way (the keys move a cursor first), or not possible now.</summary>
enum PitPick { Done, Moving, Unreachable }

/// <summary>
/// What the autoplay player acts with: a pointer that clicks where things are, or a keyboard that moves the focus
/// to them first. Either way every action goes in through the host's input, as a player's device would.
/// </summary>
abstract class PlayerHands
{
    /// <summary>Actions still on their way through the host's input.</summary>
    public abstract bool Busy { get; }

    /// <summary>Set when something a player needs cannot be reached this way; the run fails with it.</summary>
    public string? Failure { get; protected set; }

    /// <summary>Presses <paramref name="target"/>; false when it cannot be pressed yet (nothing was sent, or only a step towards it).</summary>
    public abstract bool Click(GObject? target);

    /// <summary>Closes the ad card on top (its close button shows).</summary>
    public abstract void CloseAd(System.Drawing.RectangleF closeButton);

    /// <summary>Picks pit <paramref name="index"/> of the level.</summary>
    public abstract PitPick PickPit(ManGameWnd game, int index);

    /// <summary>Presses one of the level's tool buttons (add a pit, hint).</summary>
    public abstract bool PressTool(ManGameWnd game, string button);
}
