using Pelorin.Engine;
using Pelorin.UI;

namespace Pelorin;

/// <summary>
/// Puts the UI toolkit's root on the session's host once per session (the window manager asks first, before
/// any window exists); the session keeps it.
/// </summary>
public static class UiRootHost
{
    public static GRoot? Ensure(GameSession session)
    {
        // A session started without a host (a test making modules by hand) uses the running one.
        var host = session.Host ?? EngineHost.Current;
        if (host == null) return GRoot.Instance;
        if (session.UiRoot != null && session.UiRootHost == host && GRoot.Instance == session.UiRoot) return session.UiRoot;
        // Another part of the game installed the root for this host already: use it.
        if (GRoot.Instance is { } current && current != session.UiRoot && current.InstalledHost == host)
        {
            session.UiRoot = current;
            session.UiRootHost = host;
            return current;
        }
        // A root left over from an earlier session's host is taken down first.
        session.UiRoot?.Uninstall();
        if (GRoot.Instance is { InstalledHost: { } other } leftover && other != host) leftover.Uninstall();
        session.UiRoot = GRoot.Install(host);
        PromptLayer.Install(host, session.UiRoot, FocusManager.Install(host, session.UiRoot));
        session.UiRootHost = host;
        return session.UiRoot;
    }
}
