using Pelorin.Engine;

namespace Pelorin;

/// <summary>
/// Tells the player, once per kind of trouble and run, when progress is not reaching the disk: a full disk, a
/// read-only data folder or another write failure. The game goes on either way; the store keeps retrying.
/// </summary>
public sealed class SaveProblemNotice
{
    public const string DiskFullText = "磁盘已满，进度无法保存";
    public const string ReadOnlyText = "数据文件夹只读，进度不会保存";
    public const string FailingText = "进度无法保存";

    /// <summary>Seconds of play before a problem found at start-up is shown (the splash is still on screen).</summary>
    const float FirstShowAfter = 1.5f;

    readonly EngineHost _host;

    // One bit per condition already told.
    int _told;
    float _elapsed;

    SaveProblemNotice(EngineHost host) => _host = host;

    /// <summary>Watches <paramref name="host"/>'s store after every frame's updates.</summary>
    public static SaveProblemNotice Attach(EngineHost host)
    {
        var notice = new SaveProblemNotice(host);
        host.FrameUpdated += notice.AfterFrame;
        return notice;
    }

    /// <summary>Notices shown in this run (tests).</summary>
    public int Shown { get; private set; }

    void AfterFrame()
    {
        var condition = _host.Preferences.Condition;
        if (condition == StoreCondition.Healthy) return;
        int bit = 1 << (int)condition;
        if ((_told & bit) != 0) return;
        _elapsed += _host.Clock.DeltaTime;
        if (_elapsed < FirstShowAfter) return;
        var tip = TipsLabel.Global;
        if (tip == null) return;
        _told |= bit;
        Shown++;
        tip.ShowTip(condition switch
        {
            StoreCondition.DiskFull => DiskFullText,
            StoreCondition.ReadOnly => ReadOnlyText,
            _ => FailingText,
        });
    }
}
