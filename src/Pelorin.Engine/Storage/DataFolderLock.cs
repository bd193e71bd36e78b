namespace Pelorin.Engine;

/// <summary>
/// One running game per data folder: an exclusive operating-system lock on "pelorin.lock" in the folder, held for
/// the whole run and released by the system when the process ends, however it ends (a kill leaves no stale lock).
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "pelorin.lock";

    /// <summary>The lock is taken: a sharing violation on Windows, "would block" (EAGAIN) from flock elsewhere.</summary>
    static bool HeldByAnother(IOException ex) => OperatingSystem.IsWindows()
        ? (ex.HResult & 0xFFFF) is 32 or 33
        : ex.HResult is 11 or 35;

    readonly FileStream? _stream;

    DataFolderLock(FileStream? stream) => _stream = stream;

    /// <summary>
    /// Takes the lock; null when another process holds it. A folder that cannot be written (no lock file can be
    /// made there) gets no lock: nothing can be saved in it, so two games cannot overwrite each other.
    /// </summary>
    public static DataFolderLock? TryAcquire(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        try
        {
            // FileShare.None takes an exclusive advisory lock (flock) on Unix and a sharing lock on Windows.
            var access = FolderAccess.IsWritable(dataDir) ? FileAccess.ReadWrite : FileAccess.Read;
            var mode = access == FileAccess.ReadWrite ? FileMode.OpenOrCreate : FileMode.Open;
            return new DataFolderLock(new FileStream(path, mode, access, FileShare.None));
        }
        catch (IOException ex) when (HeldByAnother(ex)) { return null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // No lock file can be made or opened (read-only folder, full disk): run without one.
            Log.Warning($"no instance lock in {dataDir} ({ex.Message})");
            return new DataFolderLock(null);
        }
    }

    public void Dispose() => _stream?.Dispose();
}
