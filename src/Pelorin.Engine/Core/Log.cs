using System.Collections.Concurrent;
using System.Text;

namespace Pelorin.Engine.Core;

/// <summary>Severity of a log line.</summary>
public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>What a log entry is, for listeners that treat caught exceptions apart from other errors.</summary>
public enum LogKind { Log, Warning, Error, Exception }

/// <summary>
/// The platform log: lines go to stderr and, once a file is attached, to a rotated log file written by a
/// background thread so a slow disk never stalls the frame. Errors are also raised on <see cref="ErrorLogged"/>.
/// Logging never ends the process: a line the file cannot take (disk full) is dropped and counted, the file is
/// reopened a little later, and the count is written there once it takes lines again.
/// </summary>
public static class Log
{
    const long RotateBytes = 1 << 20;
    const int KeptFiles = 3;

    static readonly ConcurrentQueue<string> Pending = new();
    static readonly AutoResetEvent Wake = new(false);
    static readonly object FileGate = new();
    static Thread? _writer;
    static StreamWriter? _file;
    static string? _filePath;
    static volatile bool _stopping;
    static long _dropped;
    static long _reopenAfter;
    const int ReopenDelayMs = 2000;
    const int MaxPendingLines = 10000;

    /// <summary>Lines the log file could not take since the last line it did (diagnostics and tests).</summary>
    public static long DroppedLines => Interlocked.Read(ref _dropped);

    /// <summary>Lowest level that is written anywhere.</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>Whether lines are echoed to stderr (tests turn this off to keep output short).</summary>
    public static bool EchoToConsole { get; set; } = true;

    /// <summary>Raised for every error line, on the thread that logged it.</summary>
    public static event Action<string>? ErrorLogged;

    /// <summary>Raised for every line at or above <see cref="MinimumLevel"/>; tests capture lines with it.</summary>
    public static event Action<LogLevel, string>? LineLogged;

    /// <summary>
    /// Raised for every entry at or above <see cref="MinimumLevel"/>, on the thread that logged it, with its kind, its
    /// text and a stack trace: the exception's for <see cref="Exception(string, System.Exception)"/>, the caller's for
    /// errors, empty otherwise.
    /// </summary>
    public static event Action<LogKind, string, string>? EntryLogged;

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>A caught exception: logged as an error, and handed to <see cref="EntryLogged"/> as an exception.</summary>
    public static void Exception(string context, Exception ex)
    {
        if (!WriteLine(LogLevel.Error, context + ": " + ex)) return;
        RaiseEntry(LogKind.Exception, context + ": " + ex.GetType().FullName + ": " + ex.Message, ex.StackTrace ?? "");
    }

    public static void Write(LogLevel level, string message)
    {
        if (!WriteLine(level, message) || EntryLogged == null) return;
        var kind = level switch { LogLevel.Error => LogKind.Error, LogLevel.Warning => LogKind.Warning, _ => LogKind.Log };
        // Only errors carry the caller's trace: taking one is too slow for every line.
        var trace = kind == LogKind.Error ? new System.Diagnostics.StackTrace(2, false).ToString() : "";
        RaiseEntry(kind, message, trace);
    }

    static void RaiseEntry(LogKind kind, string message, string trace)
    {
        try { EntryLogged?.Invoke(kind, message, trace); }
        catch (Exception ex)
        {
            try { Console.Error.WriteLine("log listener failed: " + ex.Message); }
            catch (IOException) { }
        }
    }

    static bool WriteLine(LogLevel level, string message)
    {
        if (level < MinimumLevel) return false;
        var line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{LevelName(level)}] {message}";
        if (EchoToConsole)
        {
            try { Console.Error.WriteLine(line); }
            catch (IOException) { }
        }
        if (_writer != null)
        {
            // A file that takes no lines for a long time must not grow memory without bound.
            if (Pending.Count < MaxPendingLines) Pending.Enqueue(line);
            else Interlocked.Increment(ref _dropped);
            Wake.Set();
        }
        try
        {
            LineLogged?.Invoke(level, message);
            if (level == LogLevel.Error) ErrorLogged?.Invoke(message);
        }
        catch (Exception ex)
        {
            try { Console.Error.WriteLine("log listener failed: " + ex.Message); }
            catch (IOException) { }
        }
        return true;
    }

    static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Debug => "debug",
        LogLevel.Info => "info",
        LogLevel.Warning => "warn",
        _ => "error",
    };

    /// <summary>Starts writing to <paramref name="directory"/>/pelorin.log, rotating older files.</summary>
    public static void AttachFile(string directory)
    {
        lock (FileGate)
        {
            if (_writer != null) return;
            try
            {
                Directory.CreateDirectory(directory);
                var path = Path.Combine(directory, "pelorin.log");
                Rotate(path);
                _file = OpenFile(path);
                _filePath = path;
            }
            catch (Exception ex)
            {
                try { Console.Error.WriteLine("log file unavailable: " + ex.Message); }
                catch (IOException) { }
                return;
            }
            _stopping = false;
            _writer = new Thread(WriterLoop) { IsBackground = true, Name = "pelorin-log" };
            _writer.Start();
        }
    }

    static void Rotate(string path)
    {
        if (!File.Exists(path) || new FileInfo(path).Length < RotateBytes) return;
        for (int i = KeptFiles - 1; i >= 1; i--)
        {
            var older = path + "." + i;
            var newer = i == 1 ? path : path + "." + (i - 1);
            if (File.Exists(newer)) File.Move(newer, older, overwrite: true);
        }
    }

    static StreamWriter OpenFile(string path) =>
        // No buffer in the stream itself: a stream left with unwritten bytes would try them again when finalized.
        new(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0), new UTF8Encoding(false));

    static void WriterLoop()
    {
        while (true)
        {
            Wake.WaitOne(500);
            try
            {
                Drain();
                if (_stopping) { Drain(); return; }
            }
            catch (Exception ex)
            {
                // Whatever goes wrong here, the game goes on; the line reaches stderr at least.
                try { Console.Error.WriteLine("log writer: " + ex.Message); }
                catch (IOException) { }
                if (_stopping) return;
            }
        }
    }

    static void Drain()
    {
        var file = _file ?? Reopen();
        if (file == null)
        {
            // No file to take them: drop what is queued, counted, and try again after a pause.
            while (Pending.TryDequeue(out _)) Interlocked.Increment(ref _dropped);
            return;
        }
        try
        {
            long dropped = Interlocked.Read(ref _dropped);
            if (dropped > 0)
            {
                file.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [warn] log: {dropped} lines were dropped while the log file could not be written");
                Interlocked.Add(ref _dropped, -dropped);
            }
            int n = 0;
            while (Pending.TryDequeue(out var line)) { file.WriteLine(line); n++; }
            if (n > 0 || dropped > 0) file.Flush();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // The lines in the writer's buffer are lost with it; the count says so once the file works again.
            Interlocked.Increment(ref _dropped);
            while (Pending.TryDequeue(out _)) Interlocked.Increment(ref _dropped);
            DropFile();
            _reopenAfter = Environment.TickCount64 + ReopenDelayMs;
        }
    }

    static StreamWriter? Reopen()
    {
        if (_filePath == null || Environment.TickCount64 < _reopenAfter) return null;
        try { return _file = OpenFile(_filePath); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _reopenAfter = Environment.TickCount64 + ReopenDelayMs;
            return null;
        }
    }

    static void DropFile()
    {
        var file = _file;
        _file = null;
        if (file == null) return;
        // Disposing flushes; on a full disk that throws again, and the buffered lines are gone either way.
        try { file.Dispose(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        try { file.BaseStream.Dispose(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
    }

    /// <summary>Writes everything queued and closes the file; further lines go to stderr only.</summary>
    public static void Close()
    {
        Thread? writer;
        lock (FileGate) { writer = _writer; _writer = null; }
        if (writer == null) return;
        _stopping = true;
        Wake.Set();
        writer.Join(2000);
        lock (FileGate)
        {
            try { Drain(); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            DropFile();
            _filePath = null;
        }
    }
}
