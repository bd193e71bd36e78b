using System.Buffers.Binary;
using Pelorin.UI.Art;

// Writes the game's icon for the packages: hicolor/<n>x<n>/apps/pelorin.png for the desktop icon theme, pelorin.ico
// for the Windows executable and pelorin.icns for the macOS bundle, all from the same vector art.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Pelorin.IconExport OUTPUT_DIR");
    return 2;
}
string outDir = Path.GetFullPath(args[0]);
var pngs = new Dictionary<int, byte[]>();
foreach (int size in AppIconPainter.ThemeSizes.Append(1024))
{
    var (w, h, rgba) = AppIconPainter.Render(size);
    pngs[size] = PngWriter.Encode(w, h, rgba);
}
foreach (int size in AppIconPainter.ThemeSizes)
{
    string dir = Path.Combine(outDir, "hicolor", $"{size}x{size}", "apps");
    Directory.CreateDirectory(dir);
    File.WriteAllBytes(Path.Combine(dir, "pelorin.png"), pngs[size]);
}
File.WriteAllBytes(Path.Combine(outDir, "pelorin.ico"), Ico(pngs, [16, 24, 32, 48, 64, 128, 256]));
File.WriteAllBytes(Path.Combine(outDir, "pelorin.icns"),
    Icns(pngs, [("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024)]));
Console.WriteLine("icons written to " + outDir);
return 0;

// An .ico whose images are PNG streams (read by Windows Vista and later).
static byte[] Ico(Dictionary<int, byte[]> pngs, int[] sizes)
{
    using var ms = new MemoryStream();
    using var w = new BinaryWriter(ms);
    w.Write((ushort)0); w.Write((ushort)1); w.Write((ushort)sizes.Length);
    int offset = 6 + 16 * sizes.Length;
    foreach (int s in sizes)
    {
        w.Write((byte)(s >= 256 ? 0 : s)); w.Write((byte)(s >= 256 ? 0 : s));
        w.Write((byte)0); w.Write((byte)0); w.Write((ushort)1); w.Write((ushort)32);
        w.Write(pngs[s].Length); w.Write(offset);
        offset += pngs[s].Length;
    }
    foreach (int s in sizes) w.Write(pngs[s]);
    return ms.ToArray();
}

// An .icns of PNG-coded entries; lengths are big-endian and include each entry's 8-byte header.
static byte[] Icns(Dictionary<int, byte[]> pngs, (string Type, int Size)[] entries)
{
    using var ms = new MemoryStream();
    Span<byte> be = stackalloc byte[4];
    int total = 8;
    foreach (var e in entries) total += 8 + pngs[e.Size].Length;
    ms.Write("icns"u8);
    BinaryPrimitives.WriteInt32BigEndian(be, total); ms.Write(be);
    foreach (var (type, size) in entries)
    {
        ms.Write(System.Text.Encoding.ASCII.GetBytes(type));
        BinaryPrimitives.WriteInt32BigEndian(be, 8 + pngs[size].Length); ms.Write(be);
        ms.Write(pngs[size]);
    }
    return ms.ToArray();
}
