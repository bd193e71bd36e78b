using System.Collections.Concurrent;
using System.Text;

namespace Pelorin.Engine;

/// <summary>Severity of a log line.</summary>
public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>
/// The platform log: lines go to stderr and, once a file is attached, to a rotated log file written by a
/// background thread so a slow disk never stalls the frame. Errors are also raised on <see cref="ErrorLogged"/>.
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
    static volatile bool _stopping;

    /// <summary>Lowest level that is written anywhere.</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>Whether lines are echoed to stderr (tests turn this off to keep output short).</summary>
    public static bool EchoToConsole { get; set; } = true;

    /// <summary>Raised for every error line, on the thread that logged it.</summary>
    public static event Action<string>? ErrorLogged;

    /// <summary>Raised for every line at or above <see cref="MinimumLevel"/>; tests capture lines with it.</summary>
    public static event Action<LogLevel, string>? LineLogged;

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(string context, Exception ex) => Write(LogLevel.Error, context + ": " + ex);

    public static void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        var line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{LevelName(level)}] {message}";
        if (EchoToConsole) Console.Error.WriteLine(line);
        if (_writer != null) { Pending.Enqueue(line); Wake.Set(); }
        LineLogged?.Invoke(level, message);
        if (level == LogLevel.Error) ErrorLogged?.Invoke(message);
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
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read), new UTF8Encoding(false));
            }
            catch (Exception ex)
            {
                Console.Error.WriteLine("log file unavailable: " + ex.Message);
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

    static void WriterLoop()
    {
        while (true)
        {
            Wake.WaitOne(500);
            Drain();
            if (_stopping) { Drain(); return; }
        }
    }

    static void Drain()
    {
        var file = _file;
        if (file == null) return;
        bool wrote = false;
        while (Pending.TryDequeue(out var line)) { file.WriteLine(line); wrote = true; }
        if (wrote) file.Flush();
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
        lock (FileGate) { Drain(); _file?.Dispose(); _file = null; }
    }
}
