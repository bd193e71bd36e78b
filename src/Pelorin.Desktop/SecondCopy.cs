using Pelorin.Engine;

namespace Pelorin.Desktop;

/// <summary>
/// A second copy of the game started on the same data folder (from the desktop's menu, where nobody reads its
/// terminal) asks the running one to come to the front and then ends. The ask is a small file in the data folder:
/// the running copy watches for it on the file system's thread, raises its window on the next frame and removes
/// the file, which is the answer the second copy waits for.
/// </summary>
public sealed class SecondCopy : IDisposable
{
    public const string RequestFile = "show-window.request";

    readonly EngineHost _host;
    readonly string _path;
    readonly FileSystemWatcher? _watcher;
    readonly Action _onFrame;
    volatile bool _asked;

    SecondCopy(EngineHost host, string dataDir)
    {
        _host = host;
        _path = Path.Combine(dataDir, RequestFile);
        _onFrame = OnFrame;
        try
        {
            _watcher = new FileSystemWatcher(dataDir, RequestFile) { NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite };
            _watcher.Created += (_, _) => _asked = true;
            _watcher.Changed += (_, _) => _asked = true;
            _watcher.EnableRaisingEvents = true;
        }
        catch (Exception ex) when (ex is IOException or ArgumentException or PlatformNotSupportedException or UnauthorizedAccessException)
        {
            Log.Warning("a second copy of the game cannot ask this one to come to the front: " + ex.Message);
        }
        // An ask left over from a copy that gave up before this one started is answered at once.
        if (File.Exists(_path)) _asked = true;
        host.FrameUpdated += _onFrame;
    }

    /// <summary>The running copy: listens for asks to come to the front while <paramref name="host"/> runs.</summary>
    public static SecondCopy Listen(EngineHost host, string dataDir) => new(host, dataDir);

    void OnFrame()
    {
        if (!_asked) return;
        _asked = false;
        Log.Info("another copy of the game was started: this window comes to the front");
        _host.Backend.RaiseWindow();
        try { File.Delete(_path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The second copy: asks the copy holding <paramref name="dataDir"/> to come to the front and waits up to
    /// <paramref name="wait"/> for it to answer; false when it did not (it may be busy, or have no window).
    /// </summary>
    public static bool AskRunningToShow(string dataDir, TimeSpan wait)
    {
        var path = Path.Combine(dataDir, RequestFile);
        try { File.WriteAllText(path, DateTime.UtcNow.ToString("O")); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
        var until = DateTime.UtcNow + wait;
        while (DateTime.UtcNow < until)
        {
            if (!File.Exists(path)) return true;
            Thread.Sleep(20);
        }
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return false;
    }

    public void Dispose()
    {
        _host.FrameUpdated -= _onFrame;
        _watcher?.Dispose();
    }
}
