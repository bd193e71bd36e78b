/*
 * Converts between WAV images and 16-bit samples. Parse walks the RIFF chunks, checks the format
 * chunk and passes the first data chunk to Decode, which builds the clip; a rejected file gives
 * null and a reason. Write does the reverse into a buffer sized with ImageSize, which lets
 * RaylibAudioDevice fill native memory directly, while Encode does the same for a managed array.
 */
using System.Buffers.Binary;
using System.Text;

namespace Pelorin.Engine.Audio;

/// <summary>Reads and writes RIFF WAV files holding 8-bit or 16-bit integer PCM (writes 16-bit only).</summary>
public static class WavFile
{
    /// <summary>The PCM of a WAV image as an audio clip, or null (with the reason) when it is not one this reads.</summary>
    public static AudioClip? Parse(string name, ReadOnlySpan<byte> file, out string? error)
    {
        error = null;
        // The length test comes first because Tag does not check bounds itself.
        if (file.Length < 12 || !Tag(file, 0, "RIFF") || !Tag(file, 8, "WAVE")) { error = "not a RIFF/WAVE file"; return null; }
        int channels = 0, rate = 0, bits = 0;
        bool haveFormat = false;
        int pos = 12;
        // A chunk starts with a 4-byte tag and a 4-byte size, so fewer than 8 remaining bytes end
        // the walk.
        while (pos + 8 <= file.Length)
        {
            int size = BinaryPrimitives.ReadInt32LittleEndian(file.Slice(pos + 4));
            int body = pos + 8;
            if (size < 0 || body + size > file.Length) size = file.Length - body; // tolerate a truncated last chunk
            if (Tag(file, pos, "fmt "))
            {
                // The fields read below end at byte 16, with the bit depth at offset 14.
                if (size < 16) { error = "format chunk too short"; return null; }
                int format = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(file.Slice(body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body + 14));
                // 0xFFFE (extensible) carries plain PCM in these files too; its sub-format is not checked.
                if (format != 1 && format != 0xFFFE) { error = $"format {format} is not integer PCM"; return null; }
                if (bits != 8 && bits != 16) { error = $"{bits}-bit samples are not supported"; return null; }
                if (channels < 1 || channels > 2 || rate < 1000 || rate > 192000) { error = "unsupported channel count or rate"; return null; }
                haveFormat = true;
            }
            else if (Tag(file, pos, "data"))
            {
                // Decode needs the channel count and bit depth, so a format chunk has to come
                // first.
                if (!haveFormat) { error = "data before format"; return null; }
                return Decode(name, file.Slice(body, size), channels, rate, bits);
            }
            // Chunks are padded to an even length: a 5-byte chunk with its body at 20 puts the
            // next header at 26. Chunks with other tags are skipped this way too.
            pos = body + size + (size & 1);
        }
        error = haveFormat ? "no data chunk" : "no format chunk";
        return null;
    }

    static AudioClip Decode(string name, ReadOnlySpan<byte> data, int channels, int rate, int bits)
    {
        int bytesPerFrame = channels * bits / 8;
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo, at 4 bytes a
        // frame, give 2 frames.
        int frames = data.Length / bytesPerFrame;
        var pcm = new short[frames * channels];
        // 16-bit samples are signed and copied as they are; 8-bit ones are unsigned around 128, so
        // 0 becomes -32768, 128 becomes 0 and 255 becomes 32512.
        if (bits == 16)
            for (int i = 0; i < pcm.Length; i++) pcm[i] = BinaryPrimitives.ReadInt16LittleEndian(data.Slice(i * 2));
        else
            for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)((data[i] - 128) << 8);
        return AudioClip.Adopt(name, pcm, channels, rate);
    }

    /// <summary>
    /// The caller must make sure that four bytes exist from the given position.
    /// </summary>
    static bool Tag(ReadOnlySpan<byte> file, int at, string tag)
    {
        for (int i = 0; i < 4; i++)
            if (file[at + i] != (byte)tag[i]) return false;
        return true;
    }

    /// <summary>Size in bytes of the 16-bit WAV image of <paramref name="sampleCount"/> interleaved samples.</summary>
    public static int ImageSize(int sampleCount) => 44 + sampleCount * 2;

    /// <summary>Writes a canonical 44-byte-header 16-bit PCM WAV image into <paramref name="target"/>.</summary>
    public static void Write(Span<byte> target, ReadOnlySpan<short> interleaved, int channels, int frequency)
    {
        int dataBytes = interleaved.Length * 2;
        if (target.Length < 44 + dataBytes) throw new ArgumentException("target too small", nameof(target));
        Encoding.ASCII.GetBytes("RIFF", target);
        // The RIFF size leaves out its own tag and size field, hence 44 - 8 = 36 plus the data.
        // 100 samples give 236 here and an image of 244 bytes.
        BinaryPrimitives.WriteInt32LittleEndian(target.Slice(4), 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVEfmt ", target.Slice(8));
        BinaryPrimitives.WriteInt32LittleEndian(target.Slice(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(target.Slice(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(target.Slice(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(target.Slice(24), frequency);
        // Bytes per second: 44100 Hz stereo gives 176400.
        BinaryPrimitives.WriteInt32LittleEndian(target.Slice(28), frequency * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(target.Slice(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(target.Slice(34), 16);
        Encoding.ASCII.GetBytes("data", target.Slice(36));
        // Two-byte samples keep this size even, so no padding byte follows the data.
        BinaryPrimitives.WriteInt32LittleEndian(target.Slice(40), dataBytes);
        for (int i = 0; i < interleaved.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(target.Slice(44 + i * 2), interleaved[i]);
    }

    /// <summary>The WAV image of a clip.</summary>
    public static byte[] Encode(AudioClip clip)
    {
        var bytes = new byte[ImageSize(clip.Pcm.Length)];
        Write(bytes, clip.Pcm, clip.Channels, clip.Frequency);
        return bytes;
    }
}
