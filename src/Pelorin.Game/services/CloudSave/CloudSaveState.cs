using System.Text.Json;
using Pelorin.Engine;
using Pelorin.Services.Storage;

namespace Pelorin;

/// <summary>A batch made and not yet answered: sent again, unchanged, until the server takes it.</summary>
public sealed record PendingBatch(long Seq, Dictionary<string, long> Ledger, Dictionary<string, SaveValue> Values);

/// <summary>
/// What this install knows of the save on the server, kept as one text in the preferences (<see cref="Key"/>) so it
/// reaches the disk whole: the install's own id and batch number, the batch in flight, the ledger values the server
/// has been told of (<see cref="Base"/>), the last merged save it answered, the values last sent and when the
/// player's own settings changed, the linked player's sign-in key, and the server all this belongs to.
/// </summary>
public sealed class CloudSaveState
{
    public const string Key = "CloudSave.State";

    static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public string InstallId { get; set; } = "";
    public string Server { get; set; } = "";
    public long Seq { get; set; }
    public PendingBatch? Pending { get; set; }
    public Dictionary<string, long> Base { get; set; } = new(StringComparer.Ordinal);
    public Dictionary<string, SaveValue>? Doc { get; set; }
    public Dictionary<string, long> Sent { get; set; } = new(StringComparer.Ordinal);
    public Dictionary<string, long> ChangedAt { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The sign-in key of the player this install was linked to, or null for its own.</summary>
    public string? PlayerKey { get; set; }

    /// <summary>The player deleted their data from the server: this install stays off it.</summary>
    public bool Deleted { get; set; }

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    /// <summary>The state stored in <paramref name="text"/>; a fresh one (a new install id) when there is none or it is unreadable.</summary>
    public static CloudSaveState Parse(string? text)
    {
        CloudSaveState? state = null;
        if (!string.IsNullOrEmpty(text))
        {
            try { state = JsonSerializer.Deserialize<CloudSaveState>(text, Json); }
            catch (JsonException ex) { Log.Error("cloud save state unreadable, starting afresh: " + ex.Message); }
        }
        state ??= new CloudSaveState();
        if (Pelorin.Services.Games.GamesInput.DeviceId(state.InstallId) != null) state.InstallId = "install-" + Guid.NewGuid().ToString("N");
        state.Base = new(state.Base ?? [], StringComparer.Ordinal);
        state.Sent = new(state.Sent ?? [], StringComparer.Ordinal);
        state.ChangedAt = new(state.ChangedAt ?? [], StringComparer.Ordinal);
        return state;
    }

    /// <summary>Forgets everything that belongs to one player's save (a link, a deletion, another server): the
    /// next batch tells the server all of this install's values afresh.</summary>
    public void ForgetSave()
    {
        Pending = null;
        Doc = null;
        Base.Clear();
        Sent.Clear();
    }
}
