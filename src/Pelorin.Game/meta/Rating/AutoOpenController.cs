using Pelorin.UI;

namespace Pelorin;

/// <summary>
/// Counts the launches that reached the main flow and, right after the main menu opens, picks the pop-up a
/// returning player sees: the lucky wheel while it is available today, else, on every other launch, the rate-us
/// prompt. The launch count also gates the cross-promotion, the extra app-open ads and the stop window's ad.
/// </summary>
public sealed class AutoOpenController : HandlerRegistry
{
    public const string LaunchKey = "AutoFirst";
    public const float RatingDelay = 1f;

    static readonly Action SendOpenGood = static () => MsgBus.SendInt(MessageId.OpenGoodWnd, 1);

    SpinWnd? _spinWnd;

    /// <summary>Launches before this one that reached the main flow; 0 until <see cref="MessageId.AutoOpenWnd"/> is handled.</summary>
    public static int LaunchCount => GameSession.Current.Launch.LaunchCount;

    public SpinWnd? SpinWindow => _spinWnd;

    public override void InitMgr() => Bind(MessageId.AutoOpenWnd, OnAutoOpenWnd);

    /// <summary>Promotion waits out the first session of the first launches; from the fourth launch on it is always allowed.</summary>
    public static bool AllowPromotion() => GameSession.Current.Launch.AllowPromotion(TimeUtils.LocalNow());

    IMessageResult? OnAutoOpenWnd(IMessage message)
    {
        int n = PreferenceStore.GetInt(LaunchKey, 0);
        Session.Launch.LaunchCount = n;
        PreferenceStore.SetInt(LaunchKey, n + 1);
        if (n == 0) return MsgRstInt.One();
        bool rated = MsgBus.SendNil(MessageId.CanReview)?.AsBool() ?? false;
        if (SpinWnd.IsSpinAvailable())
        {
            _spinWnd ??= new SpinWnd { Session = Session };
            _spinWnd.Open();
            return MsgRstInt.One();
        }
        if (!rated && n % 2 == 1) GTween.DelayedCall(RatingDelay).OnComplete(SendOpenGood);
        return MsgRstInt.One();
    }
}
