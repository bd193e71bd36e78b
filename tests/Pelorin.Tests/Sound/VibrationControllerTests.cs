/*
 * Sends vibration requests over MsgBus and checks whether they reach a RecordingVibrator put in
 * place of the bridge's own. SoundSession boots the game and supplies the controller. The recorder
 * has to be installed after that boot, because it is set on the SDK instance the running game
 * uses.
 */
using Pelorin.Tests.Bridge;
using Pelorin.Tests.Harness;

namespace Pelorin.Tests.Sound;

[Collection(GameCollection.Name)]
public sealed class VibrationControllerTests
{
    [Fact]
    public void Vibration_is_on_by_default_and_reaches_the_bridge()
    {
        using var s = new SoundSession();
        var vibrator = new RecordingVibrator();
        ((DesktopUtils)SDKUtils.inst!).Vibrator = vibrator;

        Assert.Equal(1, MsgBus.SendNil(MessageId.VibratorStatus)!.AsInt());
        Assert.Equal(1, MsgBus.SendInt2(MessageId.SetVibrator, 15, 170)!.AsInt());
        Assert.Equal(new[] { (15L, 170) }, vibrator.Calls);
    }

    [Fact]
    public void Vibration_off_answers_requests_without_calling_the_bridge_and_is_stored()
    {
        using var s = new SoundSession();
        var vibrator = new RecordingVibrator();
        ((DesktopUtils)SDKUtils.inst!).Vibrator = vibrator;

        Assert.Equal(1, MsgBus.SendInt(MessageId.OpenVibrator, 0)!.AsInt());
        Assert.Equal(0, MsgBus.SendNil(MessageId.VibratorStatus)!.AsInt());
        // The request is still answered with 1 while vibration is off; the empty call list is what
        // shows that it was held back.
        Assert.Equal(1, MsgBus.SendInt2(MessageId.SetVibrator, 3, 140)!.AsInt());
        Assert.Empty(vibrator.Calls);
        PreferenceStore.Flush();
        Assert.Equal(0, s.H.Host.Preferences.GetInt(VibrationController.VibratorKey, -1));

        MsgBus.SendInt(MessageId.OpenVibrator, 1);
        MsgBus.SendInt2(MessageId.SetVibrator, 3, 140);
        Assert.Equal(new[] { (3L, 140) }, vibrator.Calls);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void The_stored_switch_is_read_at_start_and_only_1_means_on(int stored, bool enabled)
    {
        // The value is stored before boot. A 2 reads as off, so the test is for exactly 1 and not
        // for non-zero.
        using var s = new SoundSession(p => p.SetInt(VibrationController.VibratorKey, stored));
        Assert.Equal(enabled, s.Vibration.Enabled);
    }
}
