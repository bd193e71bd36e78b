using System.Net;
using Pelorin.Engine;
using Pelorin.Sdk.Games;
using Pelorin.Services.Games;
using Pelorin.Services.Storage;

namespace Pelorin;

/// <summary>
/// Keeps the player's save on the companion server. While signed in to a server it makes small batches of what
/// changed (a ledger movement for coins, tools and bars; the current value of everything else) at most every
/// <see cref="Interval"/>, records each batch in the state before it leaves, sends it only once that record is on
/// the disk, and sends the same batch again until the server answers it; the answer (the merged save) is kept and
/// laid over this computer's values at the next start (<see cref="CloudSaveValues.ApplyAtStart"/>). All web work is
/// off the main thread; an offline install keeps playing and its batches go when the server is back.
/// Also here: the link code, linking to another install's player, and delete-my-data.
/// </summary>
public sealed class CloudSync : Component
{
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(10);

    /// <summary>A link code given for the run (<c>--link-code</c>): taken at the first sign-in, as if typed.</summary>
    public const string LinkCodeSetting = "cloudSave.linkCode";
    static readonly TimeSpan MaxBackoff = TimeSpan.FromMinutes(2);

    CloudSaveState _state = new();
    bool _loaded, _inFlight, _waitingForDisk, _refreshed, _codeTaken;
    double _nextAt;
    TimeSpan _backoff = Interval;
    readonly CloudSaveReader _reader = new();
    readonly Dictionary<string, long> _ledger = new(StringComparer.Ordinal);
    readonly Dictionary<string, SaveValue> _changed = new(StringComparer.Ordinal);

    /// <summary>The sync of the running game, once the games services made it.</summary>
    public static CloudSync? Instance => GameSession.Current.CloudSave;

    /// <summary>
    /// What the games services do about the player's shown name: forget it when this install becomes another
    /// player or none, ask for it again after a new sign-in. Set by whoever makes the sync.
    /// </summary>
    public Action? ForgetName { get; set; }
    public Action? SignedIn { get; set; }

    public CloudSaveState State => _state;

    /// <summary>True once the server took every batch made so far.</summary>
    public bool Settled => _loaded && _state.Pending == null && !_inFlight;

    /// <summary>Batches the server answered this run.</summary>
    public int Answered { get; private set; }

    /// <summary>Sync rounds finished this run: a batch answered, or nothing found to send.</summary>
    public int Rounds { get; private set; }

    /// <summary>The sign-in key for the games services: the linked player's, else this install's own.</summary>
    public static string SignInKey(KeyValueStore? store, string ownKey)
    {
        var state = CloudSaveState.Parse(store?.GetString(CloudSaveState.Key, ""));
        return state.PlayerKey is { Length: > 0 } key ? key : ownKey;
    }

    /// <summary>Whether the player deleted their data from the server (this install then stays off it).</summary>
    public static bool DeletedOnServer(KeyValueStore? store) => CloudSaveState.Parse(store?.GetString(CloudSaveState.Key, "")).Deleted;

    protected override void Update()
    {
        if (!_loaded) Load();
        if (_inFlight || _state.Deleted || Host.Clock.RealTimeSinceStartup < _nextAt) return;
        if (!GamesPlatform.IsAuthenticated || !GamesPlatform.UsesServer) return;
        if (!_codeTaken) { TakeGivenCode(); return; }
        if (_waitingForDisk)
        {
            // The batch goes only once its record is on the disk: a kill after sending then finds it and sends it
            // again, with the same number, instead of telling the server the same coins a second time.
            if ((PreferenceStore.Store?.PendingWrites ?? 0) > 0) { _nextAt = Host.Clock.RealTimeSinceStartup + 0.25; return; }
            _waitingForDisk = false;
        }
        if (_state.Pending == null && !MakeBatch())
        {
            if (!_refreshed) { Refresh(); return; }
            Rounds++;
            _nextAt = Host.Clock.RealTimeSinceStartup + Interval.TotalSeconds;
            return;
        }
        if (_waitingForDisk) return;
        Send(_state.Pending!);
    }

    /// <summary>Makes the next sync happen at the next frame (after play that matters, and in tests).</summary>
    public void SyncSoon() => _nextAt = 0;

    void Load()
    {
        _loaded = true;
        var server = OnlineSettings.Server();
        _state = CloudSaveState.Parse(PreferenceStore.GetString(CloudSaveState.Key));
        if (_state.Server != server)
        {
            // Another server (or none before): its save knows nothing of this install yet.
            _state.ForgetSave();
            _state.Server = server;
            _state.PlayerKey = null;
            Store();
        }
    }

    void TakeGivenCode()
    {
        _codeTaken = true;
        var code = ProductSettings.Current.GetString(LinkCodeSetting, "").Trim();
        if (code.Length == 0) return;
        _inFlight = true;
        Link(code, result =>
        {
            _inFlight = false;
            Log.Info("cloud save: the given link code " + (result == LinkResult.Linked ? "linked this computer" : "was not taken: " + result));
        });
    }

    bool MakeBatch()
    {
        var store = PreferenceStore.Store;
        if (store == null) return false;
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var values = _reader.Read(store, static k => PreferenceStore.GetInt(k, 0), static k => PreferenceStore.GetString(k));
        // The round's findings go in reused buffers; only a batch that goes out gets dictionaries of its own.
        var ledger = _ledger;
        var changed = _changed;
        ledger.Clear();
        changed.Clear();
        foreach (var (key, value) in values)
        {
            var rule = CloudSaveRules.RuleOf(key);
            if (rule == SaveRule.Ledger)
            {
                long delta = value - _state.Base.GetValueOrDefault(key);
                if (delta != 0) ledger[key] = delta;
                continue;
            }
            if (_state.Sent.TryGetValue(key, out var sent) && sent == value) continue;
            if (changed.Count + ledger.Count >= CloudSaveRules.MaxKeys) continue; // the rest go in the next batch
            if (rule == SaveRule.Latest) _state.ChangedAt[key] = now;
            changed[key] = new SaveValue(value, _state.ChangedAt.GetValueOrDefault(key, now));
        }
        if (ledger.Count == 0 && changed.Count == 0) return false;
        foreach (var (key, delta) in ledger) _state.Base[key] = _state.Base.GetValueOrDefault(key) + delta;
        foreach (var (key, value) in changed) _state.Sent[key] = value.Value;
        _state.Pending = new PendingBatch(++_state.Seq, new Dictionary<string, long>(ledger, StringComparer.Ordinal),
            new Dictionary<string, SaveValue>(changed, StringComparer.Ordinal));
        Store();
        PreferenceStore.Flush();
        _waitingForDisk = true;
        _nextAt = Host.Clock.RealTimeSinceStartup + 0.25;
        return true;
    }

    // Once a run, with nothing of this install's unanswered: the save as the other installs left it, to lay over
    // this computer's at the next start.
    void Refresh()
    {
        _inFlight = true;
        var install = _state.InstallId;
        GamesPlatform.CallServer("save load", (client, cancel) => client.LoadSaveAsync(install, cancel), (answer, _) =>
        {
            _inFlight = false;
            if (answer == null || _state.Pending != null) { Retry(); return; }
            _refreshed = true;
            _state.Doc = answer.Values;
            Store();
        });
    }

    void Retry()
    {
        _nextAt = Host.Clock.RealTimeSinceStartup + _backoff.TotalSeconds;
        _backoff = TimeSpan.FromTicks(Math.Min(MaxBackoff.Ticks, _backoff.Ticks * 2));
    }

    void Send(PendingBatch batch)
    {
        _inFlight = true;
        var request = new SaveSyncRequest(_state.InstallId, batch.Seq, batch.Ledger, batch.Values);
        GamesPlatform.CallServer("save sync", (client, cancel) => client.SyncSaveAsync(request, cancel), (answer, status) =>
        {
            _inFlight = false;
            if (!ReferenceEquals(_state.Pending, batch)) return; // a link or a deletion replaced it meanwhile
            if (answer != null && answer.AppliedSeq >= batch.Seq)
            {
                _state.Pending = null;
                _state.Doc = answer.Values;
                Store();
                _refreshed = true;
                Answered++;
                Rounds++;
                _backoff = Interval;
                _nextAt = Host.Clock.RealTimeSinceStartup + Interval.TotalSeconds;
                return;
            }
            if (status is HttpStatusCode.BadRequest or HttpStatusCode.Conflict)
            {
                // The server will never take this batch (the save is full, say): its ledger part goes back to be
                // told again later, nothing of this computer's is lost, and the player's values stay as they are.
                Log.Warning($"cloud save: the server refused a batch ({(int)status}); kept on this computer");
                foreach (var (key, delta) in batch.Ledger) _state.Base[key] = _state.Base.GetValueOrDefault(key) - delta;
                foreach (var key in batch.Values.Keys) _state.Sent.Remove(key);
                _state.Pending = null;
                Store();
            }
            // Out of reach or refused: try again later, the same batch, waiting longer each time.
            Retry();
        });
    }

    void Store() => PreferenceStore.SetString(CloudSaveState.Key, _state.ToJson());

    /// <summary>Asks the server for a one-time code another install enters to become this player.</summary>
    public void CreateLinkCode(Action<LinkCodeAnswer?> done)
    {
        var key = GamesPlatform.SignInKey;
        GamesPlatform.CallServer("link code", (client, cancel) => client.CreateLinkCodeAsync(key, cancel), (answer, _) => done(answer));
    }

    /// <summary>How entering a link code ended.</summary>
    public enum LinkResult { Linked, WrongCode, TooManyTries, Unreachable }

    /// <summary>
    /// Takes a link code: this install becomes the player the code belongs to. Its own values are told to that
    /// player's save afresh (coins and tools add to the save's, the rest merge by their rules), so neither side is
    /// lost; the merged save is laid over this computer's at the next start.
    /// </summary>
    public void Link(string code, Action<LinkResult> done)
    {
        GamesPlatform.CallServer("link", (client, cancel) => client.LinkAsync(code, cancel), (answer, status) =>
        {
            if (answer == null)
            {
                done(status switch
                {
                    HttpStatusCode.NotFound => LinkResult.WrongCode,
                    HttpStatusCode.TooManyRequests => LinkResult.TooManyTries,
                    _ => LinkResult.Unreachable,
                });
                return;
            }
            _state.ForgetSave();
            _state.PlayerKey = answer.PlayerKey;
            Store();
            // The linked player's name is the one to show now.
            ForgetName?.Invoke();
            PreferenceStore.Flush();
            GamesPlatform.ChangeSignInKey(answer.PlayerKey, status =>
            {
                if (status == SignInStatus.Success) SignedIn?.Invoke();
                SyncSoon();
                done(LinkResult.Linked);
            });
        });
    }

    /// <summary>
    /// Delete-my-data: the server removes the save, the scores, the tokens and the player; this install then stays
    /// off the server (its progress on this computer stays). <paramref name="done"/> hears whether it happened.
    /// </summary>
    public void DeleteMyData(Action<bool> done)
    {
        GamesPlatform.CallServer("delete my data", static (client, cancel) => client.DeleteMyDataAsync(cancel), (answer, _) =>
        {
            if (answer == null) { done(false); return; }
            _state.ForgetSave();
            _state.PlayerKey = null;
            _state.Deleted = true;
            Store();
            ForgetName?.Invoke();
            PreferenceStore.Flush();
            GamesPlatform.SignOut();
            done(true);
        });
    }
}
