namespace Pelorin;

/// <summary>The "Task" table.</summary>
public sealed class TaskManager : TableManager<Task>
{
    public static TaskManager instance => GameSession.Current.Tasks ??= new TaskManager();

    public override string GetTableName() => "Task";

    public static Task? GetSingleData(int id) => instance.Get(id);

    public static Task[]? GetDatas() => instance.Rows;
}
