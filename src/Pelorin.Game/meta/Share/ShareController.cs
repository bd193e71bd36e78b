using Pelorin.Engine;

namespace Pelorin;

/// <summary>
/// The share and follow-us actions, which also count for the tasks: sharing copies a localized title and text
/// to the clipboard (the desktop's share), following opens the maker's video channel ("store.youtubeHandle").
/// </summary>
public sealed class ShareController : HandlerRegistry
{
    public const string ChannelHandleSetting = "store.youtubeHandle";

    public override void InitMgr()
    {
        Bind(MessageId.OnShare, OnShare);
        Bind(MessageId.OnYoutube, OnYoutube);
    }

    static IMessageResult? OnShare(IMessage message)
    {
        SDKUtils.inst?.Clipboard(Localization.Get("分享") ?? "分享",
            Localization.Get("据说IQ 130的才能可以达到这个水平!") ?? "据说IQ 130的才能可以达到这个水平!");
        MsgBus.SendTaskType(MessageId.CompleteTask, TaskType.Daily_Share, 1, true);
        return MsgRstInt.Create(0);
    }

    static IMessageResult? OnYoutube(IMessage message)
    {
        SDKUtils.inst?.JumpYoutubeURL(ProductSettings.Current.GetString(ChannelHandleSetting, ""));
        MsgBus.SendTaskType(MessageId.CompleteTask, TaskType.Youtube, 1, true);
        MsgBus.UmengLog("youtube", "任务点击跳转YOUTUBE");
        return null;
    }
}
