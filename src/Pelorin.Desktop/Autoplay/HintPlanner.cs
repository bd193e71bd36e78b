namespace Pelorin.Desktop.Autoplay;

/// <summary>
/// Decides the next click from the game's own hints only: it presses the hint button and follows the move the game
/// shows (source, then target), or presses the add button when the hint points there. The scripted tutorial has no
/// hint button; its forced touches and the moves of the two tutorial levels come from <see cref="PitPlanner"/>.
/// </summary>
sealed class HintPlanner
{
    /// <summary>Click the hint button.</summary>
    public const int AskHint = -3;

    readonly PitPlanner _tutorial = new();

    /// <summary>Hint answers followed in this run.</summary>
    public int HintsFollowed { get; private set; }

    (int, int)? _counted;

    public void Forget()
    {
        _tutorial.Forget();
        _counted = null;
    }

    /// <summary>The pit to click, <see cref="AskHint"/>, <see cref="PitPlanner.AddPit"/> or <see cref="PitPlanner.Wait"/>.</summary>
    public int Next(ManEventListen flow, ManGameWnd game, Man3DCtrl scene, out string? error)
    {
        error = null;
        if (flow._ManGuide is { _OnGuide: true } || flow.GuideStep != game._PerSelectIndex)
            return _tutorial.Next(scene, game._SelectPitUI, flow.AddBottleed(), flow.GuideStep, game._PerSelectIndex, out error);
        var hints = flow.Hints;
        if (hints == null)
        {
            error = "hints are off";
            return PitPlanner.Wait;
        }
        if (hints.ShowsAddPit) return PitPlanner.AddPit;
        if (hints.Shown is { } move)
        {
            if (_counted != move)
            {
                _counted = move;
                HintsFollowed++;
            }
            int sel = game._SelectPitUI == null ? -1 : scene._PitUIs.IndexOf(game._SelectPitUI);
            if (sel < 0) return move.From;
            return sel == move.From ? move.To : sel; // a touch on another selected pit lets it go
        }
        if (hints.HintPending || game._MoveAction) return PitPlanner.Wait;
        if (hints.LastHint is { } last && last.Verdict is SolveVerdict.DeadEnd or SolveVerdict.Unknown && hints.Shown == null
            && _counted == (-1, -1))
        {
            error = "hint: " + last.Verdict;
            return PitPlanner.Wait;
        }
        return AskHint;
    }

    /// <summary>A hint was asked for; an answer without a move ends the run on the next look.</summary>
    public void Asked() => _counted = (-1, -1);
}
