using Pelorin.Engine;

namespace Pelorin;

/// <summary>Wires the puzzle scene into a host: its models and effects and the scene builder.</summary>
public static class SceneSetup
{
    public static void Install(EngineHost host)
    {
        ScenePrefabs.Register(host);
        PuzzleScene.Register(host);
    }
}
