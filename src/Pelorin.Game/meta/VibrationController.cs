namespace Pelorin;

/// <summary>
/// Short vibrations asked for by other parts, passed to the bridge only while the player has vibration on
/// ("OpenVibrator", 1 on).
/// </summary>
public sealed class VibrationController : HandlerRegistry
{
    public const string VibratorKey = "OpenVibrator";

    bool _enabled = true;

    public bool Enabled => _enabled;

    public override void InitMgr()
    {
        _enabled = PreferenceStore.GetInt(VibratorKey, 1) == 1;
        Bind(MessageId.SetVibrator, OnSetVibrator);
        Bind(MessageId.OpenVibrator, OnOpenVibrator);
        Bind(MessageId.VibratorStatus, _ => _enabled ? MsgRstInt.One() : MsgRstInt.Zero());
    }

    IMessageResult? OnSetVibrator(IMessage message)
    {
        var m = (MsgInt2)message;
        if (_enabled) SDKUtils.inst?.SetVibrator(m._Int, m._Int2);
        return MsgRstInt.One();
    }

    IMessageResult? OnOpenVibrator(IMessage message)
    {
        int value = ((MsgInt)message)._Int;
        _enabled = value == 1;
        PreferenceStore.SetInt(VibratorKey, value);
        return MsgRstInt.One();
    }
}
