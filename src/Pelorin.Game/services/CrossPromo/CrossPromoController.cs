using System.Globalization;
using Pelorin.Engine;

namespace Pelorin;

/// <summary>
/// The cross-promotion: keeps the list of the maker's other games (stored under "MoreGameKey"), refreshes it from the
/// static file host, caches one icon per tick as a PNG in the data folder while no level is played, rewards every
/// promoted game found installed after the player tapped it with a <see cref="TaskType.Download"/> task step,
/// reports those installs to the ranking server, and hosts the wall window.
/// </summary>
public sealed partial class CrossPromoController : HandlerRegistry, IUpdatable
{
    public const string MoreGameKey = "MoreGameKey";

    /// <summary>Installs not yet acknowledged by the ranking server.</summary>
    public const string MatrixNewUserKey = "_Matrix_daily_new_user";

    /// <summary>
    /// Prefix of a game's own tap count (followed by its id), kept beside the list so that a tap's reset and the task
    /// step it pays reach the disk in one write; laid over the list's counts at load.
    /// </summary>
    public const string ClickKeyPrefix = MoreGameKey + ".Click.";

    /// <summary>The folder under the data folder where icons are kept, named like the host's.</summary>
    public const string IconFolderName = "icon_ms";

    /// <summary>The only answer of the ranking server that acknowledges a report.</summary>
    public const string ReportAcknowledged = "Ok";

    readonly List<MoreGame> _stored = new();
    readonly List<MoreGame> _usable = new();
    readonly List<MoreGame> _display = new();
    readonly string _dataDir;
    MoreGameWnd2? _wall;
    Action<bool>? _wallClosed;
    string _deviceTag = "";
    string _ownPackage = "";
    long _freeSpaceMb;
    int _iconCursor;
    bool _iconPending;
    double _nextIconAt;
    bool _listStarted;
    int _usableInstalled;
    int _displayInstalled;
    bool _reportInFlight;
    int _reportSent;
    readonly KeyValuePair<string, int>[] _clickWrite = new KeyValuePair<string, int>[1];

    public CrossPromoController()
    {
        _dataDir = Session.HostOrCurrent?.Options.DataDir ?? "";
    }

    /// <summary>The addresses in use; the product settings unless a test sets others.</summary>
    public CrossPromoSettings Settings { get; set; } = CrossPromoSettings.FromProduct(ProductSettings.Current);

    /// <summary>Every game known, in stored order.</summary>
    public IReadOnlyList<MoreGame> StoredGames => _stored;

    /// <summary>Games whose icon is cached and that are not this app.</summary>
    public IReadOnlyList<MoreGame> UsableGames => _usable;

    /// <summary>What the wall shows: usable games not installed, one per group.</summary>
    public IReadOnlyList<MoreGame> DisplayGames => _display;

    /// <summary>Usable games found installed when the wall's list was last built.</summary>
    public int InstalledCount => _displayInstalled;

    public bool CanOpen => _usable.Count > 0;

    public MoreGameWnd2? Wall => _wall;

    /// <summary>Whether the icon chain has a download waiting for the next tick.</summary>
    public bool IconPending => _iconPending;

    public string IconFolder => Path.Combine(_dataDir, IconFolderName);

    public string IconPath(MoreGame game) => Path.Combine(IconFolder, game.ImageFileName(0));

    public override void InitMgr()
    {
        var bridge = SDKUtils.inst;
        _freeSpaceMb = bridge?.GetFreeDiskSpace() ?? 0;
        var sign = (bridge?.RequestSign() ?? "").Split('|');
        _deviceTag = sign.Length > 1 ? sign[1] : "";
        _ownPackage = bridge?.GetPkgName() ?? "";
        LoadStored();
        RebuildUsable();
        Bind(MessageId.MoreGameOpen, OnMoreGameOpen);
        Bind(MessageId.MoreGameCanOpen, OnMoreGameCanOpen);
        Bind(MessageId.RefashMoreGame, OnRefashMoreGame);
        Bind(MessageId.SaveMoreGame, OnSaveMoreGame);
        Bind(MessageId.UpdateMatrixGame, OnUpdateMatrixGame);
        Session.CrossPromo = this;
        RebuildDisplay();
        CheckInstallsAtStart();
    }

    void LoadStored()
    {
        _stored.Clear();
        var text = PreferenceStore.GetString(MoreGameKey);
        if (string.IsNullOrEmpty(text)) return;
        try
        {
            var wrapper = EngineJson.FromJson<Serialization<MoreGame>>(text);
            if (wrapper?.target == null) return;
            for (int i = 0; i < wrapper.target.Count && _stored.Count < CrossPromoSettings.MaxGames; i++)
                if (wrapper.target[i] is { } game) _stored.Add(game);
        }
        catch (System.Text.Json.JsonException ex)
        {
            Log.Error($"stored promoted games unreadable, starting with none: {ex.Message}");
            _stored.Clear();
            return;
        }
        // A cached icon that has gone from the disk is fetched again.
        for (int i = 0; i < _stored.Count; i++)
            if (_stored[i].img == 1 && !File.Exists(IconPath(_stored[i]))) _stored[i].img = 0;
        // A game's own tap count is newer than the list's (the list is written after it).
        for (int i = 0; i < _stored.Count; i++)
        {
            var key = ClickKey(_stored[i]);
            if (PreferenceStore.Store?.HasKey(key) == true) _stored[i]._ClickNum = Math.Max(0, PreferenceStore.GetIntNow(key, 0));
        }
    }

    static string ClickKey(MoreGame game)
    {
        if (game._clickKey.Length == 0) game._clickKey = ClickKeyPrefix + game.id.ToString(CultureInfo.InvariantCulture);
        return game._clickKey;
    }

    /// <summary>Stores <paramref name="game"/>'s tap count at once (joining an open write group).</summary>
    void StoreClicks(MoreGame game, int clicks)
    {
        game._ClickNum = clicks;
        _clickWrite[0] = new(ClickKey(game), clicks);
        PreferenceStore.SetIntsNow(_clickWrite);
    }

    // The list goes straight to the engine's store: a kill right after a change keeps it.
    void SaveStored() => PreferenceStore.SetStringNow(MoreGameKey, EngineJson.ToJson(new Serialization<MoreGame>(_stored)));

    bool Installed(MoreGame game) => SDKUtils.inst?.CheckAppInstalled(game.pkg_name) ?? false;

    /// <summary>Usable: the icon is cached and the game is not this app. Also counts which of them are installed.</summary>
    public void RebuildUsable()
    {
        _usable.Clear();
        _usableInstalled = 0;
        for (int i = 0; i < _stored.Count; i++)
        {
            var game = _stored[i];
            if (!game.IsDone() || game.pkg_name == _ownPackage) continue;
            _usable.Add(game);
            if (Installed(game)) _usableInstalled++;
        }
    }

    /// <summary>
    /// Games tapped in an earlier run and installed since: task steps 1, 2, … and one installs report. The tap resets,
    /// the task steps and the installs count reach the disk in one write, so a kill pays each install once.
    /// </summary>
    void CheckInstallsAtStart()
    {
        int n = 0;
        PreferenceStore.BeginWriteGroup();
        for (int i = 0; i < _stored.Count; i++)
        {
            var game = _stored[i];
            if (game._ClickNum <= 0 || !Installed(game)) continue;
            StoreClicks(game, 0);
            n++;
            MsgBus.SendTaskType(MessageId.CompleteTask, TaskType.Download, n, true);
        }
        MsgBus.SendInt(MessageId.UpdateMatrixGame, n);
        PreferenceStore.EndWriteGroup();
        if (n > 0) SaveStored();
    }

    /// <summary>
    /// The wall's list: every usable game not installed, at most one per group (a later game of a shown group takes
    /// its place with even odds). A tapped game found installed pays one task step.
    /// </summary>
    public void RebuildDisplay()
    {
        _display.Clear();
        _displayInstalled = 0;
        int rewards = 0;
        PreferenceStore.BeginWriteGroup();
        for (int i = 0; i < _usable.Count; i++)
        {
            var game = _usable[i];
            if (Installed(game))
            {
                _displayInstalled++;
                if (game._ClickNum > 0)
                {
                    // The reset and the task step it pays, in one write with the installs count below.
                    StoreClicks(game, 0);
                    MsgBus.SendTaskType(MessageId.CompleteTask, TaskType.Download, 1, true);
                    rewards++;
                }
                continue;
            }
            int shown = IndexOfGroup(game.game_group);
            if (shown < 0) _display.Add(game);
            else if (RandomSource.NextDouble() >= 0.5) _display[shown] = game;
        }
        _usableInstalled = _displayInstalled;
        MsgBus.SendInt(MessageId.UpdateMatrixGame, rewards);
        PreferenceStore.EndWriteGroup();
        if (rewards > 0) SaveStored();
        MsgBus.SendNil(MessageId.RefashMainMoreGame);
    }

    int IndexOfGroup(int group)
    {
        for (int i = 0; i < _display.Count; i++)
            if (_display[i].game_group == group) return i;
        return -1;
    }

    public bool OnUpdate(int tick)
    {
        if (_freeSpaceMb <= CrossPromoSettings.MinFreeDiskSpaceMb || !Session.Launch.AllowPromotion(TimeUtils.LocalNow())) return true;
        if (!_listStarted)
        {
            _listStarted = true;
            RequestGameCount();
        }
        if (_iconPending && !Session.IsPlaying && Now() >= _nextIconAt)
        {
            _iconPending = false;
            ProcessIcon(_iconCursor);
        }
        return true;
    }

    IMessageResult? OnMoreGameOpen(IMessage message)
    {
        _wallClosed = (message as MsgCallBackBool)?._Cb;
        _wall ??= new MoreGameWnd2(this) { Session = Session };
        _wall.Open();
        return null;
    }

    IMessageResult? OnMoreGameCanOpen(IMessage message) => MsgRstBool.Create(CanOpen);

    IMessageResult? OnRefashMoreGame(IMessage message)
    {
        if (_wall != null && _wall.IsOpen()) _wall.BuildContent();
        return null;
    }

    IMessageResult? OnSaveMoreGame(IMessage message)
    {
        SaveStored();
        return null;
    }

    /// <summary>The wall has closed: its opener hears true.</summary>
    internal void OnWallClosed()
    {
        var callback = _wallClosed;
        _wallClosed = null;
        callback?.Invoke(true);
    }

    /// <summary>The player tapped a game in the wall: count the tap and send them to its store page.</summary>
    internal void OnGameTapped(MoreGame game, string referrer)
    {
        StoreClicks(game, game._ClickNum + 1);
        SDKUtils.inst?.JumpAppStoreUrl(Uri.EscapeDataString(game.pkg_name) + referrer);
        MsgBus.UmengLog("JumMoreGame", game.pkg_name);
        MsgBus.SendNil(MessageId.SaveMoreGame);
    }

    double Now() => Session.HostOrCurrent?.Clock.RealTimeSinceStartup ?? 0;

    /// <summary>Games the list promotes and how many of them are installed (the menu's more-games badge asks).</summary>
    public (int Listed, int Installed) GameCounts() => (_usable.Count, _usableInstalled);

    internal static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
