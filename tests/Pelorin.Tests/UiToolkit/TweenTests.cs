/*
 * Checks tweens and delayed calls against a clock moved by hand, so values can be compared at
 * exact times without running an engine host. The constructor makes a root on the manual clock for
 * each test and `Dispose` uninstalls it. `Step` moves the clock first and then lets the root
 * update its tweens. The static `GTween` helpers find a manager through the target where it has
 * one, which the last two tests check with a second root and with a target outside the tree.
 */
using System.Numerics;
using Pelorin.UI;

namespace Pelorin.Tests.UiToolkit;

[Collection(UiCollection.Name)]
public sealed class TweenTests : IDisposable
{
    readonly ManualClock _clock = new();
    readonly GRoot _root;

    public TweenTests() => _root = new GRoot(_clock);

    public void Dispose() => _root.Uninstall();

    /// <summary>
    /// The clock has to move before the root advances, because tweens take their value from the
    /// clock's time; in the reverse order each step would show the time before it.
    /// </summary>
    void Step(double seconds)
    {
        _clock.Advance(seconds);
        _root.Advance((float)seconds);
    }

    /// <summary>
    /// The expected values follow the easing curves over 0 to 10. QuadOut at half time gives 1 -
    /// 0.5 * 0.5 = 0.75, so 7.5, while BackOut and ElasticOut pass the end value on their way and
    /// so exceed 10.
    /// </summary>
    [Theory]
    [InlineData(EaseType.Linear, 0.25, 2.5)]
    [InlineData(EaseType.Linear, 0.5, 5.0)]
    [InlineData(EaseType.QuadOut, 0.5, 7.5)]
    [InlineData(EaseType.CircOut, 0.5, 8.660254)]
    [InlineData(EaseType.BackOut, 0.5, 10.876975)]
    [InlineData(EaseType.SineInOut, 0.5, 5.0)]
    [InlineData(EaseType.ElasticOut, 0.5, 10.15625)]
    public void A_tween_is_a_function_of_the_clock(EaseType ease, double at, double expected)
    {
        var t = GTween.To(0f, 10f, 1f).SetEase(ease);
        Step(at);
        Assert.Equal(expected, t.Value.X, 3);
    }

    [Fact]
    public void Delay_start_and_end_are_absolute_times_and_completion_runs_once()
    {
        var obj = new GObject();
        _root.AddChild(new GComponent()).AsCom!.AddChild(obj);
        int completed = 0;
        // The move runs from 0.25 to 0.75. At 0.2 it has not begun, at 0.5 it is half done and at
        // 0.75 it ends. The further step to 1.0 would reveal a second completion.
        var t = obj.TweenMove(new Vector2(100, 0), 0.5f).SetDelay(0.25f).SetEase(EaseType.Linear).OnComplete(() => completed++);
        Assert.Equal((0.25, 0.75), (t.StartTime, t.EndTime));
        Step(0.2);
        Assert.Equal(0f, obj.X);
        Step(0.3);
        Assert.Equal(50f, obj.X, 3);
        Step(0.25);
        Step(0.25);
        Assert.Equal((100f, 1), (obj.X, completed));
    }

    [Fact]
    public void Delayed_calls_fire_on_the_first_step_at_or_after_their_time()
    {
        var fired = new List<string>();
        GTween.DelayedCall(0.2f).OnComplete(() => fired.Add("a"));
        GTween.DelayedCall(0.1f).OnComplete(() => fired.Add("b"));
        Step(0.05);
        Assert.Empty(fired);
        // The clock now stands at the due time of `b`, which must already count as reached. The
        // next step jumps from 0.1 to 0.25, past the 0.2 of `a`, which fires late but is not lost.
        Step(0.05);
        Assert.Equal(new[] { "b" }, fired);
        Step(0.15);
        Assert.Equal(new[] { "b", "a" }, fired);
    }

    [Fact]
    public void A_killed_tween_never_completes_and_an_old_handle_cannot_kill_the_reused_tweener()
    {
        bool firstDone = false, secondDone = false;
        var handle = GTween.DelayedCall(0.1f).OnComplete(() => firstDone = true).Handle;
        handle.Kill();
        // This step lets the manager take back the killed tweener, so the next delayed call may be
        // given the same object. The old handle must then do nothing to it.
        Step(0.2);
        Assert.False(firstDone);

        var second = GTween.DelayedCall(0.1f).OnComplete(() => secondDone = true);
        handle.Kill();
        Assert.True(second.IsPlaying);
        Step(0.2);
        Assert.True(secondDone);
        Assert.False(handle.IsPlaying);
    }

    [Fact]
    public void Killing_by_target_stops_only_that_targets_tweens()
    {
        var a = new GObject();
        var b = new GObject();
        a.TweenFade(0f, 1f);
        b.TweenFade(0f, 1f);
        GTween.Kill(a);
        Step(1.1);
        Assert.Equal((1f, 0f), (a.Alpha, b.Alpha));
        Assert.False(GTween.IsTweening(b));
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_other_tweens_go_on()
    {
        bool other = false;
        // The throwing call is created first and both fall due in the same step, so the second
        // flag is set only if the update carries on after the exception.
        GTween.DelayedCall(0.1f).OnComplete(() => throw new InvalidOperationException("boom"));
        GTween.DelayedCall(0.1f).OnComplete(() => other = true);
        Step(0.2);
        Assert.True(other);
    }

    [Fact]
    public void A_progress_bar_tweens_its_value_and_shows_whole_numbers()
    {
        // The bar is not on any root, yet `Step` drives its tween, so it runs on the manager of
        // the fixture's root. The title is filled through the child named `title`.
        var bar = new GProgressBar();
        var title = new GTextField { Name = "title" };
        bar.AddChild(title);
        bar.Max = 10;
        bar.Value = 0;
        bar.TitleType = ProgressTitleType.ValueAndMax;
        bar.TweenValue(10, 0.5f);
        Step(0.25);
        Assert.Equal(5, bar.Value, 3);
        Assert.Equal("5/10", title.Text);
        Step(0.3);
        Assert.Equal("10/10", title.Text);
    }

    [Fact]
    public void An_object_tweens_on_its_own_roots_clock_when_another_root_was_made_after_it()
    {
        var otherClock = new ManualClock();
        var mine = new GObject();
        _root.AddChild(mine);
        // Creating this root makes it the latest one, the place a tween would go if the target's
        // own root were not looked up.
        var other = new GRoot(otherClock);
        try
        {
            mine.TweenMoveX(100f, 1f).SetEase(EaseType.Linear);
            otherClock.Advance(0.5);
            other.Advance(0.5f);
            Assert.Equal(0f, mine.X);
            Step(0.5);
            Assert.Equal(50f, mine.X, 3);

            // Asking about the object and killing its tweens reach its own root too.
            Assert.True(GTween.IsTweening(mine, TweenProperty.X));
            // The kill leaves X where it was, at 50, rather than finishing the move.
            GTween.Kill(mine, TweenProperty.X);
            Step(0.25);
            Assert.Equal(50f, mine.X, 3);

            // Disposing the object kills its tween on its own root, not on the root made last.
            mine.TweenMoveY(100f, 1f);
            mine.Dispose();
            Step(0.1);
            Assert.Equal(0, _root.Tweens.ActiveCount);
        }
        finally { other.Uninstall(); }
    }

    /// <summary>Something outside the object tree that takes tweened values (a 3D overlay's fade, say).</summary>
    sealed class Dial(TweenManager tweens) : ITweenTarget
    {
        /// <summary>
        /// Keeps the writes in order, with only the X component of the value, which is where a
        /// single-number tween puts its result.
        /// </summary>
        public readonly List<(TweenProperty Property, float Value)> Writes = new();
        public TweenManager? Tweens => tweens;
        public void ApplyTweenValue(TweenProperty property, Vector4 value, bool gearOwned) => Writes.Add((property, value.X));
    }

    [Fact]
    public void A_target_outside_the_tree_is_written_each_step_and_found_on_its_own_manager()
    {
        var clock = new ManualClock();
        var own = new TweenManager(clock);
        var dial = new Dial(own);
        own.To(0f, 10f, 1f).SetEase(EaseType.Linear).SetTarget(dial, TweenProperty.Alpha);
        clock.Advance(0.5);
        own.Update();
        // The fixture's root is advanced as well: a tween registered there by mistake would add a
        // second write and break the check for a single one.
        Step(0.5);
        var (property, value) = Assert.Single(dial.Writes);
        Assert.Equal(TweenProperty.Alpha, property);
        Assert.Equal(5f, value, 3);

        // The static helpers ask the target's own manager, not the root's.
        Assert.True(GTween.IsTweening(dial, TweenProperty.Alpha));
        Assert.Null(_root.Tweens.Find(dial));
        // Killing with `complete` writes the end value, 10, at once. The manager's count is
        // checked only after another `Update`.
        GTween.Kill(dial, complete: true);
        Assert.Equal((TweenProperty.Alpha, 10f), dial.Writes[^1]);
        own.Update();
        Assert.Equal(0, own.ActiveCount);
    }
}
