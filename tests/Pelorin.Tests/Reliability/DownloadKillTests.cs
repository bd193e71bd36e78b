using Pelorin.Tests.CrossPromo;
using Pelorin.Tests.Harness;

namespace Pelorin.Tests.Reliability;

/// <summary>
/// A promoted game tapped earlier and found installed pays one Download task step: the tap's reset, the step and the
/// installs count to report reach the disk in one write, so a kill right after the payout neither pays it again at
/// the next start nor loses it.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class DownloadKillTests : IDisposable
{
    readonly string _killed = Path.Combine(Path.GetTempPath(), "pelorin-download-" + Guid.NewGuid().ToString("N"));

    public DownloadKillTests() => Directory.CreateDirectory(_killed);

    public void Dispose()
    {
        try { Directory.Delete(_killed, true); }
        catch (IOException) { }
    }

    static int DownloadProgress(PromoSession s) =>
        s.Module<TaskController>().Store!.Tasks.First(t => t.Type == TaskType.Download)._Progress;

    [Fact]
    public void A_kill_right_after_an_install_is_paid_keeps_the_step_and_does_not_pay_it_again()
    {
        using (var s = new PromoSession(null, cachedIcons: [1, 2], settings: new() { ["crossPromo.host"] = "" },
                   stored: st => PromoSession.StoreGames(st, PromoSession.Game(1, "com.a.one", 1, img: 1, clicks: 1),
                       PromoSession.Game(2, "com.b.two", 2, img: 1))))
        {
            s.H.AdvanceSeconds(1.5);
            Assert.Equal(0, DownloadProgress(s));
            s.Install("com.a.one");
            s.Promo.RebuildUsable();
            s.Promo.RebuildDisplay();
            Assert.Single(s.Heard.Of(MessageId.CompleteTask), "Download,1,True");
            Assert.Equal(1, DownloadProgress(s));
            // The instant after the payout, as a kill leaves the save.
            Assert.True(s.Store.Save());
            foreach (var file in Directory.GetFiles(s.H.DataDir, "prefs.db*"))
                if (!file.EndsWith("-shm", StringComparison.Ordinal)) File.Copy(file, Path.Combine(_killed, Path.GetFileName(file)), true);
            Assert.Equal(1, s.Store.GetInt(CrossPromoController.MatrixNewUserKey, -1));
        }

        using var again = new PromoSession(null, installed: ["com.a.one"], cachedIcons: [1, 2], settings: new() { ["crossPromo.host"] = "" },
            prepare: dir =>
            {
                foreach (var file in Directory.GetFiles(_killed)) File.Copy(file, Path.Combine(dir, Path.GetFileName(file)), true);
            });
        again.H.AdvanceSeconds(0.5);
        Assert.DoesNotContain("Download,1,True", again.Heard.Of(MessageId.CompleteTask));
        Assert.Equal(1, DownloadProgress(again));
        Assert.Equal(0, again.Promo.StoredGames.Single(g => g.id == 1)._ClickNum);
    }
}
