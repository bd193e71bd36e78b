namespace Pelorin;

/// <summary>The "Task" table.</summary>
public sealed class TaskManager : TableManager<Task>
{
    public static TaskManager instance => Of(GameSession.Current);

    /// <summary>The table of <paramref name="session"/>, made on first use; the session's tasks ask it about achievements.</summary>
    public static TaskManager Of(GameSession session) => session.Tasks ??= new TaskManager(session);

    TaskManager(GameSession session) => session.TaskTypeHasAchievement = HasAchievement;

    /// <summary>True when some row of the table has task type <paramref name="type"/> and a non-empty achievement.</summary>
    public bool HasAchievement(int type) => AnyAchievement(Rows, type);

    /// <summary>True when some row of <paramref name="rows"/> has task type <paramref name="type"/> and a non-empty achievement.</summary>
    public static bool AnyAchievement(Task[]? rows, int type)
    {
        if (rows == null) return false;
        for (int i = 0; i < rows.Length; i++)
            if (rows[i].bType == type && !string.IsNullOrEmpty(rows[i].achievement)) return true;
        return false;
    }

    public override string GetTableName() => "Task";

    public static Task? GetSingleData(int id) => instance.Get(id);

    public static Task[]? GetDatas() => instance.Rows;
}
