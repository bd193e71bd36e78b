using Pelorin.Engine;

namespace Pelorin.Sdk.Core;

/// <summary>
/// The host-bound half of the <see cref="SdkRuntime"/>, made when the SDK is installed on a host: the HTTP client,
/// the event thread, the background writer, the card overlay and the clock-driven timers. Ticked once per frame on the main thread at the end of the frame's updates.
/// Delays are measured on the host's real-time clock (simulated under a fixed step) and checked every frame;
/// due SDK events go to the <see cref="SdkWorker"/> thread in one batch. Under a fixed step the main thread
/// waits for that batch (bounded), so a simulated run sees every event on the same frame each time.
/// </summary>
internal sealed class SdkServices : IDisposable
{
    const int FixedStepWaitMs = 250;

    readonly List<Timed> _timers = new();
    readonly List<Timed> _mainQueue = new();
    readonly List<Timed> _mainRun = new();
    readonly object _mainGate = new();
    readonly Action _tick;
    readonly List<Action> _pendingEvents = new();

    public SdkServices(EngineHost host, ProductSettings settings, HttpMessageHandler? network = null, IOverlayTextSource? texts = null)
    {
        // One client for the games services and analytics; each request carries its own time-out.
        Http = new HttpClient(network ?? new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(5), PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
        {
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        };
        Http.DefaultRequestHeaders.UserAgent.ParseAdd("Pelorin/1.0");
        Host = host;
        Settings = settings;
        Simulation = new AdSimulation(settings, RandomSource.Seed);
        Worker = new SdkWorker();
        Files = new BackgroundFileWriter();
        MainThreadId = Environment.CurrentManagedThreadId;
        Texts = new OverlayTexts(texts);
        Overlay = new AdOverlay(this);
        _tick = Tick;
        host.FrameUpdated += _tick;
        host.AddRenderLayer(Overlay);
    }

    public EngineHost Host { get; }
    public HttpClient Http { get; }
    public ProductSettings Settings { get; }
    public AdSimulation Simulation { get; }
    public SdkWorker Worker { get; }
    public BackgroundFileWriter Files { get; }
    public AdOverlay Overlay { get; }
    public OverlayTexts Texts { get; }
    public int MainThreadId { get; }

    public double Now => Host.Clock.RealTimeSinceStartup;

    /// <summary>Runs <paramref name="action"/> on the main thread once <paramref name="seconds"/> of real time passed.</summary>
    public void After(double seconds, Action action) => _timers.Add(new Timed(Now + seconds, 0, action));

    /// <summary>Raises an SDK event on the worker thread <paramref name="seconds"/> of real time from now.</summary>
    public void RaiseAfter(double seconds, Action raise) => After(seconds, () => _pendingEvents.Add(raise));

    /// <summary>Raises an SDK event on the worker thread at this frame's hand-over.</summary>
    public void Raise(Action raise) => _pendingEvents.Add(raise);

    /// <summary>Runs a callback on the main thread in the next frame (callbacks of the games services, consent).</summary>
    public void PostNextFrame(Action action)
    {
        lock (_mainGate) _mainQueue.Add(new Timed(0, Host.Clock.FrameCount, action));
    }

    void Tick()
    {
        RunMainQueue();
        RunDueTimers();
        Overlay.Update();
        HandOverEvents();
    }

    void RunMainQueue()
    {
        long frame = Host.Clock.FrameCount;
        lock (_mainGate)
        {
            int kept = 0;
            for (int i = 0; i < _mainQueue.Count; i++)
            {
                var item = _mainQueue[i];
                if (item.Frame < frame) _mainRun.Add(item);
                else _mainQueue[kept++] = item;
            }
            _mainQueue.RemoveRange(kept, _mainQueue.Count - kept);
        }
        for (int i = 0; i < _mainRun.Count; i++) Invoke(_mainRun[i].Action, "SDK callback");
        _mainRun.Clear();
    }

    void RunDueTimers()
    {
        double now = Now;
        // Timers added while running wait for the next frame's check.
        int count = _timers.Count;
        for (int i = 0; i < count;)
        {
            var t = _timers[i];
            if (t.Due <= now)
            {
                _timers.RemoveAt(i);
                count--;
                Invoke(t.Action, "SDK timer");
            }
            else i++;
        }
    }

    void HandOverEvents()
    {
        if (_pendingEvents.Count == 0) return;
        for (int i = 0; i < _pendingEvents.Count; i++) Worker.Enqueue(_pendingEvents[i]);
        _pendingEvents.Clear();
        if (Host.Clock.FixedStep != null && !Worker.WaitIdle(FixedStepWaitMs))
            Log.Warning("SDK events still running after " + FixedStepWaitMs + " ms");
    }

    static void Invoke(Action action, string context)
    {
        try { action(); }
        catch (Exception ex) { Log.Exception(context, ex); }
    }

    public void Dispose()
    {
        Host.FrameUpdated -= _tick;
        Host.RemoveRenderLayer(Overlay);
        Overlay.Dispose();
        Worker.Dispose();
        Files.Dispose();
        Http.Dispose();
    }

    readonly record struct Timed(double Due, long Frame, Action Action);
}
