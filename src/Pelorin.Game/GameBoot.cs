using Pelorin.Engine;
using Pelorin.Sdk;

namespace Pelorin;

/// <summary>Wires the game into a host: registers the scenes and loads the start scene.</summary>
public static class GameBoot
{
    /// <summary>Build index of the start scene, whose "main" object carries the game's root behaviour.</summary>
    public const int StartScene = 0;

    public static void Install(EngineHost host)
    {
        // The product's settings and the platform SDKs come first: start-up code reads both.
        ProductSettings.Current = ProductSettings.Load(host.Resources.ContentRoot, host.Options.DataDir);
        DesktopSdk.Install(host, ProductSettings.Current);
        host.ShuttingDown += DesktopSdk.Shutdown;
        SceneSetup.Install(host);
        LevelEndWindows.Install();
        host.Scenes.Register(StartScene, static h =>
        {
            var main = new GameObject(h, "main");
            main.AddComponent<MainScript>();
        });
        host.Scenes.LoadScene(StartScene);
    }
}
