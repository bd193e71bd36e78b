/*
 * Checks the wav files in the content folder's sounds directory byte by byte and as parsed clips.
 * Each row of the table runs one pass: the header is read straight from the bytes, then WavFile
 * parses the same bytes and the samples are examined for length, loudness and how they end. Loops
 * are judged by the jump from last sample to first, one-shots by how quiet the last sample is. A
 * separate test limits the folder's total size.
 */
using System.Buffers.Binary;
using System.Text;
using Pelorin.Engine;

namespace Pelorin.Tests.EngineAudio;

/// <summary>The sound files that ship with the game: present, well-formed, and the loops seamless.</summary>
public sealed class SoundAssetTests
{
    static readonly string SoundDir = Path.Combine(ResourceLoader.DefaultContentRoot(), "sounds");

    /// <summary>
    /// Each row gives the file name without extension, the shortest and longest length allowed in
    /// seconds, and whether the sound loops.
    /// </summary>
    public static TheoryData<string, double, double, bool> Sounds() => new()
    {
        { "bgm", 16, 30, true },
        { "click", 0.02, 0.3, false },
        { "wheel-loop", 0.3, 3, true },
        { "wheel-stop", 0.2, 2, false },
        { "coin", 0.2, 1.5, false },
        { "gift", 0.3, 3, false },
        { "start", 0.2, 2, false },
        { "pit-tap", 0.03, 0.5, false },
        { "pit-appear", 0.05, 1, false },
        { "pit-full", 0.3, 2, false },
        { "refresh", 0.2, 1.5, false },
        { "undo", 0.1, 1, false },
        { "win", 1, 4, false },
        { "win2", 1, 4, false },
        { "add-peg", 0.1, 1, false },
        { "bomb", 0.3, 2, false },
        { "gem-bg", 1, 6, false },
        { "walk-loop", 0.5, 4, true },
    };

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Sound_file_is_16_bit_mono_pcm_of_the_right_length(string name, double minSeconds, double maxSeconds, bool loops)
    {
        var bytes = File.ReadAllBytes(Path.Combine(SoundDir, name + ".wav"));

        // Canonical header: sizes agree with the file, PCM, mono, 16-bit, 22.05 kHz.
        Assert.Equal("RIFF", Encoding.ASCII.GetString(bytes, 0, 4));
        // The RIFF size field leaves out the first eight bytes, which are the tag and the field
        // itself.
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(bytes, 8, 8));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(20)));
        Assert.Equal("data", Encoding.ASCII.GetString(bytes, 36, 4));
        // The samples must fill the file after the 44 header bytes, so an extra chunk behind them
        // fails here.
        Assert.Equal(bytes.Length - 44, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));

        var clip = WavFile.Parse(name, bytes, out var error);
        Assert.True(clip != null, error);
        Assert.Equal((1, 22050), (clip.Channels, clip.Frequency));
        Assert.InRange(clip.Length, minSeconds, maxSeconds);

        var pcm = clip.Pcm;
        int peak = 0;
        // The cast to int matters: Math.Abs on a short throws for -32768, while as an int it gives
        // 32768.
        for (int i = 0; i < pcm.Length; i++) peak = Math.Max(peak, Math.Abs((int)pcm[i]));
        // Integer arithmetic puts the allowed peak between 8191 and 31128.
        Assert.InRange(peak, short.MaxValue / 4, short.MaxValue * 95 / 100); // audible, never clipped

        // A loop's end runs into its start like neighbouring samples around it do; a one-shot ends on silence.
        int seam = Math.Abs(pcm[^1] - pcm[0]);
        // 1100 samples are about 50 ms at 22050 Hz. The largest step at either end shows how steep
        // the sound is near the seam: with steps up to 250, a seam jump of 300 passes because the
        // limit is 314.
        int near = Math.Max(MaxStep(pcm[..1100]), MaxStep(pcm[^1100..]));
        if (loops) Assert.True(seam <= near + 64, $"seam jump {seam}, steps nearby up to {near}");
        else Assert.InRange(Math.Abs((int)pcm[^1]), 0, 64);
    }

    /// <summary>
    /// Subtracting shorts gives an int, so even a full-range step cannot overflow. A span of fewer
    /// than two samples gives 0.
    /// </summary>
    static int MaxStep(ReadOnlySpan<short> pcm)
    {
        int max = 0;
        for (int i = 1; i < pcm.Length; i++) max = Math.Max(max, Math.Abs(pcm[i] - pcm[i - 1]));
        return max;
    }

    [Fact]
    public void Committed_sounds_stay_small()
    {
        long total = 0;
        foreach (var file in Directory.GetFiles(SoundDir, "*.wav")) total += new FileInfo(file).Length;
        // The upper limit is 3 MiB (3,145,728 bytes); the lower limit of 1 fails a folder without
        // wav files.
        Assert.InRange(total, 1, 3L << 20);
    }
}
