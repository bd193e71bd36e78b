using Pelorin.Engine;

namespace Pelorin;

/// <summary>Adds the per-frame components to the root object and creates the module registry.</summary>
public sealed class GameRoot
{
    public ModuleRegistry? Registry { get; private set; }

    public void Init(GameObject root)
    {
        // Each component's Awake runs as it is added: the timer manager exists before the registry adds its tick.
        root.AddComponent<TimeMgr>();
        root.AddComponent<PreferenceStore>();
        root.AddComponent<Scheduler>();
        root.AddComponent<SDKUtils>();
        root.AddComponent<AnalyseUtils>();
        Registry = new ModuleRegistry();
    }
}
