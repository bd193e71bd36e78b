using Pelorin;

namespace Pelorin.Bench.Meta;

/// <summary>A task list of 30 rows over the reported types (no minute-counting task, so idle frames change nothing).</summary>
static class TaskFixtures
{
    static readonly TaskType[] Types =
    [
        TaskType.Daily_Login, TaskType.Daily_PlayGame, TaskType.Daily_Tools, TaskType.Daily_GetCoin, TaskType.Daily_Ads,
        TaskType.LJ_Login, TaskType.LJ_UseCoin, TaskType.LJ_LookAds, TaskType.LJ_CompleteDaily, TaskType.LJ_BackTools,
    ];

    public static Task[] Table30()
    {
        var rows = new Task[30];
        for (int i = 0; i < rows.Length; i++)
        {
            var type = Types[i % Types.Length];
            rows[i] = new Task
            {
                ID = i + 1, Name = "任务" + (i + 1), Desc = "完成{0}局游戏", bType = (int)type, IsDaily = type < TaskType.LJ_Login ? 1 : 0,
                Reward = 20 + 10 * (i % 5), IntParams = 3 + i, StrParams = "",
            };
        }
        return rows;
    }

    /// <summary><see cref="Table30"/> with three more rows that count minutes played, as the shipped table has.</summary>
    public static Task[] Table33WithMinutes()
    {
        var rows = new List<Task>(Table30());
        int[] targets = [10, 30, 120];
        for (int i = 0; i < targets.Length; i++)
            rows.Add(new Task { ID = 31 + i, Name = "时长" + (i + 1), Desc = "累计游戏{0}分钟", bType = (int)TaskType.LJ_Time, Reward = 50, IntParams = targets[i], StrParams = "" });
        return rows.ToArray();
    }
}
