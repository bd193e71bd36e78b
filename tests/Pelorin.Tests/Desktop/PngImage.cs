/*
 * Walks a PNG's chunks to collect the size, channel count and compressed pixel data, then inflates
 * that data and undoes the per-row filters. Read is the way in, and hands its result to Unfilter,
 * which calls Paeth for one of the filter types. Pixels then holds rows top to bottom without gaps
 * or filter bytes, which DistinctColours relies on.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Pelorin.Tests.Desktop;

/// <summary>Just enough PNG decoding (8-bit RGB or RGBA, no interlace) to look at a screenshot's pixels.</summary>
public sealed class PngImage
{
    public int Width { get; private init; }
    public int Height { get; private init; }
    public int Channels { get; private init; }
    public byte[] Pixels { get; private init; } = [];

    public static PngImage Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 8 || BinaryPrimitives.ReadUInt64BigEndian(bytes) != 0x89504E470D0A1A0AUL)
            throw new InvalidDataException("not a PNG");
        int width = 0, height = 0, channels = 0, pos = 8;
        using var idat = new MemoryStream();
        while (pos + 8 <= bytes.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
            var data = bytes.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8 || data[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced PNGs");
                // Colour type 2 has three bytes per pixel and type 6 has four; palette and grey
                // images are refused.
                channels = data[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException("only RGB or RGBA PNGs") };
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            // The 12 is the length, type and checksum fields, four bytes each, around the data.
            pos += 12 + length;
        }
        // The IDAT chunks together form one zlib stream, so they are joined first and rewound
        // before inflating.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        return new PngImage { Width = width, Height = height, Channels = channels, Pixels = Unfilter(raw.ToArray(), width, height, channels) };
    }

    static byte[] Unfilter(byte[] raw, int width, int height, int bpp)
    {
        // Each raw row is one filter byte plus the stride: 540 RGB pixels take 1620 bytes, so rows
        // start 1621 apart.
        int stride = width * bpp;
        var output = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            int src = y * (stride + 1) + 1, dst = y * stride;
            for (int x = 0; x < stride; x++)
            {
                // Neighbours left, above and above-left come from bytes already restored, hence
                // the row and column order; outside the image they count as 0.
                int a = x >= bpp ? output[dst + x - bpp] : 0;
                int b = y > 0 ? output[dst - stride + x] : 0;
                int c = x >= bpp && y > 0 ? output[dst - stride + x - bpp] : 0;
                int predictor = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException("bad PNG filter " + filter),
                };
                // The cast keeps the sum modulo 256, as the filters require: 200 + 100 gives 44.
                output[dst + x] = (byte)(raw[src + x] + predictor);
            }
        }
        return output;
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, ties going to a, then b: 10, 20, 15 gives p = 15
    /// and returns 15.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>How many different colours the image holds (alpha ignored).</summary>
    public int DistinctColours()
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < Pixels.Length; i += Channels)
            seen.Add(Pixels[i] << 16 | Pixels[i + 1] << 8 | Pixels[i + 2]);
        return seen.Count;
    }
}
