namespace Pelorin.Tests.Harness;

/// <summary>Every sound name the game asks for, shared by the tests of the sound table and of the player.</summary>
public static class GameSounds
{
    public static TheoryData<string> Names => new()
    {
        "背景音乐", "通用-点击（界面）", "通用-大转盘", "通用-转盘停止", "通用-金币", "通用-礼包奖励1", "通用-开始",
        "water-点击瓶子", "water-瓶子出现", "water-全满一杯", "water-刷新", "water-撤回", "water-胜利", "water-胜利2",
        "套环_+1钉子", "mahjong_炸弹", "2048-宝石获得背景", "water-倒水",
    };
}
