/*
 * Drives the sound controller through MsgBus messages and checks the outcome in its players, in
 * the voices now sounding and in the stored preferences. SoundSession boots the game, optionally
 * with preferences written beforehand, and exposes the controller. Music and loop sounds have a
 * player each, while one-shot effects appear only as voices, which is why those are found by clip
 * name. The last test skips the controller and loads clips straight from SoundManager.
 */
using Pelorin.Engine;
using Pelorin.Tests.Harness;

namespace Pelorin.Tests.Sound;

[Collection(GameCollection.Name)]
public sealed class SoundControllerTests
{
    [Fact]
    public void First_start_stores_both_switches_on_and_plays_the_music_in_a_loop_on_main()
    {
        using var s = new SoundSession();
        // Flushed first, because the next lines read the host's store directly and not through
        // PreferenceStore.
        PreferenceStore.Flush();
        Assert.Equal(1, s.H.Host.Preferences.GetInt(SoundController.SoundKey, -1));
        Assert.Equal(1, s.H.Host.Preferences.GetInt(SoundController.MusicKey, -1));

        var music = s.Sound.MusicPlayer!;
        Assert.Same(s.H.Main, music.GameObject);
        Assert.True(music.IsPlaying);
        Assert.True(music.Loop);
        Assert.Equal(1f, music.Volume);
        Assert.Equal("bgm", music.Clip!.Name);
        // The loop player does not exist until a loop is first asked for.
        Assert.Null(s.Sound.LoopPlayer);

        // One second past the clip's end, so music still playing here has really looped.
        s.H.AdvanceSeconds(music.Clip.Length + 1);
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void With_sound_off_no_effect_plays_and_switching_on_makes_the_next_one_heard()
    {
        using var s = new SoundSession();
        // The answer 1 acknowledges the request; it is not the new state, which the next line
        // reads as 0.
        Assert.Equal(1, MsgBus.SendInt(MessageId.SwitchSoundStatus, 0)!.AsInt());
        Assert.Equal(0, MsgBus.SendNil(MessageId.GetSoundStatus)!.AsInt());

        // A muted effect is still answered with 1, so a caller cannot tell from the reply whether
        // it was heard.
        Assert.Equal(1, MsgBus.SendString(MessageId.PlayClipSound, "通用-点击（界面）")!.AsInt());
        Assert.Empty(s.Voices("click"));

        MsgBus.SendInt(MessageId.SwitchSoundStatus, 1);
        MsgBus.PlayClipSound("通用-点击（界面）");
        MsgBus.PlayClipSound("通用-点击（界面）");
        var clicks = s.Voices("click");
        Assert.Equal(2, clicks.Count); // one-shots overlap
        Assert.All(clicks, v => Assert.Equal(1f, v.Volume));

        PreferenceStore.Flush();
        Assert.Equal(1, s.H.Host.Preferences.GetInt(SoundController.SoundKey, -1));
    }

    [Fact]
    public void The_music_switch_changes_the_playing_music_at_once_and_is_stored()
    {
        using var s = new SoundSession();
        var music = s.Sound.MusicPlayer!;

        MsgBus.SendInt(MessageId.SwitchBgSoundStatus, 0);
        Assert.Equal(0, MsgBus.SendNil(MessageId.GetBgSoundStatus)!.AsInt());
        Assert.Equal(0f, music.Volume);
        // Switching music off mutes its voice but keeps it sounding at volume 0, so switching on
        // needs no restart.
        Assert.Equal(0f, Assert.Single(s.Voices("bgm")).Volume);
        PreferenceStore.Flush();
        Assert.Equal(0, s.H.Host.Preferences.GetInt(SoundController.MusicKey, -1));

        MsgBus.SendInt(MessageId.SwitchBgSoundStatus, 1);
        Assert.Equal(1f, Assert.Single(s.Voices("bgm")).Volume);
    }

    [Fact]
    public void Stored_switches_are_read_at_start_and_music_off_starts_silent()
    {
        // The callback runs before the game is installed, so the controller finds these values
        // when it starts.
        using var s = new SoundSession(p =>
        {
            p.SetInt(SoundController.SoundKey, 0);
            p.SetInt(SoundController.MusicKey, 0);
        });
        Assert.Equal((0, 0), (s.Sound.SoundState, s.Sound.MusicState));
        Assert.Equal(0f, s.Sound.MusicPlayer!.Volume);
        MsgBus.PlayClipSound("通用-金币");
        Assert.Empty(s.Voices("coin"));
    }

    [Fact]
    public void One_loop_sound_plays_at_a_time_and_stops_on_request()
    {
        using var s = new SoundSession();
        // Stopping with no loop player yet answers null and must not create one.
        Assert.Null(MsgBus.SendString(MessageId.StopLoopSound, ""));
        Assert.Null(s.Sound.LoopPlayer);

        MsgBus.SendString(MessageId.PlayLoopSound, "通用-大转盘");
        var loop = s.Sound.LoopPlayer!;
        Assert.NotSame(s.Sound.MusicPlayer, loop);
        Assert.Same(s.H.Main, loop.GameObject);
        Assert.True(loop.IsPlaying && loop.Loop);
        // Two and a half clip lengths cross the end twice; a single voice shows that looping does
        // not stack voices.
        s.H.AdvanceSeconds(loop.Clip!.Length * 2.5);
        Assert.Single(s.Voices("wheel-loop"));

        MsgBus.SendString(MessageId.PlayLoopSound, "water-倒水");
        // The second loop takes over the same player, which silences the first.
        Assert.Same(loop, s.Sound.LoopPlayer);
        Assert.Empty(s.Voices("wheel-loop"));
        Assert.Single(s.Voices("walk-loop"));

        MsgBus.SendString(MessageId.StopLoopSound, "ignored name");
        Assert.False(loop.IsPlaying);
        Assert.True(s.Sound.MusicPlayer!.IsPlaying);
    }

    [Fact]
    public void Switching_sound_off_leaves_a_playing_loop_alone_until_it_is_started_again()
    {
        using var s = new SoundSession();
        MsgBus.SendString(MessageId.PlayLoopSound, "通用-大转盘");
        MsgBus.SendInt(MessageId.SwitchSoundStatus, 0);
        // The switch is applied to a loop when it starts, not while it runs: volume stays 1 here
        // and becomes 0 after the next request.
        Assert.Equal(1f, s.Sound.LoopPlayer!.Volume);

        MsgBus.SendString(MessageId.PlayLoopSound, "通用-大转盘");
        Assert.True(s.Sound.LoopPlayer.IsPlaying);
        Assert.Equal(0f, s.Sound.LoopPlayer.Volume);
    }

    [Fact]
    public void A_name_missing_from_the_table_plays_nothing()
    {
        using var s = new SoundSession();
        // The music is already sounding, so the count is compared with this baseline and not with
        // zero.
        int before = s.H.Host.Audio.ActiveVoices;
        Assert.Equal(1, MsgBus.SendString(MessageId.PlayClipSound, "没有这个声音")!.AsInt());
        MsgBus.SendString(MessageId.PlayClipSound, null);
        Assert.Equal(before, s.H.Host.Audio.ActiveVoices);

        MsgBus.SendString(MessageId.PlayLoopSound, "通用-大转盘");
        // An unknown loop name does more than nothing: it also ends the loop that was playing.
        MsgBus.SendString(MessageId.PlayLoopSound, "没有这个声音");
        Assert.False(s.Sound.LoopPlayer!.IsPlaying);
    }

    [Theory, MemberData(nameof(GameSounds.Names), MemberType = typeof(GameSounds))]
    public void Every_sound_the_game_asks_for_loads_a_shipped_clip(string name)
    {
        using var h = new GameHarness();
        // The harness must be alive for this lookup, though nothing else is read from it.
        var clip = SoundManager.GetSingleData<AudioClip>(name);
        Assert.NotNull(clip);
        Assert.True(clip!.Length > 0);
    }
}
