/*
 * Carries one task row's values, which TableManager indexes by ID and TaskManager scans by bType.
 */
namespace Pelorin;

/// <summary>A task definition from the "Task" table.</summary>
[Serializable]
public class Task : TableRow
{
    public int ID;
    public string Name = "";
    public string Desc = "";
    public int bType;
    public int StarNum;
    public int IsDaily;
    public int Reward;
    public int IntParams;
    public string StrParams = "";
    public int UICoexist;
    public int lv;
    /// <summary>
    /// Null or empty makes AnyAchievement pass over this row.
    /// </summary>
    public string achievement = "";

    /// <summary>
    /// With duplicate IDs, GetRow finds only the later row.
    /// </summary>
    public override int Key() => ID;
}
