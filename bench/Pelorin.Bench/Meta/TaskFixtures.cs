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
}
