namespace Pelorin;

/// <summary>One task's progress record; its public fields are what the task store keeps.</summary>
[Serializable]
public class TaskData
{
    public int _TaskID;
    public int _Progress;
    public bool _Claimed;
    public int _Time;
    public Task? _Data;
}
