using System.Globalization;
using Pelorin.Engine;

namespace Pelorin;

/// <summary>
/// The device queries of the bridge, answered from the desktop: region, a per-installation id, free disk space
/// and whether another app is installed.
/// </summary>
public static class DesktopDeviceInfo
{
    /// <summary>The file in the data folder that keeps the device id.</summary>
    public const string DeviceIdFile = "device-id";

    /// <summary>
    /// The two-letter region of the user's locale, upper case: from LC_ALL, LC_MESSAGES or LANG ("de_AT.UTF-8" →
    /// "AT"), else the OS's region; empty when neither names a country.
    /// </summary>
    public static string CountryCode()
    {
        foreach (var name in LocaleVariables)
        {
            var code = RegionOfLocale(Environment.GetEnvironmentVariable(name));
            if (code != null) return code;
        }
        try
        {
            var region = RegionInfo.CurrentRegion.TwoLetterISORegionName;
            return IsCountry(region) ? region.ToUpperInvariant() : "";
        }
        catch (ArgumentException) { return ""; }
    }

    static readonly string[] LocaleVariables = ["LC_ALL", "LC_MESSAGES", "LANG"];

    /// <summary>The region part of a POSIX locale name ("pt_BR.UTF-8@x" → "BR"), or null.</summary>
    public static string? RegionOfLocale(string? locale)
    {
        if (string.IsNullOrEmpty(locale)) return null;
        int end = locale.IndexOfAny(['.', '@']);
        var lang = end < 0 ? locale : locale[..end];
        // language[_script]_REGION: the region is the last part, after the language.
        int sep = lang.LastIndexOfAny(['_', '-']);
        if (sep <= 0) return null;
        var region = lang[(sep + 1)..];
        return IsCountry(region) ? region.ToUpperInvariant() : null;
    }

    // "IV" is the invariant culture's region, which names no country.
    static bool IsCountry(string region) =>
        region.Length == 2 && char.IsAsciiLetter(region[0]) && char.IsAsciiLetter(region[1])
        && !region.Equals("IV", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// A random id made once per installation and kept in the data folder (never derived from the hardware).
    /// Without a data folder the id lasts for the run only.
    /// </summary>
    public static string DeviceId(string? dataDir)
    {
        if (string.IsNullOrEmpty(dataDir)) return Guid.NewGuid().ToString("N");
        var path = Path.Combine(dataDir, DeviceIdFile);
        try
        {
            if (File.Exists(path))
            {
                var stored = File.ReadAllText(path).Trim();
                if (Guid.TryParseExact(stored, "N", out _)) return stored;
                Log.Warning("device id file unreadable; making a new id");
            }
            var id = Guid.NewGuid().ToString("N");
            Directory.CreateDirectory(dataDir);
            File.WriteAllText(path, id);
            return id;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("device id not stored: " + ex.Message);
            return Guid.NewGuid().ToString("N");
        }
    }

    /// <summary>Free megabytes on the drive that holds <paramref name="folder"/>; −1 when it cannot be read.</summary>
    public static long FreeDiskSpaceMegabytes(string? folder)
    {
        try
        {
            var full = Path.GetFullPath(string.IsNullOrEmpty(folder) ? "." : folder);
            // The drive whose mount point is the longest prefix of the folder: on Linux "/" alone is rarely right.
            DriveInfo? best = null;
            foreach (var drive in DriveInfo.GetDrives())
            {
                var root = drive.RootDirectory.FullName;
                if (!IsUnder(full, root)) continue;
                if (best == null || root.Length > best.RootDirectory.FullName.Length) best = drive;
            }
            best ??= new DriveInfo(Path.GetPathRoot(full) ?? full);
            return best.AvailableFreeSpace / (1024 * 1024);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error("free disk space unknown: " + ex.Message);
            return -1;
        }
    }

    static bool IsUnder(string path, string root)
    {
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        if (!path.StartsWith(root, comparison)) return false;
        return path.Length == root.Length || root.EndsWith(Path.DirectorySeparatorChar) || path[root.Length] == Path.DirectorySeparatorChar;
    }

    /// <summary>
    /// Whether another app is installed, by a rule per desktop system, read from the file system only (never a shell
    /// command):
    /// <list type="bullet">
    /// <item>Linux and other freedesktop systems: a desktop entry "&lt;package&gt;.desktop" in an XDG applications
    /// folder — $XDG_DATA_HOME/applications (else ~/.local/share/applications), then each of $XDG_DATA_DIRS
    /// (else /usr/local/share:/usr/share) followed by /applications. Flatpak and Snap export their entries into
    /// folders on that list.</item>
    /// <item>Windows: a shortcut "&lt;package&gt;.lnk" in the user's or the common Start-menu Programs folder, or one
    /// folder below it.</item>
    /// <item>macOS: a bundle "&lt;package&gt;.app" in /Applications or ~/Applications.</item>
    /// </list>
    /// A name with anything but letters, digits, ".", "_" and "-" is never installed (it could not name a file there).
    /// </summary>
    public static bool AppInstalled(string? package, IReadOnlyList<string>? folders = null)
    {
        if (!IsPackageName(package)) return false;
        var where = folders ?? ApplicationFolders();
        for (int i = 0; i < where.Count; i++)
            if (InstalledIn(where[i], package!)) return true;
        return false;
    }

    static bool InstalledIn(string folder, string package)
    {
        try
        {
            if (OperatingSystem.IsMacOS()) return Directory.Exists(Path.Combine(folder, package + ".app"));
            if (OperatingSystem.IsWindows())
            {
                var link = package + ".lnk";
                if (File.Exists(Path.Combine(folder, link))) return true;
                if (!Directory.Exists(folder)) return false;
                foreach (var sub in Directory.EnumerateDirectories(folder))
                    if (File.Exists(Path.Combine(sub, link))) return true;
                return false;
            }
            return File.Exists(Path.Combine(folder, package + ".desktop"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The folders <see cref="AppInstalled"/> looks in on this system, in order.</summary>
    public static IReadOnlyList<string> ApplicationFolders()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
            return [Environment.GetFolderPath(Environment.SpecialFolder.Programs),
                Environment.GetFolderPath(Environment.SpecialFolder.CommonPrograms)];
        if (OperatingSystem.IsMacOS()) return ["/Applications", Path.Combine(home, "Applications")];
        var folders = new List<string>();
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        folders.Add(Path.Combine(IsAbsolute(dataHome) ? dataHome! : Path.Combine(home, ".local", "share"), "applications"));
        var dataDirs = Environment.GetEnvironmentVariable("XDG_DATA_DIRS");
        if (string.IsNullOrWhiteSpace(dataDirs)) dataDirs = "/usr/local/share:/usr/share";
        foreach (var dir in dataDirs.Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (IsAbsolute(dir)) folders.Add(Path.Combine(dir, "applications"));
        return folders;
    }

    // The XDG rules ignore relative entries.
    static bool IsAbsolute(string? path) => !string.IsNullOrEmpty(path) && Path.IsPathRooted(path);

    static bool IsPackageName(string? package)
    {
        if (string.IsNullOrEmpty(package) || package.Length > 255 || package[0] == '.') return false;
        foreach (char c in package)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '.' || c == '_' || c == '-')) return false;
        return true;
    }
}
