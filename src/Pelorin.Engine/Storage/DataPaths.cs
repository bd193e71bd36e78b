namespace Pelorin.Engine;

/// <summary>Where the user's data lives: --data-dir, else the platform's application data folder.</summary>
public static class DataPaths
{
    /// <summary>Resolves the data folder for an optional override, creating it.</summary>
    public static string Resolve(string? overrideDir)
    {
        string dir;
        if (!string.IsNullOrWhiteSpace(overrideDir)) dir = Path.GetFullPath(overrideDir);
        else if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            dir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? Path.Combine(xdg, "pelorin")
                : Path.Combine(home, ".local", "share", "pelorin");
        }
        else dir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Pelorin");
        Directory.CreateDirectory(dir);
        return dir;
    }
}
