using Pelorin.Engine;
using Pelorin.UI;

namespace Pelorin;

/// <summary>
/// Puts the UI toolkit's root on the running host once per boot (the window manager asks first, before any
/// window exists). A root left over from an earlier boot in the same process is taken down first.
/// </summary>
public static class UiRootHost
{
    static GRoot? _installed;
    static EngineHost? _host;

    public static GRoot? Ensure()
    {
        var host = EngineHost.Current;
        if (host == null) return GRoot.Instance;
        if (_installed != null && _host == host && GRoot.Instance == _installed) return _installed;
        // Another part of the game installed the root for this host already: use it.
        if (GRoot.Instance != null && GRoot.Instance != _installed) return Adopt(host);
        _installed?.Uninstall();
        _installed = GRoot.Install(host);
        _host = host;
        return _installed;
    }

    static GRoot Adopt(EngineHost host)
    {
        _installed = GRoot.Instance;
        _host = host;
        return _installed!;
    }
}
