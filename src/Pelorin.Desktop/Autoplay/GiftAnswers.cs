using Pelorin.UI;

namespace Pelorin.Desktop.Autoplay;

/// <summary>
/// How the autoplay player answers the task list and the gift windows: it claims every task that is done (one at a
/// time, letting the coins land), then closes the list; a gift is taken with its video when one is ready, else plainly.
/// </summary>
static class GiftAnswers
{
    /// <summary>Frames for a claim's coins to land and its item to fade before the list is looked at again.</summary>
    public const int AfterClaim = 150;

    /// <summary>Frames for a video (the ad card and its answer) before the gift is looked at again.</summary>
    public const int AfterVideo = 120;

    const int VideoTried = 0;

    public static void AddTo(Dictionary<string, WindowAnswers.Answer> table)
    {
        table["TaskWnd"] = ClaimTasksThenClose;
        table["SignWnd"] = (w, s, p) => w is SignWnd { TakenToday: true }
            ? Click(w, "_CloseBtn", p, WindowAnswers.AfterClick)
            : TakeGift(w, s, p, "_LookAdsBtn");
        table["OfflineWnd"] = (w, s, p) => TakeGift(w, s, p, "_LookAdsBtn");
        table["OnlineRewardWnd"] = (w, s, p) => TakeGift(w, s, p, "_Claim2Btn");
    }

    static int ClaimTasksThenClose(WindowBase window, AnswerState state, PlayerHands pointer)
    {
        if (window is not TaskWnd tasks || tasks._List is not { IsDisposed: false } list) return WindowAnswers.Poll;
        if (!window.IsInputFree()) return WindowAnswers.Poll;
        for (int i = 0; i < list.NumChildren; i++)
        {
            if (list.GetChildAt(i) is not GComponent item || item.Data is not TaskData { CanClaim: true }) continue;
            var claim = item.GetChild("_ClaimBtn");
            if (claim is not { Visible: true }) continue;
            list.ScrollToView(i);
            return pointer.Click(claim) ? AfterClaim : WindowAnswers.Poll;
        }
        return Click(window, "_CloseBtn", pointer, WindowAnswers.AfterClick);
    }

    static int TakeGift(WindowBase window, AnswerState state, PlayerHands pointer, string videoButton)
    {
        // The claim buttons fade in after a moment; wait for them.
        if (state.Looks < 40) return WindowAnswers.Poll;
        if (!state.Done(VideoTried) && MsgBus.HasVideo() && Find(window, videoButton) is { Enabled: true } video)
        {
            state.Mark(VideoTried);
            return pointer.Click(video) ? AfterVideo : WindowAnswers.Poll;
        }
        return Click(window, "_ClaimBtn", pointer, WindowAnswers.AfterClick);
    }

    static int Click(WindowBase window, string name, PlayerHands pointer, int after) =>
        pointer.Click(Find(window, name)) ? after : WindowAnswers.Poll;

    static GObject? Find(WindowBase window, string name) => window.Root?.FindDescendant(name);
}
