namespace Pelorin.Engine.Scene;

/// <summary>Everything a host needs to start: backend, clock mode, folders and first scene.</summary>
public sealed class HostOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Pelorin";
    /// <summary>Seconds per frame for a deterministic run, or null to follow the wall clock.</summary>
    public double? FixedStepSeconds { get; init; }
    public string DataDir { get; init; } = "";
    public string ContentRoot { get; init; } = ResourceLoader.DefaultContentRoot();
    public string? ScreenshotPath { get; init; }
    public Color4 ClearColor { get; init; } = new(246, 240, 228);

    /// <summary>The HTTP handler behind <see cref="EngineHost.Web"/>; null for the platform's own (tests inject faults here).</summary>
    public HttpMessageHandler? WebHandler { get; init; }
}

/// <summary>
/// The engine: owns the backend, clocks, input, scenes, resources and the preference store, and runs frames.
/// A frame: clocks → input → main-thread work (web answers) → audio → pending scene load → updates (components, then their children; then late
/// updates) → destroyed objects removed → render layers drawn in order → present.
/// </summary>
public sealed class EngineHost : IDisposable
{
    readonly List<IRenderLayer> _layers = new();
    readonly List<Action> _frameEndActions = new();
    bool _lastFocus = true;
    bool _quitRequested;
    bool _shutDown;
    string? _screenshotThisFrame;

    public EngineHost(IPlatformBackend backend, HostOptions options)
    {
        Backend = backend;
        Options = options;
        Clock = new FrameClock(options.FixedStepSeconds);
        Scenes = new SceneManager(this);
        Resources = new ResourceLoader(options.ContentRoot);
        // Opening the preference database (loading SQLite, reading the file) and opening the window each take a
        // good part of the start; they share nothing, so the database opens on a worker while the window comes up.
        var preferences = Task.Run(() => new KeyValueStore(Path.Combine(options.DataDir, "prefs.db")));
        backend.Open(new BackendOptions(options.Width, options.Height, options.Title));
        Preferences = preferences.GetAwaiter().GetResult();
        Audio = AudioDevice.ForBackend(backend);
        Resources.RegisterLoader<AudioClip>(new AudioClipLoader(Resources).Load);
        Web = new WebRequests(MainThread, new FileCache(Path.Combine(options.DataDir, "cache")), backend.Graphics, options.WebHandler)
        {
            // Local pictures may be read through the web layer, but only the game's own files.
            LocalFileRoot = string.IsNullOrEmpty(options.DataDir) ? null : options.DataDir,
        };
        Current = this;
    }

    /// <summary>The running host, for the few places that reach for "the" engine.</summary>
    public static EngineHost? Current { get; private set; }

    public IPlatformBackend Backend { get; }
    public HostOptions Options { get; }
    public FrameClock Clock { get; }
    public InputState Input { get; } = new();
    public SceneManager Scenes { get; }
    public ResourceLoader Resources { get; }
    public KeyValueStore Preferences { get; }

    /// <summary>Work other threads hand to the main thread; drained at the start of every frame.</summary>
    public MainThreadQueue MainThread { get; } = new();

    /// <summary>The sound card, or a silent stand-in headless and where none opens.</summary>
    public AudioDevice Audio { get; }

    /// <summary>HTTP requests whose answers arrive on the main thread.</summary>
    public WebRequests Web { get; }

    public int ScreenWidth => Backend.Width;
    public int ScreenHeight => Backend.Height;
    public bool Focused => _lastFocus;
    public bool QuitRequested => _quitRequested || Backend.CloseRequested;

    int _targetFrameRate;

    /// <summary>Frame-rate cap; 0 or less runs uncapped.</summary>
    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set { _targetFrameRate = value; Backend.SetTargetFrameRate(value); }
    }

    public int DisplayRefreshRate => Backend.DisplayRefreshRate;

    /// <summary>Seconds without input before the screen may dim; -1 never sleeps (desktop: advisory only).</summary>
    public int SleepTimeout { get; set; }

    /// <summary>Raised on the main thread at the end of each frame's updates.</summary>
    public event Action? FrameUpdated;

    /// <summary>Told at each stage of a frame (probes only; null in the game).</summary>
    public IFrameStageListener? StageListener { get; set; }

    /// <summary>Raised once when the host shuts down, after components heard OnApplicationQuit.</summary>
    public event Action? ShuttingDown;

    public void AddRenderLayer(IRenderLayer layer)
    {
        _layers.Add(layer);
        _layers.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    public void RemoveRenderLayer(IRenderLayer layer) => _layers.Remove(layer);

    /// <summary>Runs once at the end of the current frame (after rendering).</summary>
    public void AtFrameEnd(Action action) => _frameEndActions.Add(action);

    /// <summary>Asks the loop to end after this frame; safe from any thread.</summary>
    public void RequestQuit() => _quitRequested = true;

    /// <summary>Saves a PNG of the next presented frame (window backend only).</summary>
    public void CaptureNextFrame(string path) => _screenshotThisFrame = path;

    /// <summary>Runs frames until the window closes, quit is requested, or <paramref name="maxFrames"/> pass.</summary>
    public void Run(long? maxFrames = null)
    {
        while (!QuitRequested)
        {
            bool last = maxFrames is long n && Clock.FrameCount + 1 >= n;
            if (last && Options.ScreenshotPath != null) _screenshotThisFrame = Options.ScreenshotPath;
            RunFrame();
            if (last) break;
        }
        Shutdown();
    }

    /// <summary>One whole frame.</summary>
    public void RunFrame()
    {
        Clock.Tick();
        Backend.PollInput(Input, Clock.RealTimeSinceStartup);
        Input.ApplyQueuedPointer(Clock.RealTimeSinceStartup);
        Input.ApplyQueuedKey(Clock.RealTimeSinceStartup);
        bool focus = Backend.Focused;
        if (focus != _lastFocus)
        {
            _lastFocus = focus;
            Scenes.Broadcast(focus ? FocusGained : FocusLost);
        }
        MainThread.Drain();
        StageListener?.OnStage(FrameStage.Input, null);
        Audio.Update(Clock.DeltaTime);
        Scenes.ProcessPendingLoad();
        Scenes.UpdateAll();
        try { FrameUpdated?.Invoke(); }
        catch (Exception ex) { Log.Exception("frame listener", ex); }
        Scenes.FlushDestroyed();
        StageListener?.OnStage(FrameStage.Update, null);
        Render();
        for (int i = 0; i < _frameEndActions.Count; i++)
        {
            try { _frameEndActions[i](); }
            catch (Exception ex) { Log.Exception("end-of-frame action", ex); }
        }
        _frameEndActions.Clear();
    }

    static readonly Action<Component> FocusGained = static c => c.OnApplicationFocus(true);
    static readonly Action<Component> FocusLost = static c => c.OnApplicationFocus(false);
    static readonly Action<Component> Quit = static c => c.OnApplicationQuit();

    void Render()
    {
        Backend.BeginFrame(Options.ClearColor);
        var g = Backend.Graphics;
        for (int i = 0; i < _layers.Count; i++)
        {
            try { _layers[i].Render(g); }
            catch (Exception ex) { Log.Exception($"render layer {_layers[i].GetType().Name}", ex); }
            StageListener?.OnStage(FrameStage.Layer, _layers[i]);
        }
        var shot = _screenshotThisFrame;
        _screenshotThisFrame = null;
        Backend.EndFrame(shot);
        StageListener?.OnStage(FrameStage.Present, null);
    }

    /// <summary>Tells every component the application ends, then saves preferences. Idempotent.</summary>
    public void Shutdown()
    {
        if (_shutDown) return;
        _shutDown = true;
        Scenes.Broadcast(Quit);
        try { ShuttingDown?.Invoke(); }
        catch (Exception ex) { Log.Exception("shutdown listener", ex); }
        Preferences.Save();
    }

    public void Dispose()
    {
        Shutdown();
        Web.Dispose();
        Preferences.Dispose();
        Audio.Dispose();
        Backend.Dispose();
        if (Current == this) Current = null;
    }
}
