using Pelorin.Server.Storage;
using Pelorin.Server.Web;
using Pelorin.Services.Games;
using Pelorin.Services.Moderation;
using Pelorin.Services.Storage;

namespace Pelorin.Server.Features;

/// <summary>
/// The maker's actions on reported community levels, the same from the maker API and the dashboard's forms: take a
/// level off the lists (audited), or ban its maker through <see cref="Moderator"/> and take all of that maker's
/// levels off (also when the maker was banned already).
/// </summary>
public sealed class CommunityModerator(ICommunityStore store, Moderator moderator, LogStores logs, TimeProvider clock)
{
    public async Task<Moderator.Outcome> RemoveLevelAsync(long id, string actor, CancellationToken cancel)
    {
        if (!await store.RemoveAsync(id, cancel).ConfigureAwait(false))
            return new(StatusCodes.Status404NotFound, "no such listed community level");
        await logs.Moderation.AddAuditAsync(new AuditEntry(clock.GetUtcNow(), "remove-level", "", BoardRegistry.CommunityBoard(id),
            "community level removed", actor), cancel).ConfigureAwait(false);
        return new(StatusCodes.Status200OK, $"removed community level {id}");
    }

    public async Task<Moderator.Outcome> BanMakerAsync(long id, string actor, CancellationToken cancel)
    {
        var level = await store.GetAsync(id, "", cancel).ConfigureAwait(false);
        if (level == null) return new(StatusCodes.Status404NotFound, "no such listed community level");
        var banned = await moderator.BanAsync(level.MakerId, "community level " + id, actor, cancel).ConfigureAwait(false);
        // A maker banned before (from the boards) may still have levels listed: those go now.
        bool before = banned.Status == StatusCodes.Status409Conflict;
        if (!banned.Done && !before) return banned;
        int removed = await store.RemoveByMakerAsync(level.MakerId, cancel).ConfigureAwait(false);
        return new(StatusCodes.Status200OK, $"{(before ? level.MakerId + " was banned already" : banned.Message)}; {removed} levels removed");
    }

    /// <summary>Who did it, as the audit names the maker.</summary>
    public static string Actor(HttpContext http) => "maker@" + MakerPages.Address(http);
}
