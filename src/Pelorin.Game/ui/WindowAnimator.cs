using Pelorin.Engine;
using Pelorin.UI;

namespace Pelorin;

/// <summary>
/// A window's show and hide transitions, paired by index: a window that came up from below ("up_in") leaves
/// downwards ("down_out"); one that came in from the left ("left_in") leaves to the right ("right_out").
/// </summary>
public sealed class WindowAnimator
{
    public static readonly string[] ShowNames = ["up_in", "left_in"];
    public static readonly string[] HideNames = ["down_out", "right_out"];

    readonly Transition?[] _show = new Transition?[2];
    readonly Transition?[] _hide = new Transition?[2];

    /// <summary>Which show transition played last; the hide transition of the same index plays on closing.</summary>
    public int ChosenIndex { get; private set; }

    public Transition? GetShow(int index) => _show[index];
    public Transition? GetHide(int index) => _hide[index];

    public void CollectShow(GComponent root) => Collect(root, ShowNames, _show);

    public void CollectHide(GComponent root) => Collect(root, HideNames, _hide);

    static void Collect(GComponent root, string[] names, Transition?[] into)
    {
        for (int i = 0; i < names.Length; i++) into[i] = root.GetTransition(names[i]);
    }

    /// <summary>
    /// Picks one of the show transitions that exist (by count, so only "left_in" is never picked) and plays it;
    /// without one the completion runs at once.
    /// </summary>
    public void PlayShow(Action onComplete)
    {
        int count = 0;
        for (int i = 0; i < _show.Length; i++) if (_show[i] != null) count++;
        ChosenIndex = RandomSource.Range(0, count);
        var t = count > 0 ? _show[ChosenIndex] : null;
        if (t != null) t.Play(onComplete);
        else onComplete();
    }

    /// <summary>Plays the hide transition paired with the last show; without it the completion runs at once.</summary>
    public void PlayHide(Action onComplete)
    {
        var t = _hide[ChosenIndex];
        if (t != null) t.Play(onComplete);
        else onComplete();
    }
}
