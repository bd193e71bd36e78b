using Pelorin.Engine;

namespace Pelorin;

/// <summary>
/// The root object's parts after the game's root behaviour: the dimming, the per-frame components and the module
/// registry of the session, which keeps it.
/// </summary>
public static class GameRoot
{
    public static ModuleRegistry Init(GameObject root, GameSession session)
    {
        root.AddComponent<AutoBrightness>();
        // Each component's Awake runs as it is added: the timer manager exists before the registry adds its tick.
        root.AddComponent<TimeMgr>();
        root.AddComponent<PreferenceStore>();
        root.AddComponent<Scheduler>();
        root.AddComponent<SDKUtils>();
        root.AddComponent<AnalyseUtils>();
        var registry = new ModuleRegistry(session);
        session.Registry = registry;
        return registry;
    }
}
