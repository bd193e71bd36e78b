namespace Pelorin.Engine.Storage;

/// <summary>Where the user's data lives: --data-dir, else the platform's application data folder. The companion
/// server compiles this file in too, so both programs find their folders by the same rules.</summary>
public static class DataPaths
{
    /// <summary>The data folder for an optional override (not created). <paramref name="folderName"/> names the
    /// program's folder inside the platform's data folder.</summary>
    public static string Locate(string? overrideDir, string folderName = "pelorin")
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? Path.Combine(xdg, folderName)
                : Path.Combine(home, ".local", "share", folderName);
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), folderName);
    }

    /// <summary>Resolves the data folder for an optional override, creating it; throws what the file system throws.</summary>
    public static string Resolve(string? overrideDir, string folderName = "pelorin")
    {
        var dir = Locate(overrideDir, folderName);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// Resolves and creates the data folder; null with a one-line reason when it names a file or cannot be made.
    /// An existing folder that cannot be written is accepted: the store then reads it and writes nothing.
    /// </summary>
    public static string? TryResolve(string? overrideDir, out string? error, string folderName = "pelorin")
    {
        error = null;
        string dir;
        try { dir = Locate(overrideDir, folderName); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = $"the data folder '{overrideDir}' is not a valid path ({ex.Message})";
            return null;
        }
        if (File.Exists(dir))
        {
            error = $"the data folder '{dir}' is a file, not a folder";
            return null;
        }
        try
        {
            Directory.CreateDirectory(dir);
            return dir;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = $"the data folder '{dir}' cannot be created ({ex.Message})";
            return null;
        }
    }
}
