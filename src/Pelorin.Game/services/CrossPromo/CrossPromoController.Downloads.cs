using Pelorin.Engine;

namespace Pelorin;

// The download chain (game count, game list, one icon per tick) and the installs report.
public sealed partial class CrossPromoController
{
    void RequestGameCount()
    {
        var url = Settings.GameCountUrl;
        if (url.Length == 0) return; // no file host configured: the stored list is all there is
        DownloadJson.DownJson(url, OnGameCount);
    }

    void OnGameCount(string answer)
    {
        var text = answer.Trim();
        if (text.Length > 0 && int.TryParse(text, System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out int count) && count != 0)
        {
            DownloadJson.DownJson(Settings.GameListUrl, OnGameList);
            return;
        }
        RebuildUsable();
    }

    void OnGameList(string answer)
    {
        // A list of thousands of games takes tens of milliseconds to read: off the main thread, taken back on it.
        var main = Session.HostOrCurrent?.MainThread;
        if (main == null || answer.Length == 0)
        {
            OnGameListRead(ReadGameList(answer));
            return;
        }
        _ = System.Threading.Tasks.Task.Run(() =>
        {
            var games = ReadGameList(answer);
            main.Post(() => OnGameListRead(games));
        });
    }

    static List<MoreGame>? ReadGameList(string answer)
    {
        if (answer.Length == 0) return null;
        try { return JsonUtil.fromJson<List<MoreGame>>(answer); }
        catch (System.Text.Json.JsonException ex)
        {
            Log.Error($"promoted games list unreadable: {ex.Message}");
            return null;
        }
    }

    void OnGameListRead(List<MoreGame>? games)
    {
        if (games == null)
        {
            RebuildUsable();
            return;
        }
        MergeList(games);
        _iconCursor = 0;
        _iconPending = true;
    }

    /// <summary>
    /// Takes a downloaded list: installed games are skipped, known ones updated, new ones appended while fewer than
    /// <see cref="CrossPromoSettings.MaxGames"/> are kept (the rest are passed over unchecked, so a list of thousands
    /// costs no long frame).
    /// </summary>
    public void MergeList(List<MoreGame> games)
    {
        int passedOver = 0;
        for (int i = 0; i < games.Count; i++)
        {
            var record = games[i];
            if (record == null) continue;
            var known = FindStored(record.id);
            if (known == null && _stored.Count >= CrossPromoSettings.MaxGames) { passedOver++; continue; }
            // A record may leave out texts; the wall and the store address expect them present.
            record.pkg_name ??= "";
            record.name ??= "";
            if (Installed(record)) continue;
            if (known == null)
            {
                record._ClickNum = 0;
                if (record.img == 1 && !File.Exists(IconPath(record))) record.img = 0;
                _stored.Add(record);
                continue;
            }
            known.pkg_name = record.pkg_name;
            known.name = record.name;
            known.game_type = record.game_type;
            known.game_group = record.game_group;
            if (known.version != record.version)
            {
                known.img = 0;
                known.bg_img_1 = 0;
                known.bg_img_2 = 0;
                _wall?.ForgetIcon(known.id);
            }
            known.version = record.version;
        }
        if (passedOver > 0) Log.Warning($"promoted games: {passedOver} games of the list passed over, {CrossPromoSettings.MaxGames} are kept");
    }

    MoreGame? FindStored(int id)
    {
        for (int i = 0; i < _stored.Count; i++)
            if (_stored[i].id == id) return _stored[i];
        return null;
    }

    /// <summary>
    /// One step of the icon chain: the next game without an icon downloads it, at most one every
    /// <see cref="CrossPromoSettings.IconIntervalSeconds"/>; a failure (a larger icon than the wall takes is one)
    /// stops the chain until the next start.
    /// </summary>
    void ProcessIcon(int i)
    {
        while (i < _stored.Count && _stored[i].img == 1) i++;
        if (i >= _stored.Count)
        {
            SaveStored();
            RebuildUsable();
            return;
        }
        var game = _stored[i];
        _iconCursor = i;
        _nextIconAt = Now() + CrossPromoSettings.IconIntervalSeconds;
        DownloadJson.DownPicture(Settings.IconFolderUrl + game.ImageFileName(0), image => OnIcon(i, game, image), CrossPromoSettings.IconMaxSide);
    }

    void OnIcon(int i, MoreGame game, RgbaImage? image)
    {
        if (image == null)
        {
            StopChain();
            return;
        }
        var path = IconPath(game);
        var main = Session.HostOrCurrent?.MainThread;
        // Encoding and writing take a few milliseconds: off the main thread, the answer back on it.
        _ = System.Threading.Tasks.Task.Run(() =>
        {
            bool written = IconFiles.WritePng(image, path);
            main?.Post(() => OnIconWritten(i, game, written));
        });
    }

    void OnIconWritten(int i, MoreGame game, bool written)
    {
        if (!written)
        {
            StopChain();
            return;
        }
        game.img = 1;
        _wall?.ForgetIcon(game.id);
        SaveStored();
        _iconCursor = i + 1;
        _iconPending = true;
    }

    void StopChain()
    {
        SaveStored();
        RebuildUsable();
    }

    /// <summary>
    /// Reports installs to the ranking server. The count is stored before the request, so installs survive a kill while
    /// it is in flight; an answer of exactly "Ok" takes the reported number off, anything else leaves it for the next
    /// report. One report is in flight at a time; installs won meanwhile go out right after its acknowledgement.
    /// </summary>
    IMessageResult? OnUpdateMatrixGame(IMessage message)
    {
        int k = (message as MsgInt)?._Int ?? 0;
        int n = PreferenceStore.GetIntNow(MatrixNewUserKey, 0) + k;
        if (n <= 0) return null;
        // Straight to the engine's store, joining the write group of the installs that raised it.
        _clickWrite[0] = new(MatrixNewUserKey, n);
        if (k != 0) PreferenceStore.SetIntsNow(_clickWrite);
        if (!_reportInFlight) SendReport(n);
        return null;
    }

    void SendReport(int n)
    {
        var url = Settings.RankingLogUrl;
        if (url.Length == 0) return; // kept for when a ranking server is configured
        _reportInFlight = true;
        _reportSent = n;
        // The game names itself, so the maker sees which game's wall won the installs.
        var game = _ownPackage.Length > 0 ? "&game=" + Uri.EscapeDataString(_ownPackage) : "";
        DownloadJson.DownJson(url + Decimal(n) + "|" + Uri.EscapeDataString(_deviceTag) + game, OnReportAnswer);
    }

    void OnReportAnswer(string answer)
    {
        _reportInFlight = false;
        if (answer != ReportAcknowledged) return;
        int left = Math.Max(0, PreferenceStore.GetIntNow(MatrixNewUserKey, 0) - _reportSent);
        PreferenceStore.SetIntNow(MatrixNewUserKey, left);
        if (left > 0) SendReport(left);
    }

    /// <summary>Whether an installs report waits for its answer.</summary>
    public bool ReportInFlight => _reportInFlight;
}
