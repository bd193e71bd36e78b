using System.Collections.Concurrent;
using Pelorin.Engine;

namespace Pelorin;

/// <summary>
/// Sends the game's errors and caught exceptions to the maker's log server, one request per distinct message, until
/// the store lists a newer version than the one running. Entries are logged on any thread; they are queued and
/// sent from the main thread. Exceptions that end a worker thread or the process are written to a file in the data
/// folder (nothing can be sent while the process dies) and sent at the next start.
/// </summary>
public sealed class LogCollect : Component
{
    public const string LastVersionKey = "_LastVersion";

    /// <summary>The player's "send crash reports" switch (1 on, the default; 0 off).</summary>
    public const string SendReportsKey = "_SendCrashReports";

    public const string LogPath = "/index.php/index/Logs?log=";

    /// <summary>Reports left for the next start by an exception that ended the process.</summary>
    public const string PendingFile = "crash-pending.txt";

    /// <summary>At most this many reports leave in one run, so an error raised every frame cannot flood the server.</summary>
    public const int MaxReportsPerRun = 50;

    /// <summary>Entries waiting for the main thread beyond this are dropped.</summary>
    const int MaxQueued = 256;

    /// <summary>Longest address sent: servers refuse longer request lines, so long reports are cut to fit.</summary>
    public const int MaxUrlLength = 6000;

    readonly ConcurrentQueue<(LogKind Kind, string Text, string Trace)> _queue = new();
    readonly Action<LogKind, string, string> _onEntry;
    readonly UnhandledExceptionEventHandler _onUnhandled;
    readonly EventHandler<UnobservedTaskExceptionEventArgs> _onUnobserved;
    string? _lastText, _lastTrace;
    LogKind _lastKind;
    bool _hasLast;
    string _header = "";
    string _home = "";
    bool _subscribed;
    int _sent;

    public LogCollect()
    {
        _onEntry = OnEntry;
        _onUnhandled = OnUnhandled;
        _onUnobserved = OnUnobserved;
    }

    /// <summary>The running version (the product's version text as a number; 0 when it is not one).</summary>
    public float CurrentVersion { get; private set; }

    /// <summary>The newest version the store page listed, as stored.</summary>
    public float LastVersion { get; private set; }

    public bool Collect { get; set; }
    public bool ShowStackTrace { get; set; }

    /// <summary>Reports sent in this run.</summary>
    public int SentCount => _sent;

    /// <summary>Whether the version check is waiting for the store page.</summary>
    public bool CheckingVersion { get; private set; }

    string Server => OnlineSettings.Address(ProductSettings.Current, OnlineSettings.CrashServerKey).TrimEnd('/');
    string VersionText => ProductSettings.Current.GetString("product.version", "");
    string AppName => ProductSettings.Current.GetString("product.name", "Pelorin");

    protected override void Start()
    {
        CurrentVersion = StoreVersion.ParseAppVersion(VersionText);
        // Stored as a float, straight in the engine's store; older saves of this build kept the version as text.
        LastVersion = PreferenceStore.GetFloatNow(LastVersionKey) ?? StoreVersion.ParseAppVersion(PreferenceStore.GetString(LastVersionKey));
        _header = CrashReport.Header(Host.Backend.GetType().Name.Replace("Backend", "", StringComparison.Ordinal));
        _home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        StartVersionCheck();
        Collect = true;
        ShowStackTrace = true;
        Log.EntryLogged += _onEntry;
        AppDomain.CurrentDomain.UnhandledException += _onUnhandled;
        TaskScheduler.UnobservedTaskException += _onUnobserved;
        _subscribed = true;
        SendPending();
    }

    protected override void Update()
    {
        while (_queue.TryDequeue(out var entry)) Handle(entry.Kind, entry.Text, entry.Trace);
    }

    protected override void OnApplicationQuit() => Unsubscribe();

    protected override void OnDestroy() => Unsubscribe();

    void Unsubscribe()
    {
        if (!_subscribed) return;
        _subscribed = false;
        Log.EntryLogged -= _onEntry;
        AppDomain.CurrentDomain.UnhandledException -= _onUnhandled;
        TaskScheduler.UnobservedTaskException -= _onUnobserved;
    }

    // Any thread.
    void OnEntry(LogKind kind, string text, string trace)
    {
        if (_queue.Count < MaxQueued) _queue.Enqueue((kind, text, trace));
    }

    void StartVersionCheck()
    {
        var pattern = OnlineSettings.Address(ProductSettings.Current, OnlineSettings.VersionCheckKey);
        var package = SDKUtils.inst?.GetPkgName() ?? ProductSettings.Current.GetString("product.packageName", "");
        if (pattern.Length == 0 || package.Length == 0) return;
        CheckingVersion = true;
        var url = pattern.Replace("{0}", Uri.EscapeDataString(package), StringComparison.Ordinal);
        var main = Host.MainThread;
        DownloadJson.DownJson(url, page =>
        {
            // The page can be large and its patterns slow: read it off the main thread.
            _ = System.Threading.Tasks.Task.Run(() =>
            {
                var version = StoreVersion.Parse(page);
                main.Post(() => OnStoreVersion(version));
            });
        });
    }

    void OnStoreVersion(float? version)
    {
        CheckingVersion = false;
        if (version is not float v) return; // unreadable: the stored last version stays in force
        LastVersion = v;
        PreferenceStore.SetFloatNow(LastVersionKey, v);
    }

    /// <summary>One log entry, on the main thread: filtered, de-duplicated, then sent.</summary>
    public void Handle(LogKind kind, string text, string trace)
    {
        text ??= "";
        trace ??= "";
        if (LastVersion > CurrentVersion || !Collect) return;
        if (text.Length == 0 && trace.Length == 0) return;
        if (_hasLast && kind == _lastKind && text == _lastText && trace == _lastTrace) return;
        _hasLast = true;
        _lastKind = kind;
        _lastText = text;
        _lastTrace = trace;
        var report = CrashReport.Build(kind, _header, text, ShowStackTrace ? trace : "");
        if (report == null) return;
        Send(report);
    }

    bool Allowed() => PreferenceStore.GetInt(SendReportsKey, 1) != 0 && Server.Length > 0 && _sent < MaxReportsPerRun;

    void Send(string report)
    {
        if (!Allowed()) return;
        _sent++;
        DownloadJson.DownJson(ReportUrl(report), static _ => { });
    }

    /// <summary>The upload address for <paramref name="report"/>: home folder hidden, escaped, cut to <see cref="MaxUrlLength"/>.</summary>
    public string ReportUrl(string report)
    {
        report = CrashReport.Scrub(report, _home);
        var prefix = Server + LogPath;
        var suffix = "&apkName=" + Uri.EscapeDataString(AppName + "/" + VersionText);
        var body = Uri.EscapeDataString(report);
        while (prefix.Length + body.Length + suffix.Length > MaxUrlLength && report.Length > 0)
        {
            int keep = report.Length * 3 / 4;
            if (keep > 0 && char.IsHighSurrogate(report[keep - 1])) keep--;
            report = report[..keep];
            body = Uri.EscapeDataString(report);
        }
        return prefix + body + suffix;
    }

    // A worker thread or the process is ending: nothing can be sent now, so the report waits in a file.
    void OnUnhandled(object sender, UnhandledExceptionEventArgs e)
    {
        if (e.ExceptionObject is not Exception ex) return;
        var report = CrashReport.Build(LogKind.Exception, _header, "unhandled: " + ex.GetType().FullName + ": " + ex.Message,
            ex.StackTrace ?? "");
        var dir = Host.Options.DataDir;
        if (report == null || LastVersion > CurrentVersion || string.IsNullOrEmpty(dir)) return;
        try { File.AppendAllText(Path.Combine(dir, PendingFile), Escape(report) + "\n"); }
        catch (Exception io) when (io is IOException or UnauthorizedAccessException) { }
    }

    void OnUnobserved(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        var ex = e.Exception.InnerException ?? e.Exception;
        _onEntry(LogKind.Exception, "unobserved task: " + ex.GetType().FullName + ": " + ex.Message, ex.StackTrace ?? "");
    }

    void SendPending()
    {
        if (string.IsNullOrEmpty(Host.Options.DataDir)) return;
        var path = Path.Combine(Host.Options.DataDir, PendingFile);
        string[] lines;
        try
        {
            if (!File.Exists(path)) return;
            lines = File.ReadAllLines(path);
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return; }
        if (LastVersion > CurrentVersion) return;
        for (int i = 0; i < lines.Length; i++)
            if (lines[i].Length > 0) Send(Unescape(lines[i]));
    }

    // One report per line in the pending file.
    static string Escape(string report) => report.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal);

    static string Unescape(string line)
    {
        var sb = new System.Text.StringBuilder(line.Length);
        for (int i = 0; i < line.Length; i++)
        {
            if (line[i] == '\\' && i + 1 < line.Length)
            {
                i++;
                sb.Append(line[i] == 'n' ? '\n' : line[i]);
            }
            else sb.Append(line[i]);
        }
        return sb.ToString();
    }
}
