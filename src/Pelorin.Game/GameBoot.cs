using Pelorin.Engine;
using Pelorin.Sdk;

namespace Pelorin;

/// <summary>What a run changes at boot: settings given on the command line (they win over every file), and the
/// HTTP handler of the games services and analytics (tests put faults there).</summary>
public sealed class GameBootOptions
{
    public IReadOnlyDictionary<string, string>? Settings { get; init; }
    public HttpMessageHandler? Network { get; init; }
}

/// <summary>Wires the game into a host: registers the scenes and loads the start scene.</summary>
public static class GameBoot
{
    /// <summary>Build index of the start scene, whose "main" object carries the game's root behaviour.</summary>
    public const int StartScene = 0;

    /// <summary>Starts this boot's session (<see cref="GameSession.ForBoot"/>), then wires the game into <paramref name="host"/>.</summary>
    public static GameSession Install(EngineHost host, GameBootOptions? options = null)
    {
        var session = GameSession.ForBoot(host);
        // The product's settings and the platform SDKs come first: start-up code reads both.
        var settings = ProductSettings.Load(host.Resources.ContentRoot, host.Options.DataDir);
        if (options?.Settings != null)
            foreach (var (key, value) in options.Settings) settings.Set(key, value);
        ProductSettings.Current = settings;
        // The save merged on the companion server is laid over this computer's before anything reads it.
        CloudSaveValues.ApplyAtStart(host.Preferences, OnlineSettings.Server(settings));
        DesktopSdk.Install(host, settings, options?.Network, new OverlayTextSource());
        // A level open when the game closes is reported left while the SDK still takes events.
        host.ShuttingDown += static () => ManEventListen.Instance?.LeaveLevelPlay();
        host.ShuttingDown += DesktopSdk.Shutdown;
        SceneSetup.Install(host);
        LevelEndWindows.Install(session);
        SaveProblemNotice.Attach(host);
        host.Scenes.Register(StartScene, h =>
        {
            var main = new GameObject(h, "main");
            main.AddComponent<MainScript>();
            GameRoot.Init(main, session);
            // Parts of the start scene itself: the download component and the crash log.
            main.AddComponent<DownloadJson>();
            main.AddComponent<LogCollect>();
        });
        host.Scenes.LoadScene(StartScene);
        return session;
    }
}
