using Pelorin.Engine;

namespace Pelorin.Tests.Harness;

/// <summary>Tests that boot the game or touch its process-wide state run one at a time, in this collection.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameCollection
{
    public const string Name = "Game";
}

/// <summary>
/// Boots the real game on the headless backend (540x960, fixed step 1/60 s) in a fresh temporary data folder, in
/// a fresh <see cref="GameSession"/>; disposing shuts the host down and deletes the folder.
/// </summary>
public sealed class GameHarness : IDisposable
{
    public const double FrameSeconds = 1.0 / 60.0;

    /// <param name="dataDir">a data folder to use instead of a fresh temporary one (it is deleted on dispose)</param>
    /// <param name="prepare">runs with the data folder before the host opens it (to seed a save)</param>
    /// <param name="frameSeconds">the fixed frame step (1/60 s unless a test plays at another frame rate)</param>
    /// <param name="options">what the boot changes (settings, the games services' and analytics' network)</param>
    public GameHarness(int width = 540, int height = 960, int seed = 1234, bool boot = true, HttpMessageHandler? webHandler = null,
        string? dataDir = null, Action<string>? prepare = null, double frameSeconds = FrameSeconds, GameBootOptions? options = null)
    {
        Log.EchoToConsole = false;
        RandomSource.Reseed(seed);
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "pelorin-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        prepare?.Invoke(DataDir);
        Backend = new HeadlessBackend();
        Host = new EngineHost(Backend, new HostOptions
        {
            Width = width,
            Height = height,
            FixedStepSeconds = frameSeconds,
            DataDir = DataDir,
            WebHandler = webHandler,
        });
        // Started for this host before the boot, so what a test puts in before booting by hand is kept.
        GameSession.Start(Host);
        if (boot) GameBoot.Install(Host, options);
    }

    /// <summary>The session of this harness's run.</summary>
    public GameSession Session => GameSession.Current;

    public EngineHost Host { get; }
    public HeadlessBackend Backend { get; }
    public string DataDir { get; }
    public string PrefsPath => Path.Combine(DataDir, "prefs.db");

    /// <summary>The scene object "main" that carries the game's root behaviour.</summary>
    public GameObject Main => Host.Scenes.Find("main") ?? throw new InvalidOperationException("no main object");

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.RunFrame();
    }

    /// <summary>Runs whole frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void AdvanceSeconds(double seconds)
    {
        double until = Host.Clock.Time + seconds - 1e-9;
        while (Host.Clock.Time < until) Host.RunFrame();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when it still fails after the limit.</summary>
    public bool AdvanceUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Host.RunFrame();
        }
        return condition();
    }

    /// <summary>Runs frames until the splash has played its intro and the game modules exist.</summary>
    public bool AdvanceToGame(int maxFrames = 600) =>
        AdvanceUntil(static () => GameSession.Current.Registry?.GameModules != null, maxFrames);

    /// <summary>Runs frames, letting real time pass (for a server's answers), until <paramref name="condition"/> holds.</summary>
    public bool WaitReal(Func<bool> condition, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Leaves the data folder in place at the end (a later run of the same install reads it).</summary>
    public bool KeepDataDir { get; set; }

    public void Dispose()
    {
        Host.Dispose();
        GameSession.Start();
        if (KeepDataDir) return;
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A registry a test binds by hand, recording what it hears.</summary>
public sealed class ProbeRegistry : HandlerRegistry
{
    public List<string> Heard { get; } = new();

    /// <summary>Binds <paramref name="id"/> to record its name with the game time, answering <paramref name="answer"/>.</summary>
    public ProbeRegistry Record(MessageId id, Func<IMessageResult?>? answer = null, Func<double>? clock = null)
    {
        Bind(id, _ =>
        {
            Heard.Add(clock == null ? id.ToString() : $"{id}@{clock():0.000}");
            return answer?.Invoke();
        });
        return this;
    }
}

/// <summary>Collects log lines while alive.</summary>
public sealed class LogCapture : IDisposable
{
    public LogCapture() => Log.LineLogged += OnLine;

    public List<(LogLevel Level, string Text)> Lines { get; } = new();

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    void OnLine(LogLevel level, string text) => Lines.Add((level, text));

    public void Dispose() => Log.LineLogged -= OnLine;
}
