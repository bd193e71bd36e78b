using System.Text.RegularExpressions;

namespace Pelorin.Server.Promo;

/// <summary>
/// The folder of cross-promotion files the server publishes: <c>cfg/GetGameCount.json</c>, <c>cfg/more_game.json</c>
/// and <c>icon_ms/&lt;id&gt;_s.png</c> (format: promo-files/README.md). It is the configuration value "Promo:Folder"
/// (environment variable <c>Promo__Folder</c>), else "promo" in the server's data folder, made on first use with
/// the README in it. Only names of that form are served, and no link is followed, so nothing else in the folder (or
/// outside it) is reachable.
/// </summary>
public sealed partial class PromoFolder
{
    public const string ConfigKey = "Promo:Folder";
    public const string DefaultName = "promo";

    /// <summary>Where the shipped README sits next to the server's binaries.</summary>
    public const string ShippedReadme = "promo-files/README.md";

    public PromoFolder(string path) => Path = System.IO.Path.GetFullPath(path);

    public string Path { get; }

    [GeneratedRegex(@"^(cfg/[A-Za-z0-9_]{1,64}\.json|icon_ms/[0-9]{1,10}_(s|b1|b2)\.png)$")]
    private static partial Regex Served();

    /// <summary>The folder the configuration names, made (with its README) when it does not exist yet.</summary>
    public static PromoFolder Open(IConfiguration configuration, ServerContext context)
    {
        var configured = configuration[ConfigKey];
        var folder = new PromoFolder(string.IsNullOrWhiteSpace(configured)
            ? System.IO.Path.Combine(context.DataDir, DefaultName)
            : configured);
        if (!Directory.Exists(folder.Path))
        {
            Directory.CreateDirectory(folder.Path);
            var readme = System.IO.Path.Combine(AppContext.BaseDirectory, ShippedReadme);
            if (File.Exists(readme)) File.Copy(readme, System.IO.Path.Combine(folder.Path, "README.md"));
        }
        return folder;
    }

    /// <summary>The file for a request path below the base, or null when the name is not one the folder serves.</summary>
    public string? FileFor(string? relative)
    {
        if (string.IsNullOrEmpty(relative) || !Served().IsMatch(relative)) return null;
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(Path, relative));
        if (!full.StartsWith(Path + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full)) return null;
        return WithinFolder(full) ? full : null;
    }

    /// <summary>True when neither the file nor a folder between it and the promo folder is a link: a link placed in
    /// the folder could name any file the server may read.</summary>
    bool WithinFolder(string full)
    {
        try
        {
            for (var part = full; part.Length > Path.Length; part = System.IO.Path.GetDirectoryName(part)!)
            {
                FileSystemInfo info = part == full ? new FileInfo(part) : new DirectoryInfo(part);
                if (info.LinkTarget != null || (info.Attributes & FileAttributes.ReparsePoint) != 0) return false;
            }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    public static string ContentTypeOf(string file) =>
        file.EndsWith(".png", StringComparison.Ordinal) ? "image/png" : "application/json; charset=utf-8";
}
