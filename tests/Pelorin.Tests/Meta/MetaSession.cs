using Pelorin.Engine;
using Pelorin.Tests.Harness;
using Pelorin.UI;

namespace Pelorin.Tests.Meta;

/// <summary>
/// The game booted headless on the fixed clock until its game modules exist, with the local date and time held
/// by the test (<see cref="Now"/>) and the preference store filled beforehand to stand for earlier launches.
/// </summary>
sealed class MetaSession : IDisposable
{
    public MetaSession(DateTime now, Action<KeyValueStore>? stored = null, bool untilModules = true,
        GameBootOptions? options = null, Action<string>? prepare = null)
    {
        H = new GameHarness(boot: false, prepare: prepare);
        Now = now;
        GameSession.Current.LocalNow = () => Now;
        stored?.Invoke(H.Host.Preferences);
        GameBoot.Install(H.Host, options);
        H.Step();
        // The store page and other addresses go to a recorder, never to the desktop's browser.
        if (SDKUtils.inst is DesktopUtils utils) utils.Opener = new UrlOpener(Launcher, DesktopOs.Linux);
        if (untilModules) Assert.True(H.AdvanceToGame(), "the game modules were never created");
    }

    public Pelorin.Tests.Bridge.RecordingLauncher Launcher { get; } = new();

    /// <summary>A returning player: the menu opens instead of the first level, so no level window covers the test's windows.</summary>
    public static MetaSession Returning(DateTime now, Action<KeyValueStore>? stored = null,
        GameBootOptions? options = null, Action<string>? prepare = null) =>
        new(now, st =>
        {
            st.SetInt(MainMenuController.FirstLoginKey, 1);
            stored?.Invoke(st);
        }, options: options, prepare: prepare);

    public GameHarness H { get; }

    /// <summary>The device's local clock as the game reads it.</summary>
    public DateTime Now { get; set; }

    public IModules? Registry => GameSession.Current.Registry;

    public T Module<T>() where T : class => Registry!.GameModules!.OfType<T>().Single();

    public CoinShopController Coins => Module<CoinShopController>();

    public CoinFlyController Fly => Module<CoinFlyController>();

    public KeyValueStore Store => H.Host.Preferences;

    public bool Click(string path) => PlayerPointer.Click(path);

    public void Dispose() => H.Dispose();
}

/// <summary>A registry that records what it hears with the payload's numbers and texts.</summary>
sealed class Heard : HandlerRegistry
{
    public List<(MessageId Id, string Detail)> Lines { get; } = new();

    public Heard Listen(MessageId id, Func<IMessage, IMessageResult?>? answer = null)
    {
        Bind(id, m =>
        {
            Lines.Add((id, Describe(m)));
            return answer?.Invoke(m);
        });
        return this;
    }

    public IEnumerable<string> Of(MessageId id) => Lines.Where(l => l.Id == id).Select(l => l.Detail);

    public int Count(MessageId id) => Lines.Count(l => l.Id == id);

    static string Describe(IMessage m) => m switch
    {
        MsgInt i => i._Int.ToString(System.Globalization.CultureInfo.InvariantCulture),
        MsgInt2 i => $"{i._Int},{i._Int2}",
        MsgString s => s._Str ?? "",
        MsgString2 s => $"{s._Str},{s._Str2}",
        MsgTaskType t => $"{t._Type},{t._Int},{t._Bool}",
        _ => "",
    };
}
