namespace Pelorin;

/// <summary>An object the module registry creates: the constructor is its first step, <see cref="InitMgr"/> the second.</summary>
public interface IModule
{
    /// <summary>Second initialisation step: read stored state and bind handlers.</summary>
    void InitMgr();
}

/// <summary>A module that runs on every tick of the frame loop.</summary>
public interface IUpdatable
{
    /// <summary>One tick; <paramref name="tick"/> is whole 16 ms steps since the previous tick, in milliseconds.</summary>
    bool OnUpdate(int tick);
}
