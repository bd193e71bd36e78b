using System.Security.Cryptography;
using System.Text;

namespace Pelorin.Engine.Web;

/// <summary>
/// Downloaded files kept under the data folder's cache/. A file is named by a hash of its address plus a
/// short known extension, so nothing from the network ever becomes a path. Writes replace atomically.
/// </summary>
public sealed class FileCache
{
    public FileCache(string directory) => Directory = Path.GetFullPath(directory);

    public string Directory { get; }

    /// <summary>The file name for <paramref name="url"/>: 40 hex digits of SHA-256 and ".png", ".json" etc.</summary>
    public static string FileNameFor(string url)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(url));
        return Convert.ToHexStringLower(hash, 0, 20) + SafeExtension(url);
    }

    static string SafeExtension(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return ".bin";
        var path = uri.AbsolutePath;
        int dot = path.LastIndexOf('.');
        if (dot < 0 || dot < path.LastIndexOf('/')) return ".bin";
        var ext = path.Substring(dot + 1);
        if (ext.Length is < 1 or > 5) return ".bin";
        foreach (var c in ext)
            if (!char.IsAsciiLetterOrDigit(c)) return ".bin";
        return "." + ext.ToLowerInvariant();
    }

    public string PathFor(string url) => Path.Combine(Directory, FileNameFor(url));

    public bool Contains(string url) => File.Exists(PathFor(url));

    public bool TryRead(string url, out byte[] data)
    {
        data = [];
        var file = PathFor(url);
        if (!File.Exists(file)) return false;
        try { data = File.ReadAllBytes(file); return true; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cache file for {url} unreadable: {ex.Message}");
            return false;
        }
    }

    /// <summary>Stores <paramref name="data"/> for <paramref name="url"/>; answers the file's path, or null (logged).</summary>
    public string? Write(string url, ReadOnlySpan<byte> data)
    {
        var file = PathFor(url);
        var temp = file + "." + Guid.NewGuid().ToString("N") + ".part";
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write)) stream.Write(data);
            File.Move(temp, file, overwrite: true);
            return file;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"could not cache {url}: {ex.Message}");
            try { File.Delete(temp); } catch (Exception inner) when (inner is IOException or UnauthorizedAccessException) { }
            return null;
        }
    }

    public void Delete(string url)
    {
        try { File.Delete(PathFor(url)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning($"could not delete cache of {url}: {ex.Message}"); }
    }
}
