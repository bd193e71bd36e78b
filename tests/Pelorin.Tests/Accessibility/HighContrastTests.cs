/*
 * Checks that the high-contrast setting changes how pits and tip plates are drawn and leaves the
 * game state alone. The first test sets the preference before the scene is built and inspects the
 * model, plate colour and mesh of one pit. The second flips the setting from the settings window
 * in the middle of a level, so pits already on screen must be rebuilt around the same people,
 * selection and move history. The third compares a tip plate with its own design colours, read
 * before the setting is touched.
 */
using Pelorin.Engine;
using Pelorin.Tests.Flow;
using Pelorin.Tests.Harness;
using Pelorin.Tests.Pause;
using Pelorin.UI;
using Pelorin.Tests.Scene;
using RZCommon;

namespace Pelorin.Tests.Accessibility;

[Collection(GameCollection.Name)]
public sealed class HighContrastTests
{
    /// <summary>
    /// The position of the 1 in the stored list selects the skin: first place gives PitUI, second
    /// gives PitUI1. High contrast then adds its suffix to that skin's name.
    /// </summary>
    [Theory]
    [InlineData(false, "[1,200,200,200]", "PitUI")]
    [InlineData(true, "[1,200,200,200]", "PitUI-contrast")]
    [InlineData(true, "[200,1,200,200]", "PitUI1-contrast")]
    public void The_setting_picks_a_pit_with_a_dark_border_and_a_light_plate_in_every_skin(bool contrast, string pitStates, string model)
    {
        // Both preferences are written before the scene starts, so the pits are built with them
        // from the outset and no restyling is involved.
        using var f = new SceneFixture(beforeStart: () =>
        {
            AccessibilityOptions.SetHighContrast(contrast);
            PreferenceStore.SetString(FasionConfig._PitStateKey, pitStates);
        });
        f.Build(3, [1, 2, 0, 0], [2, 1, 0, 0], [0, 0, 0, 0]);
        var pit = f.Scene[0];
        // With the suffix removed, "PitUI1-contrast" is looked up as "PitUI1". The index found in
        // _PitModels is then used on PitPrefab.Looks, so the two tables must keep the same order.
        int skin = Array.IndexOf(FasionConfig._PitModels, model.Replace(FasionConfig.ContrastSuffix, ""));
        var look = PitPrefab.Looks[skin];

        Assert.Equal(model, pit._ModelName);
        Assert.Equal(contrast ? new Color4(250, 250, 250) : look.Plate, pit._BottomOldColor);
        var body = pit._Root!.GameObject.GetComponent<MeshRenderer>()!.Mesh!;
        Assert.Equal(contrast, body.Colors.Contains(PitPrefab.ContrastEdge));
        float wide = body.BoundsMax.X - body.BoundsMin.X;
        // The contrast border adds its thickness on both sides, hence twice ContrastBorder. The
        // plain mesh must stay clearly narrower, by at least 0.05, so the two looks cannot both
        // pass.
        Assert.True(contrast ? wide >= PitPrefab.Width + 2 * PitPrefab.ContrastBorder - 0.01f : wide < PitPrefab.Width + 2 * PitPrefab.ContrastBorder - 0.05f, $"width {wide}");

        // The people keep their colour emblems on either look.
        var emblem = pit._ManUIs[0]._Root!.GameObject.Find(PersonPrefab.EmblemPath)!.GetComponent<MeshRenderer>()!;
        Assert.True(emblem.Enabled);
    }

    [Fact]
    public void Switching_it_in_the_settings_during_a_level_restyles_the_pits_on_screen_and_keeps_the_level()
    {
        using var s = new FlowSession();
        // The last number of a pit is its top person. Moving pit 0 onto the empty pit 3 carries
        // the 2 and leaves 1, 21, 1 and 2, the state expected after each switch below; tapping pit
        // 1 then leaves it picked.
        s.SetState(3, 3, [1, 2], [2, 1], [1], []);
        s.Tap(0);
        s.Tap(3);
        Assert.True(s.SettleWalking());
        s.Tap(1);
        s.Game.AdvanceSeconds(1); // the picked pit's plate has blended into its top person's colour
        var picked = s.Pit(1);
        var highlight = picked._BottomTargetColor;

        // The setting starts off, so the first press turns it on and the second turns it off
        // again, and the level must survive both restylings.
        foreach (bool on in new[] { true, false })
        {
            MsgBus.SendNil(MessageId.OpenSettingWnd);
            s.Game.AdvanceSeconds(0.6);
            var settings = WindowManager.Instance!.Windows.OfType<SettingWnd>().Single();
            // A keyboard player's press on the row, as the focus on the settings window gives it.
            FocusManager.Current!.SetScope(settings.Root);
            Assert.True(FocusManager.Current.Focus(settings.Row("_ContrastBtn")!));
            Assert.True(FocusManager.Current.Press());
            s.Game.Step(2);
            settings.Close();
            s.Game.AdvanceSeconds(0.6);

            for (int i = 0; i < s.Scene.Count; i++)
            {
                var pit = s.Pit(i);
                Assert.Equal(on, pit._ModelName.EndsWith(FasionConfig.ContrastSuffix, StringComparison.Ordinal));
                // The pit recolours its plate through this cached material. After the model is
                // swapped it has to be the one the new renderer draws with, or the highlight would
                // change a material no longer on screen.
                Assert.Same(pit._BottomColorMat, pit._Root!.GameObject.Find("color")!.GetComponent<MeshRenderer>()!.Material);
                for (int k = 0; k < pit._ManUIs.Count; k++)
                    Assert.True(System.Numerics.Vector3.Distance(pit._ManUIs[k]._Root!.Position, pit._Points[k]) < 0.05f, $"pit {i}'s person {k} stands on its place");
            }
            // The picked pit must show its highlight again straight after the rebuild, although no
            // new tap starts the blend.
            Assert.Equal(highlight, picked._BottomColorMat!.Color);
            Assert.Equal(1, s.SelectedIndex);
            Assert.Equal("1|21|1|2", s.SceneState());
            Assert.Single(s.Data._StepGroup);
        }
    }

    [Fact]
    public void A_tip_plate_turns_opaque_with_a_strong_edge_while_the_setting_is_on_and_back_when_off()
    {
        using var s = PlaySession.Returning();
        var game = s.Play();
        var plate = (GGraph)game._Tipslabel!.Plate!;
        // Taken before any change, so the final comparison is with the plate's real design and not
        // with constants repeated here.
        var design = (plate.Color, plate.LineColor, plate.LineSize);

        AccessibilityOptions.SetHighContrast(true);
        game.SetTips(ManEventListen.NoUndoTip);
        s.H.AdvanceSeconds(0.5);
        Assert.Equal(TipsLabel.ContrastPlate, (plate.Color, plate.LineColor, plate.LineSize));
        Assert.Equal(255, plate.Color.A);

        AccessibilityOptions.SetHighContrast(false);
        // A new tip is set after each change of the setting, and the plate is read half a second
        // later.
        game.SetTips(ManEventListen.WalkingTip);
        s.H.AdvanceSeconds(0.5);
        Assert.Equal(design, (plate.Color, plate.LineColor, plate.LineSize));
    }
}
