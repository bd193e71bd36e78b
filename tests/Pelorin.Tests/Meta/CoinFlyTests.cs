/*
 * Checks the pictures that fly along a curve to a target, from the curve's points through a single
 * Beizer up to the groups that CoinFlyController sends off. Tests of a single flight create it,
 * move it by calling Step with milliseconds, and release it to the pool themselves. Tests of
 * groups send a message and let the session's frames do the moving, watching the controller's
 * Active list until it empties. Delays are in milliseconds, while the session's clock and
 * AdvanceSeconds count in seconds.
 */
using System.Numerics;
using Pelorin.Tests.Harness;
using Pelorin.UI;

namespace Pelorin.Tests.Meta;

[Collection(GameCollection.Name)]
public sealed class CoinFlyTests
{
    static readonly DateTime Noon = new(2026, 6, 10, 12, 0, 0);

    /// <summary>
    /// Ten points stand for t = 0.1 to 1.0, so the start itself is not among them and the last is
    /// the end. Index 4 is t = 0.5: a quarter of the start, half of the control point and a quarter
    /// of the end give (0 + 25 + 25, 0 + 50 + 0), which is (50, 50).
    /// </summary>
    [Fact]
    public void The_curve_runs_from_one_step_after_the_start_to_the_end()
    {
        var start = new Vector3(0, 0, 0);
        var control = new Vector3(50, 100, 0);
        var end = new Vector3(100, 0, 0);
        var points = BezierUtils.GetBeizerList(start, control, end, 10);
        Assert.Equal(10, points.Length);
        Assert.Equal(BezierUtils.CalculateCubicBezierPoint(0.1f, start, control, end), points[0]);
        Assert.Equal(end, points[^1]);
        Assert.Equal(new Vector3(50, 50, 0), points[4]);
        Assert.All(points, p => Assert.Equal(0, p.Z));
    }

    /// <summary>
    /// From (100, 600) to (600, 600) d is (500, 0), so n is (0, -1). A bend of 150 therefore moves
    /// the middle to a smaller Y, giving side -1, and a bend of -150 moves it the other way.
    /// </summary>
    [Theory]
    [InlineData(150, -1)]
    [InlineData(-150, 1)]
    [InlineData(0, 0)]
    public void The_bend_pulls_the_path_to_one_side_of_the_straight_line(int bend, int side)
    {
        using var s = new MetaSession(Noon);
        var b = Beizer.Create(new Vector2(100, 600), new Vector2(600, 600), null, 0, bend, null, 1, null);
        // The path's middle lies off the line y = 600 by the bend's side (n = (d.y, -d.x) / |d| points up here).
        float offset = b.Points[4].Y - 600f;
        // Rounding to three decimals keeps a tiny float error from giving the straight path a
        // side.
        Assert.Equal(side, Math.Sign(MathF.Round(offset, 3)));
        Assert.Equal(new Vector3(600, 600, 0), b.Points[^1]);
        PoolManager.Release(b);
    }

    /// <summary>
    /// The path runs from X 100 to X 620, so X must grow on each frame. The 24 frames last 0.2 s,
    /// far too short for the picture to arrive, so a standstill between two samples means a frame
    /// without movement.
    /// </summary>
    [Fact]
    public void At_120_frames_a_second_a_flying_picture_moves_on_every_frame()
    {
        using var h = new GameHarness(frameSeconds: 1.0 / 120.0);
        Assert.True(h.AdvanceToGame());
        var fly = h.Session.Registry!.Get<CoinFlyController>()!;
        MsgBus.PlayLoopBeizer(new Vector2(100, 1000), new Vector2(620, 60), null, null, 1f, null, 1, 0);
        var first = fly.Active[0];
        // The flight has no picture object until it sets off, so its position can be read only
        // after this wait.
        Assert.True(h.AdvanceUntil(() => first._Go != null, 120));

        var xs = new List<float>();
        for (int i = 0; i < 24; i++)
        {
            h.Step();
            xs.Add(first._Go!.X);
        }
        Assert.All(xs.Zip(xs.Skip(1)), p => Assert.True(p.Second > p.First, $"{p.First} then {p.Second}"));
    }

    /// <summary>
    /// A count of 8 in the message sends nine pictures, numbered 0 to 8, with delays of 0 to 800
    /// ms. Only the last carries the callback, so it runs once for the whole group.
    /// </summary>
    [Fact]
    public void Nine_pictures_fly_100_ms_apart_and_the_callback_runs_when_the_ninth_lands()
    {
        using var s = new MetaSession(Noon);
        // Listening starts before the message is sent, so that no sound or vibration is missed in
        // the exact counts below.
        var heard = new Heard().Listen(MessageId.PlayClipSound).Listen(MessageId.SetVibrator);
        var target = new GComponent();
        target.SetSize(60, 60);
        GRoot.Instance!.AddChild(target);
        int calls = 0, soundsBeforeCallback = -1;
        double appeared = -1, landed = -1;

        MsgBus.PlayLoopBeizer(new Vector2(360, 640), new Vector2(620, 60), () =>
        {
            calls++;
            // Counting inside the callback fixes the order: eight sounds have been heard by then,
            // and the ninth picture's own sound comes after its callback.
            soundsBeforeCallback = heard.Of(MessageId.PlayClipSound).Count(n => n == CoinFlyController.ArrivalSound);
            landed = s.H.Host.Clock.Time;
        }, target, 1.6f, null, 8, 150);

        // Copied because Active empties as the pictures land, and the flights are looked at again
        // at the end.
        var flights = s.Fly.Active.ToList();
        Assert.Equal(9, flights.Count);
        Assert.Equal(Enumerable.Range(0, 9).Select(i => i * 100), flights.Select(b => b.Delay));
        Assert.Equal(new[] { false, false, false, false, false, false, false, false, true }, flights.Select(b => b.Callback != null));

        var first = flights[0];
        // A delay below zero marks a flight that has set off, which is the moment its travel time
        // is measured from.
        Assert.True(s.H.AdvanceUntil(() => first.Delay < 0 || first._Reseted, 10));
        appeared = s.H.Host.Clock.Time;
        Assert.Equal(Beizer.DefaultPicture, first._Go!.GetChild("icon")!.As<GLoader>()!.Url);
        Assert.Same(GRoot.Instance, first._Go.Parent);

        Assert.True(s.H.AdvanceUntil(() => calls > 0, 300));
        s.H.Step();
        Assert.Equal(1, calls);
        Assert.Equal(8, soundsBeforeCallback);
        Assert.Equal(9, heard.Of(MessageId.PlayClipSound).Count(n => n == CoinFlyController.ArrivalSound));
        // The last leaves 0.8 s after the first; the path (about 650 units at 0.9 per ms) takes some 0.75 s more.
        Assert.InRange(landed - appeared, 1.45, 1.75);

        // Every arrival bumps the target to 1.8 and back, then vibrates.
        s.H.AdvanceSeconds(0.3);
        Assert.Equal(Vector2.One, target.Scale);
        Assert.Equal(9, heard.Count(MessageId.SetVibrator));
        Assert.All(heard.Of(MessageId.SetVibrator), v => Assert.Equal("15,170", v));
        Assert.Empty(s.Fly.Active);
        // A landed flight keeps its picture object and parks it, so that the next flight can use
        // it again.
        Assert.All(flights, b => Assert.Equal(Beizer.ParkedAt, b._Go!.Position));
    }

    /// <summary>
    /// Step returns true on the landing tick, so the list holds the scales before landing and the
    /// final 1 is read from the flight itself. A value strictly between 1 and 1.6 shows that the
    /// picture shrinks gradually rather than in one jump.
    /// </summary>
    [Fact]
    public void A_picture_shrinks_in_its_last_100_units_but_never_below_scale_1()
    {
        using var s = new MetaSession(Noon);
        var b = Beizer.Create(new Vector2(0, 0), new Vector2(0, 400), null, 0, 0, null, 1.6f, null);
        var scales = new List<float>();
        while (!b.Step(16)) scales.Add(b.CurrentScale);
        Assert.Equal(1.6f, scales[0]);
        Assert.Contains(scales, x => x > 1f && x < 1.6f);
        Assert.Equal(1f, b.CurrentScale);
        for (int i = 1; i < scales.Count; i++) Assert.True(scales[i] <= scales[i - 1]);
        PoolManager.Release(b);
    }

    /// <summary>
    /// With no distance between the ends, the direction d / |d| would divide by zero. Each point
    /// must still lie at the start in spite of the bend of 150; a NaN point would fail the distance
    /// comparison.
    /// </summary>
    [Fact]
    public void With_start_and_end_equal_the_picture_passes_one_point_per_tick_and_lands_on_the_tenth()
    {
        using var s = new MetaSession(Noon);
        int calls = 0;
        var b = Beizer.Create(new Vector2(200, 200), new Vector2(200, 200), () => calls++, 0, 150, null, 1, "ui://Icons/key");
        Assert.All(b.Points.ToArray(), p => Assert.True(Vector3.Distance(new Vector3(200, 200, 0), p) < 0.001f));
        for (int tick = 1; tick < 10; tick++)
        {
            Assert.False(b.Step(16));
            Assert.Equal(tick, b.PointIndex);
        }
        Assert.Equal(0, calls);
        Assert.True(b.Step(16));
        Assert.Equal(1, calls);
        Assert.Equal("ui://Icons/key", b._Go!.GetChild("icon")!.As<GLoader>()!.Url);
        // A further step on a landed flight still answers true but must not run the callback
        // again.
        Assert.True(b.Step(16));
        Assert.Equal(1, calls);
        PoolManager.Release(b);
    }

    /// <summary>
    /// A count of 4 sends five flights, so five are free once all have landed, and the second
    /// message takes all five out again. The picture objects are compared as sets because the order
    /// in which the pool hands them out does not matter.
    /// </summary>
    [Fact]
    public void Finished_pictures_go_back_to_the_pool_and_a_second_flight_reuses_them()
    {
        using var s = new MetaSession(Noon);
        MsgBus.PlayLoopBeizer(new Vector2(100, 100), new Vector2(300, 300), null, null, 1, null, 4, 0);
        Assert.True(s.H.AdvanceUntil(() => s.Fly.Active.All(b => b.Delay < 0), 60));
        var firstGos = s.Fly.Active.Select(b => b._Go).ToList();
        Assert.True(s.H.AdvanceUntil(() => s.Fly.Active.Count == 0, 200));
        Assert.Equal(5, PoolManager.PoolOf(typeof(Beizer))!.FreeCount);

        MsgBus.PlayLoopBeizer(new Vector2(100, 100), new Vector2(300, 300), null, null, 1, null, 4, 0);
        Assert.Equal(0, PoolManager.PoolOf(typeof(Beizer))!.FreeCount);
        Assert.True(s.H.AdvanceUntil(() => s.Fly.Active.All(b => b.Delay < 0), 60));
        Assert.Equal(firstGos.ToHashSet(), s.Fly.Active.Select(b => b._Go).ToHashSet());
    }

    /// <summary>
    /// The delays are scattered between 0 and 499 ms, so the last flight in the list need not be
    /// the last to land. The callback is therefore counted only after Active is empty. The 1.6f in
    /// the message does not reach these pictures, which all have scale 1.
    /// </summary>
    [Fact]
    public void A_burst_flies_21_scattered_pictures_with_the_callback_on_the_last()
    {
        using var s = new MetaSession(Noon);
        int calls = 0;
        Assert.Equal(1, MsgBus.SendCbVec2Img(MessageId.PlayBeizer, new Vector2(100, 900), new Vector2(600, 80), () => calls++,
            null, 1.6f, null, 0, 0)!.AsInt());
        Assert.Equal(21, s.Fly.Active.Count);
        Assert.All(s.Fly.Active, b => Assert.InRange(b.Delay, 0, 499));
        Assert.All(s.Fly.Active, b => Assert.Equal(1f, b.PictureScale));
        Assert.Single(s.Fly.Active, b => b.Callback != null);
        Assert.NotNull(s.Fly.Active[^1].Callback);
        Assert.True(s.H.AdvanceUntil(() => s.Fly.Active.Count == 0, 300));
        Assert.Equal(1, calls);
    }
}
