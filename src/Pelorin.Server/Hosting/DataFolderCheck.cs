namespace Pelorin.Server.Hosting;

/// <summary>The server's data folder: made when missing, and tried for writing at start, so a folder the service's
/// user cannot use is one line at start rather than a failed request later.</summary>
public static class DataFolderCheck
{
    public static string Prepare(string? configured)
    {
        string dir = "";
        try
        {
            dir = Pelorin.Engine.Storage.DataPaths.Resolve(configured, "pelorin-server");
            Directory.CreateDirectory(dir);
            var probe = Path.Combine(dir, ".write-probe-" + Environment.ProcessId);
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return dir;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new StartupException(ExitCodes.DataFolder, $"data folder {(dir.Length > 0 ? dir : configured)} is not usable: {ex.Message}", ex);
        }
    }
}
