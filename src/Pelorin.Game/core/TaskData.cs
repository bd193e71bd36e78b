namespace Pelorin;

/// <summary>
/// One task's progress record; its public fields are what the task store keeps. The definition (<see cref="_Data"/>)
/// is stored with the record, so a player keeps the tasks that were current when the list was first built.
/// </summary>
[Serializable]
public class TaskData
{
    public int _TaskID;
    public int _Progress;
    public bool _Claimed;
    public int _Time;
    public Task? _Data;

    // The store's own bookkeeping, not part of the stored record: the keys of this task's own progress and claim
    // values (made once at load), and whether the progress moved since it was last written.
    internal string _progressKey = "";
    internal string _claimKey = "";
    internal bool _progressMoved;

    public string Desc => _Data?.Desc ?? "";
    public int IsDaily => _Data?.IsDaily ?? 0;
    public string StrValue => _Data?.StrParams ?? "";
    public int MaxProgress => _Data?.IntParams ?? 0;
    public int IntParams => _Data?.IntParams ?? 0;
    public int Reward => _Data?.Reward ?? 0;
    public TaskType Type => (TaskType)(_Data?.bType ?? 0);

    /// <summary>Not taken yet and at its target (a task without a target: any progress at all).</summary>
    public bool CanClaim => !_Claimed && (MaxProgress != 0 ? _Progress >= MaxProgress : _Progress > 0);

    /// <summary>
    /// Whether the table gives this task's type an achievement: some row of the "Task" table has this type and an
    /// achievement (asked of the loaded table, so a task built from its fields answers the same as a stored one).
    /// </summary>
    public bool HaveChengjiu => GameSession.Current.TaskTypeHasAchievement?.Invoke((int)Type) ?? false;

    /// <summary>
    /// Sets the progress; reaching the target stamps today, and a daily task that reaches it also counts one
    /// completed daily task.
    /// </summary>
    public void SetProgress(int value)
    {
        _Progress = value;
        if (value < MaxProgress) return;
        _Time = TimeUtils.DayOfYear();
        if (IsDaily == 1) MsgBus.SendTaskType(MessageId.CompleteTask, TaskType.LJ_CompleteDaily, 1, true);
        if (HaveChengjiu) MsgBus.SendTaskData(MessageId.ChengjiuTip, this);
    }
}
