/*
 * Drives a FlowSession through frames and panel calls, then reads the panel's texts, controller
 * pages and pulse effect. GameParams and GameSession.Current are static, so a test changes them
 * only after its session is built, and the shared collection keeps these classes from running in
 * parallel over that state. A displayed value is read only after the step or refresh that
 * recomputes it.
 */
using Pelorin.Tests.Harness;

namespace Pelorin.Tests.Flow;

/// <summary>The HUD: title and rank, the free-add countdown, and when the add button asks for attention.</summary>
[Collection(GameCollection.Name)]
public sealed class HudTests
{
    [Theory]
    [InlineData(4, 12, true, false)]
    [InlineData(5, 0, true, false)]
    [InlineData(5, 12, true, true)]
    [InlineData(5, 1, false, false)]  // no server: the board is this computer's alone, so no "global" rank
    public void The_rank_line_shows_from_level_five_when_a_server_gives_a_rank(int level, int rank, bool server, bool shown)
    {
        // A loopback port nobody listens on: the games services use a server, and sign-in simply fails.
        using var s = new FlowSession(level, server: server ? "http://127.0.0.1:9" : null);
        // The probe answers the rank request with the row's number, so it has to be in place
        // before ShowTitle. A rank of 0 counts as no rank: level 5 with rank 0 expects empty text.
        s.Probe.Record(MessageId.GetMyRank, () => MsgRstInt.Create(rank));

        s.Panel.ShowTitle();

        Assert.Equal(FlowSession.Text(OtherPanel.TitleText, level), s.Panel.title!.Text);
        Assert.Equal(shown ? FlowSession.Text(OtherPanel.RankText, rank) : "", s.Panel._Rank!.Text);
    }

    [Fact]
    public void A_free_period_shows_its_countdown_on_the_add_button_and_ends_back_in_the_normal_look()
    {
        using var s = new FlowSession();
        var now = new DateTime(2026, 5, 1, 12, 0, 0);
        GameSession.Current.LocalNow = () => now;
        // The free period is stored as an end time in whole seconds, so the session's clock is
        // replaced first; otherwise the end and the countdown would be measured on different
        // clocks.
        GameParams._AddMaxTime = (int)TimeUtils.NowSeconds() + 90;

        s.Game.Step();
        Assert.Equal(2, s.Panel._AddModel!.SelectedIndex);
        Assert.Equal("01:30", s.Panel._TimeLab!.Text);

        now = now.AddSeconds(75);
        s.Game.Step();
        Assert.Equal("00:15", s.Panel._TimeLab.Text);

        // The clock is now 95 seconds past the start, five beyond the end, and the text must stop
        // at 00:00 instead of going negative.
        now = now.AddSeconds(20);
        s.Game.Step();
        Assert.Equal(0, s.Panel._AddModel.SelectedIndex);
        Assert.Equal("00:00", s.Panel._TimeLab.Text);
    }

    [Fact]
    public void Fifteen_seconds_without_a_tap_start_the_attention_pulse_and_a_tap_stops_it()
    {
        using var s = new FlowSession();
        s.SetState(3, 3, [1, 2], [2], []);
        s.Game.AdvanceSeconds(14.5);
        Assert.False(s.Panel._TipEff!.Playing);
        // 14.5 and 0.6 seconds add up to 15.1, so the two checks sit on either side of the
        // fifteen-second limit.
        s.Game.AdvanceSeconds(0.6);
        Assert.True(s.Panel._TipEff.Playing);

        s.Window!.SendTouchAt(s.Window.Root!.LocalToGlobal(new System.Numerics.Vector2(360, 640)));
        s.Panel.SetStopTouch();
        s.Game.Step();
        Assert.False(s.Panel._TipEff.Playing);
    }

    [Fact]
    public void Three_restarts_keep_the_attention_pulse_until_a_pit_is_added()
    {
        using var s = new FlowSession();
        // Each restart gets two frames to finish before the next one. A restart raises
        // GameParams._RefashNum by one, and adding a pit sets it back to zero.
        for (int i = 0; i < 3; i++)
        {
            s.Panel.OnRestartClick();
            s.Game.Step(2);
        }
        s.Game.Step(60);
        Assert.True(s.Panel._TipEff!.Playing);

        s.Panel.OnAddClick();
        s.Panel.SetStopTouch();
        s.Game.Step(2);
        Assert.False(s.Panel._TipEff.Playing);
    }

    [Fact]
    public void With_no_free_undo_the_undo_button_reads_zero_and_offers_a_video()
    {
        using var s = new FlowSession(freeUndos: 0, freeAdds: 0);
        s.Game.Step();

        Assert.Equal("0", s.Panel._BackBtn!.Title);
        // Page 1 is the video offer on both buttons. Page 0 is the normal look, and the add button
        // also has page 2 for a free period.
        Assert.Equal(1, s.Panel._BackModel!.SelectedIndex);
        Assert.Equal(1, s.Panel._AddModel!.SelectedIndex);
    }
}
