/*
 * Supplies the window tests with a countable window and a small UI package to build it from.
 * TestWindow picks one of the package's components by name and records how often the base class
 * calls its hooks. WindowKit holds the package as JSON, boots a game with it and gives access to
 * the root and the manager. Boot must come first, since the root, the manager and the package are
 * available only after it.
 */
using Pelorin.Tests.Harness;
using Pelorin.UI;

namespace Pelorin.Tests.Windows;

/// <summary>A window over the small test package, counting the hooks the base calls.</summary>
sealed class TestWindow(string wndName, int banner = BannerBits.Bottom, bool closeOnBlank = true) : WindowBase
{
    public override string _PkgName => WindowKit.Package;
    public override string _WndName => wndName;
    public override int _CanShowAdsBanner => banner;
    /// <summary>
    /// Fixed per instance, so one class serves both the closing and the ignoring case of a click on
    /// the blank area.
    /// </summary>
    public override bool CloseOnBlank() => closeOnBlank;

    public const string TitleKey = "钥匙道具不够了";

    /// <summary>
    /// The counters only go up and are not reset on reopening, so a window opened twice has Opened
    /// at 2.
    /// </summary>
    public int Opened, Shown, Closed, Refreshed, Fronted, BgReady, Updates;

    protected override void OnOpen()
    {
        Opened++;
        // The base call is kept here and in OnClose, so counting does not replace the base's own
        // work.
        base.OnOpen();
    }

    public override void OnShown() => Shown++;

    public override bool OnClose()
    {
        Closed++;
        return base.OnClose();
    }

    public override void RefreshText()
    {
        Refreshed++;
        // The key is set again at each refresh, which lets the title follow a change of language.
        SetTitle(TitleKey);
    }

    public override bool OnFront()
    {
        Fronted++;
        return true;
    }

    protected override void OnBgIconReady() => BgReady++;

    public override bool OnUpdate(int tick)
    {
        Updates++;
        return false;
    }
}

/// <summary>The test package: windows with every standard part, with one or no transitions, and a plain one.</summary>
static class WindowKit
{
    public const string Package = "WndTest";

    /// <summary>
    /// Only "panel" moves, so the coin counter stays in place while a window slides. Shows take 0.3
    /// s and hides 0.25 s.
    /// </summary>
    const string Slide = """
        { "name": "up_in", "items": [ { "target": "panel", "prop": "xy", "from": [60, 900], "to": [60, 300], "duration": 0.3 } ] },
        { "name": "left_in", "items": [ { "target": "panel", "prop": "xy", "from": [-700, 300], "to": [60, 300], "duration": 0.3 } ] },
        { "name": "down_out", "items": [ { "target": "panel", "prop": "xy", "to": [60, 1400], "duration": 0.25 } ] },
        { "name": "right_out", "items": [ { "target": "panel", "prop": "xy", "to": [800, 300], "duration": 0.25 } ] }
        """;

    /// <summary>
    /// The layout keeps click targets apart: _PlainBtn ends at y 280, panel covers 300 to 900 and
    /// _BtmPanel starts at 1000. The centre of bg, (360, 640), therefore lies within panel and not
    /// on a button.
    /// </summary>
    const string Parts = """
        { "type": "graph", "name": "bg", "size": [720, 1280], "color": "#80000000", "relations": ["size"] },
        { "type": "button", "name": "_CoinBtn", "xy": [480, 20], "size": [220, 72], "color": "gold", "icon": "ui://Icons/coin", "title": "0" },
        { "type": "loader", "name": "_BgIcon", "xy": [0, 0], "size": [10, 10] },
        { "type": "component", "name": "panel", "xy": [60, 300], "size": [600, 600], "opaque": true },
        { "type": "component", "name": "_BtmPanel", "src": "BtmPanel", "xy": [0, 1000] },
        { "type": "button", "name": "_PlainBtn", "xy": [60, 200], "size": [200, 80], "title": "OK" }
        """;

    /// <summary>
    /// With two dollar signs, single braces are plain JSON and only double braces insert a
    /// constant. The four windows share the same parts and differ just in their transitions.
    /// </summary>
    public static readonly string Json = $$"""
        {
          "package": "{{Package}}",
          "components": {
            "BtmPanel": {
              "size": [720, 280],
              "children": [
                { "type": "graph", "name": "_Blank", "size": [720, 120], "color": "#20000000" },
                { "type": "text", "name": "title", "xy": [0, 130], "size": [720, 60], "text": "" },
                { "type": "button", "name": "_CloseBtn", "xy": [300, 200], "size": [120, 72], "icon": "ui://Icons/close" }
              ]
            },
            "Full": { "size": [720, 1280], "opaque": true, "children": [ {{Parts}} ], "transitions": [ {{Slide}} ] },
            "UpOnly": { "size": [720, 1280], "opaque": true, "children": [ {{Parts}} ],
              "transitions": [ { "name": "up_in", "items": [ { "target": "panel", "prop": "alpha", "from": 0, "to": 1, "duration": 0.3 } ] },
                               { "name": "down_out", "items": [ { "target": "panel", "prop": "alpha", "to": 0, "duration": 0.2 } ] } ] },
            "LeftOnly": { "size": [720, 1280], "opaque": true, "children": [ {{Parts}} ],
              "transitions": [ { "name": "left_in", "items": [ { "target": "panel", "prop": "alpha", "from": 0, "to": 1, "duration": 0.3 } ] } ] },
            "Plain": { "size": [720, 1280], "opaque": true, "children": [ {{Parts}} ] }
          }
        }
        """;

    /// <summary>Boots the game headless and loads the test package.</summary>
    public static GameHarness Boot(int seed = 1234)
    {
        // Created without booting, so that the preference below is in place before the game is
        // installed. The caller owns the harness and disposes it.
        var h = new GameHarness(seed: seed, boot: false);
        // The first level starts at boot; with its tutorial shown already, no guide finger runs beside these tests.
        h.Host.Preferences.SetInt(ManGuide.Key, 1);
        GameBoot.Install(h.Host);
        h.Step(2);
        // A package that did not load stops the test here, before a window fails for a less
        // obvious reason.
        Assert.NotNull(UIPackage.AddPackageFromText("UI/" + Package, Json));
        return h;
    }

    public static GRoot Root => GRoot.Instance ?? throw new InvalidOperationException("no UI root");

    public static WindowManager Manager => WindowManager.Instance ?? throw new InvalidOperationException("no window manager");

    /// <summary>Clicks an object through hit-testing at its centre, as a player would.</summary>
    public static void Click(GObject o)
    {
        // The press and release go to whatever is on top at that point, so a covering layer takes
        // the click from the object. The occlusion tests depend on this.
        var p = Root.ScreenPositionOf(o);
        Root.ProcessPointer(p, true);
        Root.ProcessPointer(p, false);
    }
}
