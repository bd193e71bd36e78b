namespace Pelorin;

/// <summary>The "Task" table.</summary>
public sealed class TaskManager : TableManager<Task>
{
    static TaskManager? _instance;

    public static TaskManager instance => _instance ??= new TaskManager();

    public override string GetTableName() => "Task";

    public static Task? GetSingleData(int id) => instance.Get(id);

    public static Task[]? GetDatas() => instance.Rows;

    internal static void ResetStatics() => _instance = null;
}
