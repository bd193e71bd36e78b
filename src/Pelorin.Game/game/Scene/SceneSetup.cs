using Pelorin.Engine;
using RZCommon;

namespace Pelorin;

/// <summary>Wires the puzzle scene into a host: its models and effects, the scene builder and the skin start-up.</summary>
public static class SceneSetup
{
    public static void Install(EngineHost host)
    {
        ScenePrefabs.Register(host);
        PuzzleScene.Register(host);
        GameParams.SkinInit = FasionConfig.Init;
    }

    /// <summary>The scene's process-wide state back to a fresh start (with the host's other resets).</summary>
    public static void ResetStatics()
    {
        FasionConfig.ResetStatics();
        ScenePrefabs.ResetStatics();
        RunManRenderTexture.ResetStatics();
        PuzzleScene.ResetStatics();
        UIEffectStage.ResetStatics();
        EffectClock.ResetStatics();
    }
}
