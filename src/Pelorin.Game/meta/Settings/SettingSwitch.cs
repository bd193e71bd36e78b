using RZCommon;

namespace Pelorin;

/// <summary>
/// One switch row of the settings window: the row's component name, its label key, its icons for on and off, and
/// how it reads and sets its state. The window shows the rows of <see cref="Standard"/> in order; a new switch is
/// one more entry there (the layout's row list grows with it). A row with a <paramref name="Detail"/> shows it after
/// its label (the text size's "125 %"); such a row steps through its values on a click and reads its on state back.
/// </summary>
public sealed record SettingSwitch(string Name, string LabelKey, string IconOn, string IconOff, Func<bool> IsOn, Action<bool> Set,
    Func<string>? Detail = null)
{
    /// <summary>A switch kept by a module behind a status message and a switch message carrying 1 or 0.</summary>
    public static SettingSwitch ByMessages(string name, string labelKey, string iconOn, string iconOff,
        MessageId status, MessageId change) =>
        new(name, labelKey, iconOn, iconOff,
            () => MsgBus.SendNil(status)?.AsBool() ?? true,
            on => MsgBus.SendInt(change, on ? 1 : 0));

    /// <summary>The settings window's switches, top to bottom.</summary>
    public static List<SettingSwitch> Standard() =>
    [
        ByMessages("_SoundBtn", "音效", "ui://Icons/sound", "ui://Icons/sound-off", MessageId.GetSoundStatus, MessageId.SwitchSoundStatus),
        ByMessages("_MusicBtn", "音乐", "ui://Icons/music", "ui://Icons/music-off", MessageId.GetBgSoundStatus, MessageId.SwitchBgSoundStatus),
        ByMessages("_VibBtn", "震动", "ui://Icons/vibration", "ui://Icons/vibration", MessageId.VibratorStatus, MessageId.OpenVibrator),
        new("_EmblemBtn", "颜色标记", "ui://Icons/crown", "ui://Icons/crown",
            static () => FasionConfig._EmblemsOn,
            static on =>
            {
                FasionConfig.SetEmblemsOn(on);
                MsgBus.SendNil(MessageId.RefashFasion);
            }),
        new("_CrashBtn", "发送崩溃报告", "ui://Icons/mail", "ui://Icons/mail",
            static () => PreferenceStore.GetInt(LogCollect.SendReportsKey, 1) != 0,
            static on => PreferenceStore.SetInt(LogCollect.SendReportsKey, on ? 1 : 0)),
        new("_AnalyticsBtn", "发送使用统计", "ui://Icons/info", "ui://Icons/info",
            static () => PreferenceStore.GetInt(AnalyseUtils.EnabledKey, 1) != 0,
            static on => AnalyseUtils.SetEnabled(on)),
        new("_MotionBtn", ReducedMotionKey, "ui://Icons/pause", "ui://Icons/play",
            static () => AccessibilityOptions.ReducedMotion,
            static on => AccessibilityOptions.SetReducedMotion(on)),
        new("_ContrastBtn", HighContrastKey, "ui://Icons/bulb", "ui://Icons/bulb",
            static () => AccessibilityOptions.HighContrast,
            static on =>
            {
                AccessibilityOptions.SetHighContrast(on);
                // The pits on screen take their other look at once, not from the next level.
                MsgBus.SendNil(MessageId.RefashPitModel);
                MsgBus.SendNil(MessageId.RefashFasion);
            }),
        new("_TextSizeBtn", TextSizeKey, "ui://Icons/info", "ui://Icons/info",
            static () => AccessibilityOptions.TextSizePercent > 100,
            static _ => AccessibilityOptions.SetTextSizePercent(AccessibilityOptions.NextTextSize()),
            static () => AccessibilityOptions.TextSizePercent.ToString(System.Globalization.CultureInfo.InvariantCulture) + " %"),
        new("_PickBtn", CommunityPick.SettingText, "ui://Icons/trophy", "ui://Icons/trophy",
            static () => CommunityPick.On,
            static on => CommunityPick.Set(on)),
    ];

    public const string ReducedMotionKey = "减少动态效果";
    public const string HighContrastKey = "高对比度";
    public const string TextSizeKey = "文字大小";
}
