using System.Text;
using Pelorin.Engine;

namespace Pelorin.Sdk.Core;

/// <summary>
/// Writes and appends small text files on a background thread so a slow disk never stalls a frame. Writes to
/// one path happen in the order they were queued; <see cref="Flush"/> waits for everything queued so far.
/// </summary>
public sealed class BackgroundFileWriter : IDisposable
{
    readonly object _gate = new();
    readonly Queue<(string Path, string Text, bool Append)> _queue = new();
    readonly Thread _thread;
    long _queued;
    long _written;
    bool _stopping;

    public BackgroundFileWriter(string threadName = "pelorin-sdk-io")
    {
        _thread = new Thread(Loop) { IsBackground = true, Name = threadName };
        _thread.Start();
    }

    public void Append(string path, string text) => Enqueue(path, text, true);

    /// <summary>Replaces the file's content (through a temporary file, so a crash leaves the old or the new one).</summary>
    public void Replace(string path, string text) => Enqueue(path, text, false);

    void Enqueue(string path, string text, bool append)
    {
        lock (_gate)
        {
            if (_stopping) return;
            _queue.Enqueue((path, text, append));
            _queued++;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Waits until everything queued before the call is on disk, at most <paramref name="timeoutMs"/>.</summary>
    public bool Flush(int timeoutMs = 2000)
    {
        var deadline = LockDeadline.After(timeoutMs);
        lock (_gate)
        {
            long target = _queued;
            while (_written < target)
                if (!LockDeadline.Wait(_gate, deadline)) return false;
        }
        return true;
    }

    void Loop()
    {
        while (true)
        {
            (string Path, string Text, bool Append) job;
            lock (_gate)
            {
                while (_queue.Count == 0 && !_stopping) Monitor.Wait(_gate);
                if (_queue.Count == 0) return;
                job = _queue.Dequeue();
            }
            try { Write(job.Path, job.Text, job.Append); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"could not write {job.Path}: {ex.Message}");
            }
            lock (_gate)
            {
                _written++;
                Monitor.PulseAll(_gate);
            }
        }
    }

    static void Write(string path, string text, bool append)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        if (append)
        {
            File.AppendAllText(path, text, new UTF8Encoding(false));
            return;
        }
        var temp = path + ".tmp";
        File.WriteAllText(temp, text, new UTF8Encoding(false));
        File.Move(temp, path, overwrite: true);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        _thread.Join(3000);
    }
}
