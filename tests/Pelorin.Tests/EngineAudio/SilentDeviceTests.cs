/*
 * Checks the headless host's silent audio device, which has to keep the state of playing sounds
 * although nothing is heard. Tests build a looping or single-play source on the host through one
 * helper, move time on by advancing the host, and then read two sides: what the source reports and
 * how many voices the device holds. Time moves in frames, so positions are compared with a
 * tolerance of two frames. The host belongs to the test class and is disposed with it.
 */
using Pelorin.Engine;

namespace Pelorin.Tests.EngineAudio;

public sealed class SilentDeviceTests : IDisposable
{
    const float Frame = 1f / 60;
    readonly HeadlessHost _h = new();
    /// <summary>
    /// 8000 mono samples at 8000 Hz last exactly one second, so a source's time in seconds is also
    /// its fraction of the clip.
    /// </summary>
    readonly AudioClip _second = AudioClip.FromSamples("second", new float[8000], 1, 8000);

    public void Dispose() => _h.Dispose();

    AudioSource Source(bool loop = false, float pitch = 1f)
    {
        var source = new GameObject(_h.Host, "speaker").AddComponent<AudioSource>();
        source.Clip = _second;
        source.Loop = loop;
        source.Pitch = pitch;
        return source;
    }

    [Fact]
    public void Headless_host_gets_the_silent_device()
    {
        Assert.IsType<SilentAudioDevice>(_h.Host.Audio);
        Assert.True(_h.Host.Audio.IsSilent);
    }

    [Theory]
    [InlineData(false, 1f, 0.5, true, 0.5f)]
    [InlineData(false, 1f, 1.1, false, 0f)]   // a one-second clip has ended
    [InlineData(true, 1f, 2.5, true, 0.5f)]   // looping wraps round
    [InlineData(false, 2f, 0.4, true, 0.8f)]  // pitch 2 plays twice as fast...
    [InlineData(false, 2f, 0.6, false, 0f)]   // ...and ends at half a second
    public void Tracks_play_state_and_time(bool loop, float pitch, double after, bool playing, float time)
    {
        var source = Source(loop, pitch);
        source.Play();
        Assert.True(source.IsPlaying);

        _h.Advance(after);

        Assert.Equal(playing, source.IsPlaying);
        // The margin is scaled by pitch because one frame moves the clip by Frame * pitch: about
        // 0.033 s either way at pitch 1 and 0.067 s at pitch 2. The looping row advances 2.5 s,
        // passes the end twice and is expected near 0.5.
        Assert.InRange(source.Time, time - 2 * Frame * pitch, time + 2 * Frame * pitch);
        Assert.Equal(playing ? 1 : 0, _h.Host.Audio.ActiveVoices);
    }

    [Fact]
    public void Pause_holds_time_stop_rewinds_and_play_restarts()
    {
        var source = Source(loop: true);
        source.Play();
        _h.Advance(0.3);
        source.Pause();
        float held = source.Time;
        _h.Advance(0.5);
        Assert.True(source.IsPaused);
        Assert.False(source.IsPlaying);
        Assert.Equal(held, source.Time);

        source.UnPause();
        _h.Advance(0.2);
        Assert.True(source.IsPlaying);
        // Only the 0.2 s after UnPause may count. If the 0.5 s spent paused were added as well,
        // the position would fall outside the margin.
        Assert.InRange(source.Time, held + 0.2f - 2 * Frame, held + 0.2f + 2 * Frame);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        Assert.Equal(0, _h.Host.Audio.ActiveVoices);

        source.Play();
        _h.Advance(0.1);
        Assert.InRange(source.Time, 0.1f - 2 * Frame, 0.1f + 2 * Frame);
    }

    [Fact]
    public void Mute_silences_without_stopping_and_a_new_clip_replaces_the_old()
    {
        var source = Source(loop: true);
        source.Volume = 0.8f;
        source.Play();
        source.Mute = true;
        // The voice object is kept across the unmute below, so its volume has to change in place;
        // a replacement voice would leave this reference at 0.
        var voice = Assert.Single(_h.Host.Audio.Voices);
        Assert.Equal(0f, voice.Volume);
        _h.Advance(0.2);
        Assert.True(source.IsPlaying);

        source.Mute = false;
        Assert.Equal(0.8f, voice.Volume);
        var other = AudioClip.FromSamples("other", new float[4000], 1, 8000);
        source.Clip = other;
        source.Play();
        // Single fails if the old clip's voice is still active beside the new one.
        Assert.Same(other, Assert.Single(_h.Host.Audio.Voices).Clip);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void One_shots_overlap_end_by_themselves_and_are_capped()
    {
        var source = Source();
        for (int i = 0; i < 3; i++) source.PlayOneShot(_second, 0.5f);
        source.Play();
        // Three one-shots plus the source's own voice make four, so Play must not replace the
        // one-shots.
        Assert.Equal(4, _h.Host.Audio.ActiveVoices);

        _h.Advance(1.1);
        Assert.Equal(0, _h.Host.Audio.ActiveVoices);

        // Five requests more than the limit are made without advancing time, so none can have
        // ended by itself when the voices are counted.
        for (int i = 0; i < AudioDevice.MaxOneShots + 5; i++) _h.Host.Audio.PlayOneShot(_second);
        Assert.Equal(AudioDevice.MaxOneShots, _h.Host.Audio.ActiveVoices);
    }

    [Fact]
    public void Destroying_the_object_stops_its_sound()
    {
        var source = Source(loop: true);
        source.Play();
        source.GameObject.Destroy();
        // The voice count is read after a short advance, so the sound may end a few frames after
        // Destroy and not inside the call.
        _h.Advance(0.05);
        Assert.Equal(0, _h.Host.Audio.ActiveVoices);
    }
}
