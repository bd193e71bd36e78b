using Pelorin.Engine;
using Pelorin.Sdk.Games;

namespace Pelorin;

/// <summary>
/// Creates the games-services client on its own scene object for the run and configures the platform under it:
/// the install's id, the companion server (product setting <see cref="ServerSetting"/>; empty keeps the boards in
/// the data folder) and the leaderboard. Users of the SDK reach the client through <see cref="Instance"/>.
/// </summary>
public sealed class GamesServicesHost : HandlerRegistry
{
    /// <summary>The companion server's address, shared by the games services and analytics.</summary>
    public const string ServerSetting = OnlineSettings.ServerKey;

    GameObject? _object;

    /// <summary>The host of the running game, found through the module registry.</summary>
    public static GamesServicesHost? Instance => GameSession.Current.Registry?.Get<GamesServicesHost>();

    /// <summary>The save that follows the player (<see cref="CloudSync"/>), once created.</summary>
    public CloudSync? Sync { get; private set; }

    /// <summary>The client component, once created.</summary>
    public UserSDK? Client { get; private set; }

    public override void InitMgr()
    {
        var host = Session.Host;
        if (host == null) return;
        var settings = ProductSettings.Current;
        // A computer linked to another's player signs in with that player's key; after delete-my-data it stays off
        // the server, so nothing of the player is made there again.
        var deviceId = CloudSync.SignInKey(host.Preferences, SDKUtils.inst?.GetDeviceID() ?? "");
        var server = CloudSync.DeletedOnServer(host.Preferences) ? "" : settings.GetString(ServerSetting);
        GamesPlatform.Initialize(new GamesClientConfiguration(deviceId, server, LeaderboardController.LevelBoardId(settings)));
        _object = new GameObject(host, "GamesServices");
        _object.DontDestroyOnLoad();
        Client = _object.AddComponent<GamesServicesClient>();
        Sync = _object.AddComponent<CloudSync>();
        Sync.ForgetName = static () => PreferenceStore.SetString(PlayerName.Key, "");
        Sync.SignedIn = PlayerName.OnSignedIn;
        Session.CloudSave = Sync;
    }
}
