using Pelorin.Engine;
using RZCommon;

namespace Pelorin;

/// <summary>The per-frame part of a pit: its people, the completion check, runner reassignment and the highlight.</summary>
public sealed partial class PitUI
{
    /// <summary>Blend step per frame: a selection fades in over 40 frames.</summary>
    public const float ColorStep = 0.025f;

    public const string FullSound = "water-全满一杯";

    /// <summary>Updates the people, runs the completion check once all arrivals stopped, then the highlight.</summary>
    public void OnUpdate(int tick)
    {
        bool walking = false;
        for (int i = 0; i < _ManUIs.Count; i++)
            if (_ManUIs[i].OnUpdate(tick, walking)) walking = true;
        if (!walking && _NeedCheckFill)
        {
            _NeedCheckFill = false;
            if (CheckFill())
            {
                var at = _TopBom;
                LiHua.Play(at.X, at.Y, at.Z, 10, 10);
                MsgBus.SendInt2(MessageId.SetVibrator, 15, 170);
                MsgBus.PlayClipSound(FullSound);
            }
            MsgBus.SendNil(MessageId.CheckMainGameOver);
        }
        ChangeColor();
    }

    /// <summary>
    /// Of the people walking onto this pit, the one with the shortest path to a lower place takes it: for each
    /// walking person in order, a later walking person strictly closer by path swaps places with it.
    /// </summary>
    public void RuningSwitch()
    {
        for (int i = 0; i < _ManUIs.Count; i++)
        {
            var p = _ManUIs[i];
            if (!p._Run) continue;
            var place = _Points[Math.Min(i, _Points.Length - 1)];
            float best = p.CalculatePath(place);
            int bestIndex = i;
            for (int j = i + 1; j < _ManUIs.Count; j++)
            {
                var q = _ManUIs[j];
                if (!q._Run) continue;
                float d = q.CalculatePath(place);
                if (d < best) { best = d; bestIndex = j; }
            }
            if (bestIndex == i) continue;
            var other = _ManUIs[bestIndex];
            other.Run(place);
            p.Run(_Points[Math.Min(bestIndex, _Points.Length - 1)]);
            _ManUIs[i] = other;
            _ManUIs[bestIndex] = p;
        }
    }

    /// <summary>Selection highlight: the plate takes the top person's colour.</summary>
    public void SetBottomColor()
    {
        var top = GetTopMan();
        if (top != null) _BottomTargetColor = top._ColorValue;
        _IsColorChangeOK = false;
        _IsResetColor = false;
        _ToTargetColor = true;
    }

    /// <summary>Deselection: the plate fades back.</summary>
    public void ResetBottomColor()
    {
        _ToTargetColor = false;
        _IsColorChangeOK = false;
    }

    /// <summary>One frame of the plate's blend; a flash turns round at full colour and fades back.</summary>
    public void ChangeColor()
    {
        if (_IsColorChangeOK) return;
        _ToColorValue += _ToTargetColor ? ColorStep : -ColorStep;
        bool finished = false;
        if (_ToColorValue < 0f) { _ToColorValue = 0f; finished = true; }
        else if (_ToColorValue > 1f) { _ToColorValue = 1f; finished = true; }
        ShowPlateBlend();
        if (!finished) return;
        _IsColorChangeOK = true;
        if (_IsResetColor)
        {
            _IsColorChangeOK = false;
            _IsResetColor = false;
            _ToTargetColor = false;
        }
    }

    /// <summary>The plate at the current point of its blend from its own colour to the highlight.</summary>
    void ShowPlateBlend() =>
        _BottomColorMat?.SetColor(Material.ColorProperty, Lerp(_BottomOldColor, _BottomTargetColor, Math.Clamp(_ToColorValue, 0f, 1f)));

    static Color4 Lerp(Color4 a, Color4 b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
}
