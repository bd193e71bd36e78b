namespace Pelorin;

/// <summary>
/// Creates every controller: six core modules at construction, the twenty game modules on
/// <see cref="MessageId.InitMgrCtrl"/>, and ticks the updatable ones in creation order.
/// </summary>
public sealed class ModuleRegistry : HandlerRegistry, IModules
{
    /// <summary>
    /// The game modules in creation (and dispatch) order. A slot without a factory is a controller not built yet;
    /// it is skipped, and its messages find no handler.
    /// </summary>
    public static readonly (string Name, Func<IModule>? Create)[] GameModuleTable =
    [
        ("CrossPromoController", static () => new CrossPromoController()),
        ("TaskController", static () => new TaskController()),
        ("AdsController", static () => new AdsController()),
        ("PauseController", static () => new PauseController()),
        ("ButtonFlash", static () => new ButtonFlash()),
        ("LeaderboardController", static () => new LeaderboardController { Best = static () => (GameParams._LeaderboardId, GameParams._CurLv - 1L) }),
        ("CoinShopController", static () => new CoinShopController
        {
            SignWindowFactory = static () => new SignWnd(),
            OnlineWindowFactory = static reward => new Vashtel.OnlineRewardWnd(reward),
            OfflineWindowFactory = static (reward, multiplier) => new OfflineWnd(reward, multiplier),
            CoinShowWindowFactory = static () => new ShowCoinWnd(),
        }),
        ("SoundController", static () => new SoundController()),
        ("VibrationController", static () => new VibrationController()),
        ("SettingsController", static () => new SettingsController()),
        ("RatingController", static () => new RatingController()),
        ("ShareController", static () => new ShareController()),
        ("AchievementTipController", static () => new AchievementTipController()),
        ("GamesServicesHost", static () => new GamesServicesHost()),
        ("ThemeController", static () => new ThemeController()),
        ("MainMenuController", static () => new MainMenuController()),
        ("CoinFlyController", static () => new CoinFlyController()),
        ("StopWindowController", static () => new StopWindowController()),
        ("ManEventListen", static () => new ManEventListen()),
        ("AutoOpenController", static () => new AutoOpenController()),
    ];

    readonly IModule?[] _coreModules = new IModule?[6];
    IModule?[]? _gameModules;

    /// <summary>Makes the core modules of <paramref name="session"/>; each module it makes serves that session.</summary>
    public ModuleRegistry(GameSession session) : base(session)
    {
        using (GameSession.Building(session))
        {
            CreateCoreModules();
            InitMgrAll(_coreModules);
        }
        MessageQueue.Register(this);
        Bind(MessageId.InitMgrCtrl, Init);
        session.Timers?.AddTimer(TimerKind.Index, OnTick);
    }

    public IReadOnlyList<IModule?> CoreModules => _coreModules;

    /// <summary>The game modules once phase 2 ran, else null.</summary>
    public IReadOnlyList<IModule?>? GameModules => _gameModules;

    /// <summary>The module of class <typeparamref name="T"/> (core or game), or null while none exists.</summary>
    public T? Get<T>() where T : class
    {
        for (int i = 0; i < _coreModules.Length; i++)
            if (_coreModules[i] is T core) return core;
        if (_gameModules == null) return null;
        for (int i = 0; i < _gameModules.Length; i++)
            if (_gameModules[i] is T module) return module;
        return null;
    }

    /// <summary>Registered by hand after the core modules, so construction must not register it.</summary>
    protected override void InitBind() { }

    void CreateCoreModules()
    {
        // Each registry joins the queue while it is constructed, so this order is the dispatch order.
        _coreModules[0] = new MessageQueue();
        _coreModules[1] = new TableStatusController();
        _coreModules[2] = new WindowManager();
        _coreModules[3] = new SplashController();
        _coreModules[4] = new AnalyticsController();
        _coreModules[5] = new UtilsPackageLoader();
    }

    /// <summary>Phase 2: creates the game modules, then runs their second step; answers 1.</summary>
    IMessageResult? Init(IMessage message)
    {
        if (_gameModules != null) return MsgRstInt.One();
        using var building = GameSession.Building(Session);
        var modules = new IModule?[GameModuleTable.Length];
        for (int i = 0; i < modules.Length; i++) modules[i] = GameModuleTable[i].Create?.Invoke();
        _gameModules = modules;
        InitMgrAll(modules);
        return MsgRstInt.One();
    }

    static void InitMgrAll(IModule?[] modules)
    {
        for (int i = 0; i < modules.Length; i++) modules[i]?.InitMgr();
    }

    /// <summary>The tick: the message queue first (it recycles the last tick's results), then the rest in order.</summary>
    public void OnTick(int tick, float ignored)
    {
        Tick(_coreModules, tick);
        if (_gameModules != null) Tick(_gameModules, tick);
    }

    static void Tick(IModule?[] modules, int tick)
    {
        for (int i = 0; i < modules.Length; i++)
            if (modules[i] is IUpdatable u) u.OnUpdate(tick);
    }
}
