using System.Globalization;
using System.Text;
using Pelorin.Engine;

namespace Pelorin;

/// <summary>
/// The player's task list: progress per task, the daily rule (a daily task stops counting for the day once it has
/// reached its target), claims, the list shown by the task window, and its persistence under
/// <see cref="StoreKey"/> as the JSON form of the whole list (what older builds read), written only when it changed.
/// Progress that moves without anything else changing (a minute played, coins earned short of a target) is
/// written at the next second as one small integer per task, and the list follows within <see cref="ListSaveSeconds"/> and at
/// quit; a claim or a day stamp writes the list at the next second. Claims have their own integer as well, so a claim
/// can reach the disk together with the coins it pays. At load both are laid over the list: progress and claims only
/// ever grow, so the larger value is the newer one, and a list stored before these values existed reads as it was.
/// </summary>
public sealed class TaskDataStore
{
    public const string StoreKey = "TaskDataMgrs";

    /// <summary>Prefix of a task's own progress value (followed by its id).</summary>
    public const string ProgressKeyPrefix = StoreKey + ".Progress.";

    /// <summary>Prefix of a task's own claim value (followed by its id; 1 once claimed).</summary>
    public const string ClaimKeyPrefix = StoreKey + ".Claimed.";

    /// <summary>Longest time, in seconds of the per-second step, that moved progress waits before the list is written too.</summary>
    public const int ListSaveSeconds = 10;

    /// <summary>The window's filter for every task, daily or not.</summary>
    public const int AllTasks = -1;

    readonly Task[] _table;
    readonly bool _ownTable;
    readonly KeyValuePair<string, int>[] _progressWrite = new KeyValuePair<string, int>[1];
    readonly List<TaskData> _tasks = new();
    readonly List<TaskData> _shown = new();
    readonly StringBuilder _json = new(8192);
    // What was stored last, to leave an unchanged list unwritten; compared and copied without making strings.
    readonly StringBuilder _saved = new(8192);
    bool _hasSaved;
    bool _dirty;
    // Something only the whole list holds changed (a claim, a day stamp); otherwise moved progress is enough.
    bool _listChanged;
    // Progress moved since the list was last written (its own integers are on the way already).
    bool _listBehind;
    int _stepsSinceList;
    int _claimable;
    int _version;

    readonly GameSession _session;

    /// <summary>
    /// Loads the stored list, or builds one from <paramref name="table"/> (the "Task" table's rows by default), for
    /// <paramref name="session"/> (the task controller's; by default the one being built or running).
    /// </summary>
    public TaskDataStore(Task[]? table = null, GameSession? session = null)
    {
        _session = session ?? GameSession.ForNewObject;
        _ownTable = table != null;
        _table = table ?? TaskManager.GetDatas() ?? [];
        Init();
    }

    /// <summary>All tasks, in table order (or the stored order).</summary>
    public List<TaskData> Tasks => _tasks;

    /// <summary>The last result of <see cref="GetShowData"/>.</summary>
    public List<TaskData> Shown => _shown;

    public bool Dirty => _dirty;

    /// <summary>Goes up whenever a task's progress, day or claim may have changed (the open window redraws on it).</summary>
    public int Version => _version;

    /// <summary>Tasks that can be claimed, as last counted by <see cref="SaveAndRefresh"/>.</summary>
    public int ClaimableCount => _claimable;

    /// <summary>Why the stored list was thrown away at load, or null when it was used (or there was none).</summary>
    public string? DiscardedReason { get; private set; }

    void Init()
    {
        string stored = PreferenceStore.GetString(StoreKey) ?? "";
        if (stored.Length > 0)
        {
            var list = TaskListJson.Read(stored, out string? error);
            error ??= Validate(list!);
            if (error == null)
            {
                _tasks.AddRange(list!);
                _saved.Append(stored);
                _hasSaved = true;
                MarkAchievements();
                LayStoredValuesOver(forget: false);
                return;
            }
            // Logged once, here: the list is rebuilt and every other stored value stays as it was.
            DiscardedReason = error;
            Log.Error($"tasks: the stored task list is not usable ({error}); starting again from the table");
            PreferenceStore.SetString(StoreKey, "");
            BuildFromTable();
            // The values beside a discarded list belong to it: the rebuilt list starts from nothing, as the list does.
            LayStoredValuesOver(forget: true);
            return;
        }
        BuildFromTable();
        // A first list that never reached the disk (a kill in the first second) may still have values beside it.
        LayStoredValuesOver(forget: false);
    }

    /// <summary>
    /// Makes each task's keys and takes its own stored progress and claim where they are ahead of the list's, or,
    /// with <paramref name="forget"/>, clears them.
    /// </summary>
    void LayStoredValuesOver(bool forget)
    {
        for (int i = 0; i < _tasks.Count; i++)
        {
            var t = _tasks[i];
            string id = t._TaskID.ToString(CultureInfo.InvariantCulture);
            t._progressKey = ProgressKeyPrefix + id;
            t._claimKey = ClaimKeyPrefix + id;
            int progress = PreferenceStore.GetInt(t._progressKey, 0);
            int claimed = PreferenceStore.GetInt(t._claimKey, 0);
            if (forget)
            {
                if (progress != 0) PreferenceStore.SetInt(t._progressKey, 0);
                if (claimed != 0) PreferenceStore.SetInt(t._claimKey, 0);
                continue;
            }
            if (progress > t._Progress) t._Progress = progress;
            if (claimed == 1) t._Claimed = true;
        }
    }

    /// <summary>
    /// Fills missing definitions from the table and checks each element; the reason the list cannot be used,
    /// or null. Rows of an older table keep their stored definitions.
    /// </summary>
    string? Validate(List<TaskData> list)
    {
        // An empty list would leave the player without tasks for good.
        if (list.Count == 0 && _table.Length > 0) return "no tasks";
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            t._Data ??= Row(t._TaskID);
            if (t._Data == null || t._Data.ID == 0) return $"task {i} (id {t._TaskID}) has no definition";
            if (t._Data.ID != t._TaskID) return $"task {i} (id {t._TaskID}) carries the definition of {t._Data.ID}";
            if (t._Progress < 0 || t._Time < 0 || t._Time > 366) return $"task {t._TaskID} has progress {t._Progress}, day {t._Time}";
            for (int j = 0; j < i; j++)
                if (list[j]._TaskID == t._TaskID) return $"task {t._TaskID} is listed twice";
        }
        return null;
    }

    Task? Row(int id)
    {
        for (int i = 0; i < _table.Length; i++)
            if (_table[i].ID == id) return _table[i];
        return null;
    }

    void BuildFromTable()
    {
        _tasks.Clear();
        for (int i = 0; i < _table.Length; i++)
            _tasks.Add(new TaskData { _TaskID = _table[i].ID, _Data = _table[i] });
        MarkAchievements();
    }

    /// <summary>
    /// A store made over a table of its own (tools, tests) answers achievements from that table; otherwise the loaded
    /// "Task" table answers them (<see cref="TaskManager.HasAchievement"/>).
    /// </summary>
    void MarkAchievements()
    {
        if (_ownTable) _session.TaskTypeHasAchievement = HasAchievementInTable;
    }

    bool HasAchievementInTable(int type) => TaskManager.AnyAchievement(_table, type);

    /// <summary>
    /// Counts <paramref name="value"/> for every task of <paramref name="type"/> (added to its progress when
    /// <paramref name="add"/>); a daily task that reached its target today takes nothing more today.
    /// </summary>
    public void Report(TaskType type, int value, bool add)
    {
        int today = TimeUtils.DayOfYear();
        for (int i = 0; i < _tasks.Count; i++)
        {
            var t = _tasks[i];
            if (t.Type != type) continue;
            if (t.IsDaily == 1 && t._Time == today) continue;
            // Progress never goes down: a negative amount counts as nothing, and a sum past the int range stays at its top.
            int next = add ? (int)Math.Min(int.MaxValue, (long)t._Progress + Math.Max(0, value)) : value;
            int progress = t._Progress, day = t._Time;
            t.SetProgress(next);
            if (t._Time != day) _listChanged = true;
            else if (t._Progress != progress) t._progressMoved = true;
            // Part of an exchange that must land whole (an install's tap reset and its step): the progress goes now.
            if (t._Progress != progress && PreferenceStore.InWriteGroup && t._progressKey.Length > 0)
            {
                _progressWrite[0] = new(t._progressKey, t._Progress);
                PreferenceStore.SetIntsNow(_progressWrite);
            }
        }
        _dirty = true;
        _version++;
    }

    /// <summary>Counts today's login once for every login-days task.</summary>
    public void CountLoginDay()
    {
        int today = TimeUtils.DayOfYear();
        for (int i = 0; i < _tasks.Count; i++)
        {
            var t = _tasks[i];
            if (t.Type != TaskType.LJ_Login || t._Time == today) continue;
            t.SetProgress(t._Progress + 1);
            t._Time = today;
            _listChanged = true;
        }
        _dirty = true;
        _version++;
    }

    public void Claim(TaskData task)
    {
        task._Claimed = true;
        _dirty = true;
        _listChanged = true;
        _version++;
    }

    /// <summary>The key of <paramref name="task"/>'s own claim value: 1 stored under it marks the task claimed.</summary>
    public static string ClaimKey(TaskData task) => task._claimKey.Length > 0 ? task._claimKey : ClaimKeyPrefix + task._TaskID.ToString(CultureInfo.InvariantCulture);

    /// <summary>The per-second step: store the list when it changed, clear old day stamps, recount and announce the claimable tasks.</summary>
    public void SaveAndRefresh()
    {
        if (_dirty)
        {
            _dirty = false;
            if (_listChanged) SaveList();
            else if (SaveMovedProgress()) _listBehind = true;
        }
        _stepsSinceList++;
        if (_listBehind && _stepsSinceList >= ListSaveSeconds) SaveList();
        int today = TimeUtils.DayOfYear();
        int claimable = 0;
        for (int i = 0; i < _tasks.Count; i++)
        {
            var t = _tasks[i];
            if (t._Time != today) t._Time = 0;
            if (t.CanClaim) claimable++;
        }
        _claimable = claimable;
        MsgBus.SendInt(MessageId.TaskRed, claimable);
    }

    /// <summary>Stores everything held now, the whole list included (focus loss, quit).</summary>
    public void SaveNow()
    {
        if (_dirty || _listBehind || _listChanged)
        {
            _dirty = false;
            SaveList();
        }
    }

    void SaveList()
    {
        _listChanged = false;
        _listBehind = false;
        _stepsSinceList = 0;
        // The list carries every task's progress: nothing is left to write beside it.
        for (int i = 0; i < _tasks.Count; i++) _tasks[i]._progressMoved = false;
        TaskListJson.Write(_tasks, _json);
        // A report that changed nothing leaves the same text: no write. A changed one goes to the store as
        // characters: the store's writer makes the string.
        if (_hasSaved && _json.Equals(_saved)) return;
        _saved.Clear().Append(_json);
        _hasSaved = true;
        PreferenceStore.SetText(StoreKey, _json);
    }

    /// <summary>Only progress moved: one small value per task that moved, no list text built; true when any moved.</summary>
    bool SaveMovedProgress()
    {
        bool any = false;
        for (int i = 0; i < _tasks.Count; i++)
        {
            var t = _tasks[i];
            if (!t._progressMoved) continue;
            t._progressMoved = false;
            any = true;
            if (t._progressKey.Length > 0) PreferenceStore.SetInt(t._progressKey, t._Progress);
        }
        return any;
    }

    /// <summary>
    /// The tasks the window lists: unclaimed, the first of each type in list order, matching
    /// <paramref name="daily"/> (or all with <see cref="AllTasks"/>), nearest to done first.
    /// </summary>
    public List<TaskData> GetShowData(int daily)
    {
        _shown.Clear();
        for (int i = 0; i < _tasks.Count; i++)
        {
            var t = _tasks[i];
            if (daily != AllTasks && daily != t.IsDaily) continue;
            if (t._Claimed || HasShownType(t.Type)) continue;
            if (t.Type == TaskType.Download && !(MsgBus.SendNil(MessageId.MoreGameCanOpen)?.AsBool() ?? false)) continue;
            _shown.Add(t);
        }
        SortByRatio(_shown);
        return _shown;
    }

    bool HasShownType(TaskType type)
    {
        for (int i = 0; i < _shown.Count; i++)
            if (_shown[i].Type == type) return true;
        return false;
    }

    /// <summary>How far a task is: progress over target, 1 for any progress on a task without a target, -1 for none.</summary>
    public static float Ratio(TaskData t)
    {
        if (t.MaxProgress != 0) return t._Progress / (float)t.MaxProgress;
        return t._Progress > 0 ? 1f : -1f;
    }

    // Insertion sort: stable (equal ratios keep the list order) and free of the comparison delegate List.Sort needs.
    static void SortByRatio(List<TaskData> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            float r = Ratio(item);
            int j = i - 1;
            while (j >= 0 && Ratio(list[j]) < r)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }
}
