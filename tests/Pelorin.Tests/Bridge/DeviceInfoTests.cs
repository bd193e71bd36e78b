/*
 * Checks what the desktop reports about the device: an id kept in a file, a region read from a
 * locale name, whether another app is installed, and free disk space. Most tests call the static
 * DesktopDeviceInfo methods with a folder of their own, which the constructor makes and Dispose
 * deletes. One goes through a whole BridgeSession, to show that the bridge keeps its id in the
 * game's data folder.
 */
using Pelorin.Tests.Harness;

namespace Pelorin.Tests.Bridge;

[Collection(GameCollection.Name)]
public sealed class DeviceInfoTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "pelorin-device-" + Guid.NewGuid().ToString("N"));

    public DeviceInfoTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_device_id_is_random_made_once_and_kept_in_the_data_folder()
    {
        string first = DesktopDeviceInfo.DeviceId(_dir);
        Assert.True(Guid.TryParseExact(first, "N", out _));
        Assert.Equal(first, File.ReadAllText(Path.Combine(_dir, DesktopDeviceInfo.DeviceIdFile)));
        Assert.Equal(first, DesktopDeviceInfo.DeviceId(_dir));

        // This folder is not made beforehand, so the call must cope with a missing one. A
        // different id shows that the id belongs to the folder and is not derived from the
        // machine.
        string other = Path.Combine(_dir, "other");
        Assert.NotEqual(first, DesktopDeviceInfo.DeviceId(other));
    }

    [Fact]
    public void A_damaged_device_id_file_is_replaced()
    {
        File.WriteAllText(Path.Combine(_dir, DesktopDeviceInfo.DeviceIdFile), "not an id");
        string id = DesktopDeviceInfo.DeviceId(_dir);
        Assert.True(Guid.TryParseExact(id, "N", out _));
        Assert.Equal(id, DesktopDeviceInfo.DeviceId(_dir));
    }

    [Fact]
    public void The_bridge_keeps_its_device_id_in_the_game_data_folder()
    {
        using var s = new BridgeSession();
        string id = s.Utils.GetDeviceID();
        Assert.Equal(id, File.ReadAllText(Path.Combine(s.H.DataDir, DesktopDeviceInfo.DeviceIdFile)));
        Assert.Equal(id, s.Utils.GetDeviceID());
    }

    /// <summary>
    /// The region is the last part of the name once the encoding and modifier are cut off, in
    /// capitals: zh_Hant_TW.UTF-8@stroke gives TW, en-us gives US. A name without a region gives
    /// null, not an empty string.
    /// </summary>
    [Theory]
    [InlineData("de_AT.UTF-8", "AT")]
    [InlineData("pt_BR", "BR")]
    [InlineData("zh_Hant_TW.UTF-8@stroke", "TW")]
    [InlineData("en-us", "US")]
    [InlineData("C.UTF-8", null)]
    [InlineData("POSIX", null)]
    [InlineData("en", null)]
    [InlineData("", null)]
    public void The_region_comes_from_the_locale_name(string locale, string? expected)
    {
        Assert.Equal(expected, DesktopDeviceInfo.RegionOfLocale(locale));
    }

    /// <summary>
    /// With its dots folded, the fourth name would lead to the very file the test writes, so its
    /// false shows that a package name is not followed as a path.
    /// </summary>
    [Theory]
    [InlineData("org.other.game", true)]
    [InlineData("org.missing.game", false)]
    [InlineData("../org.other.game", false)]
    [InlineData("org.other.game/../org.other.game", false)]
    [InlineData("", false)]
    public void An_app_counts_as_installed_with_an_entry_in_the_applications_folder(string package, bool installed)
    {
        File.WriteAllText(Path.Combine(_dir, "org.other.game.desktop"), "[Desktop Entry]\n");
        Assert.Equal(installed, DesktopDeviceInfo.AppInstalled(package, [_dir]));
    }

    [Fact]
    public void Free_space_is_read_for_the_drive_of_the_folder()
    {
        Assert.True(DesktopDeviceInfo.FreeDiskSpaceMegabytes(_dir) > 0);
        Assert.True(DesktopDeviceInfo.FreeDiskSpaceMegabytes(Path.Combine(_dir, "not", "made", "yet")) > 0);
    }
}
