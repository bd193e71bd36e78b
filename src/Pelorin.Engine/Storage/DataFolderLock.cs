using System.Security.Cryptography;
using System.Text;

namespace Pelorin.Engine.Storage;

/// <summary>
/// One running game per data folder: an exclusive operating-system lock on "pelorin.lock" in the folder, held for
/// the whole run and released by the system when the process ends, however it ends (a kill leaves no stale lock).
/// When that file cannot be opened (the name is taken by a folder, the folder is read-only, the disk is full), a
/// lock file in the system's temporary folder named after the data folder's full path stands in, so a second game
/// on the same folder is still refused.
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

    /// <summary>The file that holds the lock, or null when the run has none.</summary>
    public string? LockPath => _stream?.Name;

    /// <summary>Takes the lock; null when another process holds it.</summary>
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
            var standIn = StandInPath(dataDir);
            try
            {
                var held = new DataFolderLock(new FileStream(standIn, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
                Log.Warning($"no instance lock file in {dataDir} ({ex.Message}); locking {standIn} instead");
                return held;
            }
            catch (IOException standInEx) when (HeldByAnother(standInEx)) { return null; }
            catch (Exception standInEx) when (standInEx is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"no instance lock in {dataDir} ({ex.Message}) nor at {standIn} ({standInEx.Message})");
                return new DataFolderLock(null);
            }
        }
    }

    /// <summary>The stand-in lock of a data folder: the same name for every spelling of the folder's path.</summary>
    public static string StandInPath(string dataDir)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataDir));
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(full)), 0, 12).ToLowerInvariant();
        return Path.Combine(Path.GetTempPath(), "pelorin-" + hash + ".lock");
    }

    public void Dispose() => _stream?.Dispose();
}
