namespace Pelorin.Engine.Storage;

/// <summary>What a path holds, found without opening it.</summary>
public static class FileProbe
{
    /// <summary>
    /// True for a file worth opening: it exists (after following links) and reports a length. A named pipe or a
    /// device reports none, and opening one to read waits for a writer that may never come; an empty file holds
    /// nothing either.
    /// </summary>
    public static bool HasLength(string file)
    {
        try
        {
            FileSystemInfo info = new FileInfo(file);
            if (info.LinkTarget != null) info = info.ResolveLinkTarget(returnFinalTarget: true) ?? info;
            return info is FileInfo { Exists: true, Length: > 0 };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }
}
