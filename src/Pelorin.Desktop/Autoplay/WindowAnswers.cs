using Pelorin.UI;

namespace Pelorin.Desktop.Autoplay;

/// <summary>
/// How a thrifty player answers the windows that follow a win, keyed by window name: it takes what is free and never
/// watches an optional video. Each answer looks at the window once per decision and clicks at most one child; it
/// answers how many frames to wait before looking again.
/// </summary>
static class WindowAnswers
{
    public delegate int Answer(WindowBase window, AnswerState state, PlayerHands pointer);

    /// <summary>Frames to wait after a click before the window is looked at again.</summary>
    public const int AfterClick = 20;

    /// <summary>Frames between two looks while waiting for something to become clickable.</summary>
    public const int Poll = 5;

    /// <summary>Looks at the main menu before playing on (about two seconds).</summary>
    public const int MenuLooks = 24;

    /// <summary>A card flips in 1 s and its coins fly; the next card waits for that.</summary>
    public const int AfterCard = 80;

    /// <summary>The wheel needs a while to slow down and pay before the window may be closed.</summary>
    public const int AfterSpinStop = 360;

    public static readonly IReadOnlyDictionary<string, Answer> Table = Build();

    static Dictionary<string, Answer> Build()
    {
        var table = new Dictionary<string, Answer>
        {
        // Level complete: straight on to the next level.
        ["GameOverWnd"] = (w, s, p) => ClickChild(w, "_NextBtn", p),
        // Chest: open cards while keys last, then move on.
        ["Reward3x3Wnd"] = OpenCardsThenNext,
        // Tool reward: claim it.
        ["OverRewardWindow"] = (w, s, p) => ClickChild(w, "_ReceiveBtn", p),
        // Coin show: it plays and closes by itself.
        ["ShowCoinWnd"] = (w, s, p) => Poll,
        // Lucky wheel: the one free stop, then close (the second stop costs a video).
        ["SpinWnd"] = StopOnceThenClose,
        // Rate us: no.
        ["GoodWnd"] = (w, s, p) => ClickChild(w, "_CloseBtn", p),
        // Main menu of a returning player: a look at the menu (a gift may pop up over it), then the next level.
        ["MainWnd"] = (w, s, p) => s.Looks < MenuLooks ? Poll : ClickChild(w, "_PlayBtn", p),
        };
        GiftAnswers.AddTo(table);
        return table;
    }

    /// <summary>A window without an entry: close it when it has a close button, else wait for it.</summary>
    public static int Unknown(WindowBase window, AnswerState state, PlayerHands pointer) =>
        state.Looks < 60 ? Poll : ClickChild(window, "_CloseBtn", pointer);

    static int ClickChild(WindowBase window, string name, PlayerHands pointer) =>
        pointer.Click(Find(window, name)) ? AfterClick : Poll;

    static GObject? Find(WindowBase window, string name) => window.Root?.FindDescendant(name);

    static int OpenCardsThenNext(WindowBase window, AnswerState state, PlayerHands pointer)
    {
        if (GameParams._SuoNum > 0)
        {
            for (int i = 0; i < 9; i++)
            {
                if (state.Done(i)) continue;
                if (!pointer.Click(Find(window, "item" + i))) return Poll;
                state.Mark(i);
                return AfterCard;
            }
        }
        return ClickChild(window, "_NextBtn", pointer);
    }

    static int StopOnceThenClose(WindowBase window, AnswerState state, PlayerHands pointer)
    {
        const int stopped = 0;
        if (!state.Done(stopped))
        {
            if (!pointer.Click(Find(window, "_SpinBtn"))) return Poll;
            state.Mark(stopped);
            return AfterSpinStop;
        }
        return ClickChild(window, "_CloseBtn", pointer);
    }
}

/// <summary>What the player remembers about one opening of one window: steps done and how often it looked.</summary>
sealed class AnswerState
{
    int _done;

    public GComponent? Opening { get; private set; }
    public int Looks { get; set; }

    /// <summary>Starts afresh when the window's component is a new one (the window was opened again).</summary>
    public void Follow(GComponent? opening)
    {
        if (ReferenceEquals(opening, Opening)) return;
        Opening = opening;
        _done = 0;
        Looks = 0;
    }

    public bool Done(int step) => (_done & (1 << step)) != 0;

    public void Mark(int step) => _done |= 1 << step;
}
