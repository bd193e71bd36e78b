using Pelorin.Engine;

namespace Pelorin.Tests.Desktop;

/// <summary>
/// The game booted in a real window for pictures of its windows: PELORIN_SHOT_DIR keeps the pictures (else they go
/// to a temporary folder that is removed), PELORIN_SHOT_LANG names the language to draw (Russian, Arabic...). The
/// preference store can be filled before boot; the run starts once the game modules exist.
/// </summary>
sealed class WindowShots : IDisposable
{
    readonly string? _keep;
    readonly string _data;
    readonly List<string> _shots = new();

    /// <param name="settings">product settings (JSON) written to the data folder before boot</param>
    public WindowShots(int width, int height, int seed, Action<KeyValueStore>? stored = null, string? settings = null)
    {
        _keep = Environment.GetEnvironmentVariable("PELORIN_SHOT_DIR");
        Dir = _keep ?? Path.Combine(Path.GetTempPath(), "pelorin-shots-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        _data = Path.Combine(Path.GetTempPath(), "pelorin-shot-data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_data);
        if (settings != null) File.WriteAllText(Path.Combine(_data, ProductSettings.FileName), settings);
        GameSession.Start();
        Log.EchoToConsole = false;
        RandomSource.Reseed(seed);
        var language = Environment.GetEnvironmentVariable("PELORIN_SHOT_LANG");
        SystemInfo.LanguageOverride = string.IsNullOrEmpty(language) ? null : language;
        Tag = string.IsNullOrEmpty(language) ? "" : "-" + Pelorin.Localization.CodeOf(language);
        Host = new EngineHost(new RaylibBackend(), new HostOptions
        {
            Width = width, Height = height, FixedStepSeconds = 1.0 / 60.0, DataDir = _data,
        });
        stored?.Invoke(Host.Preferences);
        GameBoot.Install(Host);
        for (int i = 0; i < 600 && GameSession.Current.Registry?.GameModules == null; i++) Host.RunFrame();
    }

    /// <summary>A returning player on <paramref name="level"/>: the level plays behind the windows, without the tutorial's finger.</summary>
    public static WindowShots OverLevel(int level, int width = 720, int height = 1280, string? settings = null) =>
        new(width, height, 7, st =>
        {
            st.SetInt(GameParams._CurLvKey, level);
            st.SetInt(ManGuide.Key, 1);
        }, settings);

    /// <summary>A returning player on level 12 whose launch pop-ups are out of the way: the menu opens bare.</summary>
    public static void ReturningOnLevel12(KeyValueStore st)
    {
        st.SetInt(GameParams._CurLvKey, 12);
        st.SetInt(ManGuide.Key, 1);
        st.SetInt(MainMenuController.FirstLoginKey, 1);
        st.SetInt(AutoOpenController.LaunchKey, 2);
        st.SetInt(RatingController.OpenedStoreKey, 1);
        st.SetInt(SpinWnd.SpinKey, TimeUtils.DayOfYear());
    }

    public EngineHost Host { get; }

    /// <summary>Where the pictures go.</summary>
    public string Dir { get; }

    /// <summary>"-ru", "-ar"... after each picture's name when a language was asked for.</summary>
    public string Tag { get; }

    /// <summary>Saves the next frame as <paramref name="name"/>.png.</summary>
    public void Shot(string name)
    {
        var path = Path.Combine(Dir, name + Tag + ".png");
        Host.CaptureNextFrame(path);
        Host.RunFrame();
        _shots.Add(path);
    }

    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++) Host.RunFrame();
    }

    public void Seconds(double s) => Run((int)Math.Ceiling(s * 60));

    /// <summary>Every picture taken has the window's size and more colours than an empty or half-drawn frame.</summary>
    public void AssertFinished(int width, int height)
    {
        foreach (var path in _shots)
        {
            var image = PngImage.Read(path);
            Assert.Equal((width, height), (image.Width, image.Height));
            Assert.True(image.DistinctColours() > 200, $"{Path.GetFileName(path)} shows a full picture");
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        SystemInfo.LanguageOverride = null;
        GameSession.Start();
        try { Directory.Delete(_data, true); } catch (IOException) { }
        if (_keep == null) try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
