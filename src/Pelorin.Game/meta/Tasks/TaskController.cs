namespace Pelorin;

/// <summary>
/// The tasks' game module: owns the <see cref="TaskDataStore"/>, counts the login at start-up, hears every
/// <see cref="MessageId.CompleteTask"/>, counts minutes of running time, saves and recounts once a second, and opens
/// the task window.
/// </summary>
public sealed class TaskController : HandlerRegistry, IUpdatable
{
    public const int MinuteMs = 60000;
    public const int SecondMs = 1000;

    TaskDataStore? _store;
    TaskWnd? _wnd;
    int _minuteMs;
    int _secondMs;

    public TaskDataStore? Store => _store;

    public TaskWnd? Window => _wnd;

    /// <summary>Running time counted toward the next whole minute, in milliseconds.</summary>
    public int MinuteRemainderMs => _minuteMs;

    public override void InitMgr()
    {
        _store = new TaskDataStore(session: Session);
        // The whole list reaches the store at focus loss and quit, whatever its cadence left behind.
        PreferenceStore.AddSaveHook(_store.SaveNow);
        // Sent before the handlers below exist, so the daily-completion this may cause is not counted (as designed).
        _store.Report(TaskType.Daily_Login, 1, true);
        _store.CountLoginDay();
        Bind(MessageId.CompleteTask, OnCompleteTask);
        Bind(MessageId.OpenTaskWnd, OnOpenTaskWnd);
        Bind(MessageId.TaskList, _ => MsgRstListTaskData.Create(_store?.Tasks));
        Bind(MessageId.GetTaskRed, _ => MsgRstInt.Create(_store?.ClaimableCount ?? 0));
    }

    IMessageResult? OnCompleteTask(IMessage message)
    {
        // Another payload class carries no task type: ignored.
        if (message is MsgTaskType m) _store?.Report(m._Type, m._Int, m._Bool);
        return MsgRstInt.Zero();
    }

    IMessageResult? OnOpenTaskWnd(IMessage message)
    {
        _wnd ??= new TaskWnd { Session = Session };
        _wnd.Store = _store;
        _wnd.Open();
        _wnd.RefreshList();
        return MsgRstInt.One();
    }

    public bool OnUpdate(int tick)
    {
        var store = _store;
        if (store == null) return false;
        _minuteMs += tick;
        if (_minuteMs > MinuteMs - 1)
        {
            store.Report(TaskType.LJ_Time, _minuteMs / MinuteMs, true);
            _minuteMs %= MinuteMs;
        }
        _secondMs += tick;
        if (_secondMs > SecondMs)
        {
            _secondMs -= SecondMs;
            store.SaveAndRefresh();
        }
        return false;
    }
}
