using System.Numerics;

namespace Pelorin;

/// <summary>Send shortcuts: each takes a payload from its pool, fills it and dispatches it.</summary>
public static class MsgBus
{
    public static IMessageResult? Send(IMessage message) => MessageQueue.Send(message);

    public static IMessageResult? SendNil(MessageId id) => MessageQueue.Send(MsgNil.Create(id));

    public static IMessageResult? SendInt(MessageId id, int value) => MessageQueue.Send(MsgInt.Create(id, value));

    public static IMessageResult? SendInt2(MessageId id, int a, int b) => MessageQueue.Send(MsgInt2.Create(id, a, b));

    public static IMessageResult? SendString(MessageId id, string? text) => MessageQueue.Send(MsgString.Create(id, text));

    public static IMessageResult? SendString2(MessageId id, string? a, string? b) => MessageQueue.Send(MsgString2.Create(id, a, b));

    public static IMessageResult? SendStringLong(MessageId id, string? text, long number) =>
        MessageQueue.Send(MsgStringLong.Create(id, text, number));

    public static IMessageResult? SendVec3(MessageId id, Vector3 vector) => MessageQueue.Send(MsgVec3.Create(id, vector));

    public static IMessageResult? SendTaskData(MessageId id, TaskData? task) => MessageQueue.Send(MsgTaskData.Create(id, task));

    public static IMessageResult? SendTaskType(MessageId id, TaskType type, int amount, bool flag) =>
        MessageQueue.Send(MsgTaskType.Create(id, type, amount, flag));

    public static IMessageResult? SendCallBackBool(MessageId id, Action<bool>? callback) =>
        MessageQueue.Send(MsgCallBackBool.Create(id, callback));

    public static IMessageResult? SendCallBackBoolStr(MessageId id, Action<bool>? callback, string? description) =>
        MessageQueue.Send(MsgCallBackBoolStr.Create(id, callback, description));

    public static IMessageResult? SendCbVec2Img(MessageId id, Vector2 start, Vector2 end, Action? callback, object? image,
        float scale, string? url, int count, int direction) =>
        MessageQueue.Send(MsgCbVec2Img.Create(id, start, end, callback, image, scale, url, count, direction));

    public static void ShowVideo(Action<bool>? callback) => SendCallBackBool(MessageId.ShowVideo, callback);

    public static void ShowInterstitial(Action<bool>? callback) => SendCallBackBool(MessageId.ShowInterstitial, callback);

    /// <summary>Whether a rewarded video is ready; false while no ads controller answers.</summary>
    public static bool HasVideo() => SendNil(MessageId.HasVideo)?.AsBool() ?? false;

    /// <summary>The coin balance; 0 while no coin controller answers.</summary>
    public static int GetCoin() => SendNil(MessageId.GetCoin)?.AsInt() ?? 0;

    public static void UseCoin(int amount) => SendInt(MessageId.UseCoin, amount);

    /// <summary>Pays coins in; a non-empty reason is also logged for the analytics.</summary>
    public static void InCome(int amount, string? reason)
    {
        SendInt(MessageId.InCome, amount);
        if (!string.IsNullOrEmpty(reason)) SendString2(MessageId.UmengLog, "InCome", reason);
    }

    public static void PlayClipSound(string? name) => SendString(MessageId.PlayClipSound, name);

    public static void PlayLoopBeizer(Vector2 start, Vector2 end, Action? callback, object? image, float scale, string? url,
        int count, int direction) =>
        SendCbVec2Img(MessageId.PlayLoopBeizer, start, end, callback, image, scale, url, count, direction);

    public static void UmengLog(string? eventName, string? value) => SendString2(MessageId.UmengLog, eventName, value);

    /// <summary>A level event (<see cref="MessageId.UmengLvEnter"/>, <see cref="MessageId.UmengLvSuccess"/> or
    /// <see cref="MessageId.UmengLvFail"/>) with its play.</summary>
    public static void LevelEvent(MessageId id, int level, int source, int moves, int seconds, int hints, int undos, int addedPits) =>
        MessageQueue.Send(MsgLevelPlay.Create(id, level, source, moves, seconds, hints, undos, addedPits));
}
