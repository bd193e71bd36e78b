/*
 * Checks how audio clips are found and decoded from WAV files or taken from code. A test writes
 * files under a temporary content folder's sounds directory, opens a HeadlessHost on that folder
 * and asks its resources for a path without the extension. The files must be written before the
 * load, and the folder is deleted after the test case, once its host has been disposed.
 */
using System.Buffers.Binary;
using System.Text;
using Pelorin.Engine;

namespace Pelorin.Tests.EngineAudio;

public sealed class AudioClipLoadingTests : IDisposable
{
    readonly string _content = Directory.CreateTempSubdirectory("pelorin-content-").FullName;

    public void Dispose() => Directory.Delete(_content, recursive: true);

    void WriteSound(string name, byte[] bytes)
    {
        Directory.CreateDirectory(Path.Combine(_content, "sounds"));
        File.WriteAllBytes(Path.Combine(_content, "sounds", name), bytes);
    }

    static byte[] Wav16(short[] samples, int channels, int rate)
    {
        // The size is taken from the total number of samples across channels, not from the number
        // of frames.
        var bytes = new byte[WavFile.ImageSize(samples.Length)];
        WavFile.Write(bytes, samples, channels, rate);
        return bytes;
    }

    /// <summary>A WAV written by hand: 8-bit stereo, with an odd-sized chunk (padded) before the data.</summary>
    static byte[] Wav8StereoWithExtraChunk(byte[] data, int rate)
    {
        var s = new MemoryStream();
        void Tag(string t) => s.Write(Encoding.ASCII.GetBytes(t));
        void I32(int v) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteInt32LittleEndian(b, v); s.Write(b); }
        void I16(int v) { Span<byte> b = stackalloc byte[2]; BinaryPrimitives.WriteInt16LittleEndian(b, (short)v); s.Write(b); }
        // The RIFF size is left at 0, so this file loads only if the reader accepts a wrong
        // overall size.
        Tag("RIFF"); I32(0); Tag("WAVE");
        // The format chunk has 16 bytes: PCM tag 1, two channels, the rate, bytes per second, 2
        // bytes per frame and 8 bits per sample.
        Tag("fmt "); I32(16); I16(1); I16(2); I32(rate); I32(rate * 2); I16(2); I16(8);
        // The declared length of 3 leaves out the padding byte. A reader that does not skip it
        // would look for the data tag one byte too early.
        Tag("LIST"); I32(3); s.Write("abc"u8); s.WriteByte(0);
        Tag("data"); I32(data.Length); s.Write(data);
        return s.ToArray();
    }

    public static TheoryData<string, byte[], int, int, short[]> Files()
    {
        var ramp = new short[] { 0, 1000, -1000, short.MaxValue, short.MinValue, 7 };
        // 8-bit WAV samples are unsigned around 128 and widen as (b - 128) << 8: 255 gives 32512,
        // 0 gives -32768 and 129 gives 256.
        return new()
        {
            { "mono16.wav", Wav16(ramp, 1, 22050), 1, 22050, ramp },
            { "stereo16.wav", Wav16(ramp, 2, 44100), 2, 44100, ramp },
            { "stereo8.wav", Wav8StereoWithExtraChunk([128, 255, 0, 129], 11025), 2, 11025, [0, 127 << 8, -128 << 8, 1 << 8] },
        };
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Loads_a_wav_by_resource_path(string file, byte[] bytes, int channels, int rate, short[] samples)
    {
        WriteSound(file, bytes);
        using var h = new HeadlessHost(_content);
        var path = "sounds/" + Path.GetFileNameWithoutExtension(file);

        var clip = h.Host.Resources.LoadAudioClip(path);

        Assert.NotNull(clip);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(rate, clip.Frequency);
        // Samples counts per channel: the six-value ramp is 6 in mono and 3 in stereo, while Pcm
        // holds all six interleaved.
        Assert.Equal(samples.Length / channels, clip.Samples);
        Assert.Equal((float)clip.Samples / rate, clip.Length, 6);
        Assert.Equal(samples, clip.Pcm.ToArray());
        Assert.Same(clip, h.Host.Resources.Load<AudioClip>(path)); // read once, kept for the run
    }

    [Theory]
    [InlineData("sounds/absent", null)]
    [InlineData("sounds/garbage", "not a wave file at all")]
    [InlineData("sounds/floaty", "FLOAT")]
    [InlineData("../sounds/garbage", null)]
    public void Missing_or_unreadable_sound_answers_null(string path, string? content)
    {
        // FLOAT is a marker for building a valid WAV and altering its format, not file content;
        // null means that no file is written.
        if (content == "FLOAT")
        {
            var bytes = Wav16([1, 2, 3, 4], 1, 22050);
            // Offset 20 is the 12-byte RIFF header plus the 8-byte chunk header, where the
            // little-endian format tag starts.
            bytes[20] = 3; // IEEE float format tag: not integer PCM
            WriteSound("floaty.wav", bytes);
        }
        else if (content != null) WriteSound("garbage.wav", Encoding.ASCII.GetBytes(content));
        using var h = new HeadlessHost(_content);

        Assert.Null(h.Host.Resources.LoadAudioClip(path));
    }

    [Fact]
    public void A_sound_made_in_code_wins_over_a_file()
    {
        // The file sits at the very path registered below, so a match on the made clip proves that
        // registration takes precedence.
        WriteSound("click.wav", Wav16([1, 2, 3], 1, 22050));
        using var h = new HeadlessHost(_content);
        var made = AudioClip.FromSamples("click", [0f, 0.5f, -0.5f, 1f], 1, 8000);
        h.Host.Resources.Register("sounds/click", () => made);

        Assert.Same(made, h.Host.Resources.LoadAudioClip("sounds/click"));
        // Full scale 1.0 becomes 32767, as 32768 does not fit in a short.
        Assert.Equal(new short[] { 0, 16384, -16384, short.MaxValue }, made.Pcm.ToArray());
    }
}
