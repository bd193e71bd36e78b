/*
 * Lets callers send a message from an id and plain values, without building the payload
 * themselves. A shortcut reads MessageQueue.Running, borrows a payload of the matching class with
 * Lend, writes its fields and passes it with the id to SendLent, whose result goes back to the
 * caller. Named helpers such as GetCoin and UseCoin sit on top: they fix the id and either drop
 * the answer or turn it into a plain value with a fallback. The class holds no state, so a call
 * depends on the queue running at that moment.
 */
using System.Numerics;

namespace Pelorin;

/// <summary>Send shortcuts: each takes a payload from its pool, fills it and dispatches it.</summary>
public static class MsgBus
{
    /// <summary>
    /// Takes a payload the caller has already built, for example with one of the Create factories,
    /// so nothing is lent here and Running is not consulted at this level.
    /// </summary>
    public static IMessageResult? Send(IMessage message) => MessageQueue.Send(message);

    // Each shortcut fills a payload the running queue lends it for the one dispatch (no pool on the way); with no
    // queue yet nothing answers.

    public static IMessageResult? SendNil(MessageId id) =>
        MessageQueue.Running is { } queue ? queue.SendLent(queue.Lend<MsgNil>(), id) : null;

    public static IMessageResult? SendInt(MessageId id, int value)
    {
        // The queue is read once into a local, so the lend and the send go to the same queue even
        // if Running changes in between.
        if (MessageQueue.Running is not { } queue) return null;
        var m = queue.Lend<MsgInt>();
        m._Int = value;
        // The loan ends with the dispatch: a handler that needs the value later has to copy it out
        // of the payload while it runs.
        return queue.SendLent(m, id);
    }

    public static IMessageResult? SendInt2(MessageId id, int a, int b)
    {
        if (MessageQueue.Running is not { } queue) return null;
        var m = queue.Lend<MsgInt2>();
        m._Int = a;
        // Order matters to the handlers: SendInt2(id, 3, 7) is read as _Int 3 and _Int2 7.
        m._Int2 = b;
        return queue.SendLent(m, id);
    }

    public static IMessageResult? SendString(MessageId id, string? text)
    {
        if (MessageQueue.Running is not { } queue) return null;
        var m = queue.Lend<MsgString>();
        m._Str = text;
        return queue.SendLent(m, id);
    }

    public static IMessageResult? SendString2(MessageId id, string? a, string? b)
    {
        if (MessageQueue.Running is not { } queue) return null;
        var m = queue.Lend<MsgString2>();
        m._Str = a;
        m._Str2 = b;
        return queue.SendLent(m, id);
    }

    public static IMessageResult? SendStringLong(MessageId id, string? text, long number)
    {
        if (MessageQueue.Running is not { } queue) return null;
        var m = queue.Lend<MsgStringLong>();
        m._Str = text;
        m._Long = number;
        return queue.SendLent(m, id);
    }

    public static IMessageResult? SendVec3(MessageId id, Vector3 vector)
    {
        if (MessageQueue.Running is not { } queue) return null;
        var m = queue.Lend<MsgVec3>();
        m._Vec3 = vector;
        return queue.SendLent(m, id);
    }

    public static IMessageResult? SendTaskData(MessageId id, TaskData? task)
    {
        if (MessageQueue.Running is not { } queue) return null;
        var m = queue.Lend<MsgTaskData>();
        m._Value = task;
        return queue.SendLent(m, id);
    }

    public static IMessageResult? SendTaskType(MessageId id, TaskType type, int amount, bool flag)
    {
        if (MessageQueue.Running is not { } queue) return null;
        var m = queue.Lend<MsgTaskType>();
        m._Type = type;
        m._Int = amount;
        m._Bool = flag;
        return queue.SendLent(m, id);
    }

    public static IMessageResult? SendCallBackBool(MessageId id, Action<bool>? callback)
    {
        if (MessageQueue.Running is not { } queue) return null;
        var m = queue.Lend<MsgCallBackBool>();
        // The callback is only stored for a handler to call. With no running queue the method has
        // already returned null, so the callback is not called either.
        m._Cb = callback;
        return queue.SendLent(m, id);
    }

    public static IMessageResult? SendCallBackBoolStr(MessageId id, Action<bool>? callback, string? description)
    {
        if (MessageQueue.Running is not { } queue) return null;
        var m = queue.Lend<MsgCallBackBoolStr>();
        m._Cb = callback;
        m._Desc = description;
        return queue.SendLent(m, id);
    }

    public static IMessageResult? SendCbVec2Img(MessageId id, Vector2 start, Vector2 end, Action? callback, object? image,
        float scale, string? url, int count, int direction)
    {
        if (MessageQueue.Running is not { } queue) return null;
        // With writes all eight fields, so no value of an earlier loan can show through; count
        // lands in _Num and direction in _RandomDir.
        var m = queue.Lend<MsgCbVec2Img>().With(start, end, callback, image, scale, url, count, direction);
        return queue.SendLent(m, id);
    }

    public static void ShowVideo(Action<bool>? callback) => SendCallBackBool(MessageId.ShowVideo, callback);

    public static void ShowInterstitial(Action<bool>? callback) => SendCallBackBool(MessageId.ShowInterstitial, callback);

    /// <summary>Whether a rewarded video is ready; false while no ads controller answers.</summary>
    public static bool HasVideo() => SendNil(MessageId.HasVideo)?.AsBool() ?? false;

    /// <summary>The coin balance; 0 while no coin controller answers.</summary>
    public static int GetCoin() => SendNil(MessageId.GetCoin)?.AsInt() ?? 0;

    /// <summary>
    /// The answer is dropped, so a caller learns nothing here about whether the coins were taken.
    /// </summary>
    public static void UseCoin(int amount) => SendInt(MessageId.UseCoin, amount);

    /// <summary>Pays coins in; a non-empty reason is also logged for the analytics.</summary>
    public static void InCome(int amount, string? reason)
    {
        // The amount is passed on unchecked, and the log gets the reason but not the amount:
        // InCome(50, "gift") sends InCome with 50, then UmengLog with "InCome" and "gift", while a
        // null or empty reason ends after the first send.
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
    public static void LevelEvent(MessageId id, int level, int source, int moves, int seconds, int hints, int undos, int addedPits)
    {
        if (MessageQueue.Running is not { } queue) return;
        // The id is not checked against the three level events; it only travels beside the payload
        // to SendLent.
        var m = queue.Lend<MsgLevelPlay>().With(level, source, moves, seconds, hints, undos, addedPits);
        queue.SendLent(m, id);
    }
}
