/*
 * Checks that reduced motion removes flying, bouncing and overshooting while results still arrive.
 * The reward test runs the same coin flight with the setting on and off and samples every step, so
 * the unreduced run proves that the sampling can see the motion whose absence is asserted in the
 * other. The second test calls the win effects, the pop-in and a window-style tween directly,
 * without playing a level.
 */
using System.Numerics;
using Pelorin.Tests.Harness;
using Pelorin.Tests.Meta;
using Pelorin.UI;
using RZCommon;

namespace Pelorin.Tests.Accessibility;

[Collection(GameCollection.Name)]
public sealed class ReducedMotionTests
{
    /// <summary>
    /// A fixed time handed to the sessions, so the tests do not depend on the day they are run.
    /// </summary>
    static readonly DateTime Noon = new(2026, 6, 10, 12, 0, 0);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_reward_under_reduced_motion_counts_up_on_the_coin_button_with_nothing_flying_or_bouncing(bool reduced)
    {
        using var s = MetaSession.Returning(Noon, st => st.SetInt(AccessibilityOptions.ReducedMotionKey, reduced ? 1 : 0));
        Assert.True(s.H.AdvanceUntil(() => s.Module<MainMenuController>().Main?._CoinBtn != null, 180));
        var menu = s.Module<MainMenuController>().Main!;
        var button = menu._CoinBtn!;
        s.H.AdvanceSeconds(1);
        int before = s.Coins.ShownCoins;
        var screenAt = menu.Root!.Position;
        int landed = 0;

        s.Coins.FlyCoins(60, ScreenMetrics.UiCenter, new Vector2(600, 60), button, 1.6f, null, 8, 150, () => landed++);

        var shown = new List<long>();
        bool flew = false, bounced = false, moved = false;
        // Ends once the callback has run, the button shows the full sum and no coin is in flight.
        // The cap of 240 steps keeps a reward that never arrives from hanging the test; the
        // assertions below then fail.
        for (int i = 0; i < 240 && (landed == 0 || shown.Count == 0 || shown[^1] != before + 60 || s.Fly.Active.Count > 0); i++)
        {
            s.H.Step();
            // The flags accumulate over the steps, so motion lasting a single step is still
            // caught. Titles are recorded just when the number changes, which leaves the sequence
            // of values a player sees.
            flew |= s.Fly.Active.Count > 0;
            bounced |= button.Scale != Vector2.One;
            moved |= menu.Root.Position != screenAt;
            if (long.TryParse(button.Title, out long n) && (shown.Count == 0 || shown[^1] != n)) shown.Add(n);
        }

        // The completion callback has to run exactly once with either setting, since code waiting
        // on the reward must go on even when no coin flies.
        Assert.Equal(1, landed);
        Assert.Equal(before + 60, shown[^1]);
        Assert.False(moved, "the screen moved");
        Assert.Equal(!reduced, flew);
        Assert.Equal(!reduced, bounced);
        if (reduced)
        {
            // The number runs up through values between, never down, instead of jumping when the last coin lands.
            Assert.Contains(shown, n => n > before && n < before + 60);
            // Equal to its own sorted copy means the number never ran backwards.
            Assert.Equal(shown.Order(), shown);
        }
    }

    [Fact]
    public void Under_reduced_motion_a_win_has_no_confetti_or_fireworks_pop_ins_stand_still_and_nothing_overshoots()
    {
        using var s = MetaSession.Returning(Noon, st => st.SetInt(AccessibilityOptions.ReducedMotionKey, 1));
        Assert.Null(Victory_Left.Play(0f, -640f, 1, 1));
        Assert.Null(Victory_Right.Play(720f, -640f, 1, 1));
        Assert.Null(LiHua.Play(0, 0, 0, 10, 10));

        var card = new GComponent();
        card.SetSize(100, 100);
        PopInAnimator.PopIn([card], 0f);
        s.H.Step();
        // A single step after PopIn the card is already at full size and unrotated, so no
        // animation is under way.
        Assert.Equal(Vector2.One, card.Scale);
        Assert.Equal(0f, card.Rotation);

        // A window's pop (a back-out ease, as the layouts' show transitions use) grows to its size without overshoot.
        var window = new GComponent();
        window.SetScale(0.6f, 0.6f);
        window.TweenScale(Vector2.One, 0.35f).SetEase(EaseType.BackOut);
        float largest = 0f;
        for (int i = 0; i < 30; i++)
        {
            s.H.Step();
            largest = MathF.Max(largest, window.Scale.X);
        }
        // The upper bound rejects the overshoot that a back-out ease normally has. The lower bound
        // proves the tween reached its end within the 30 steps; without it a window stuck at 0.6
        // would pass.
        Assert.InRange(largest, 0.999f, 1.0001f);
    }
}
