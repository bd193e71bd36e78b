using Pelorin;
using Pelorin.UI;

namespace Vashtel;

/// <summary>
/// The rank tip: a badge that slides in with "超越第{0}名" and fades out. It lets every touch through and closes
/// once its "show" has played, so it never stands between the player and the game.
/// </summary>
public sealed class TipWnd : WindowBase
{
    readonly Action _onShown;
    Transition? _show;
    Controller? _model, _lv;

    public TipWnd() => _onShown = OnTipDone;

    public override string _PkgName => "Vashtel";
    public override string _WndName => "TipWnd";
    public override int _CanShowAdsBanner => BannerBits.Inherit;
    public override bool CloseOnBlank() => false;

    public GButton? Tips { get; private set; }

    /// <summary>The rank shown last.</summary>
    public int Rank { get; private set; }

    protected override void OnOpen()
    {
        base.OnOpen();
        var root = Root!;
        root.Touchable = false;
        Tips = root.FindDescendant("tips") as GButton;
        _show = root.GetTransition("show");
        _model = Tips?.GetController("Model");
        _lv = Tips?.GetController("lv");
    }

    /// <summary>Shows that rank <paramref name="rank"/> has been overtaken.</summary>
    public void ShowRank(int rank)
    {
        Rank = rank;
        if (_model != null) _model.SelectedIndex = 1;
        if (_lv != null) _lv.SelectedIndex = 0;
        if (Tips != null) Tips.Title = UILocalization.Format("超越第{0}名", [rank]);
        if (_show == null) return;
        if (_show.Playing) _show.Stop(setToEnd: false);
        _show.Play(_onShown);
    }

    void OnTipDone() => Close();
}
