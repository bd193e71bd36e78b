using System.Runtime.InteropServices;

namespace Pelorin.Engine.Storage;

/// <summary>Asks the operating system whether a folder can be written, without writing to it.</summary>
public static partial class FolderAccess
{
    const int WriteOk = 2;

    [LibraryImport("libc", EntryPoint = "access", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Access(string path, int mode);

    /// <summary>True when <paramref name="dir"/> exists and new files may be made in it (a read-only mount says no).</summary>
    public static bool IsWritable(string dir)
    {
        if (!Directory.Exists(dir)) return false;
        if (OperatingSystem.IsWindows())
            return (new DirectoryInfo(dir).Attributes & FileAttributes.ReadOnly) == 0;
        try { return Access(dir, WriteOk) == 0; }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return true; }
    }

    /// <summary>Bytes free for this user on the file system holding <paramref name="dir"/>, or null when unknown.</summary>
    public static long? FreeBytes(string dir)
    {
        try { return new DriveInfo(dir).AvailableFreeSpace; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException) { return null; }
    }
}
