using System.Globalization;
using Pelorin.Sdk.Games;
using Pelorin.Services.Games;

namespace Pelorin;

/// <summary>What is wrong with a name the player typed.</summary>
public enum NameProblem { None, Length, Characters }

/// <summary>
/// The player's display name on the boards. The name this install shows is kept in the preferences, so it is the
/// same name whichever service it signs in to: on a sign-in that answers another name (a first contact with a
/// server, after playing on this computer alone) the kept name is sent to the service, and only a name the
/// service refuses gives way to the service's own. A change is kept at once and sent when signed in; offline it
/// goes out at the next sign-in. Names follow the rules the server applies (<see cref="DisplayNameRules"/>).
/// </summary>
public static class PlayerName
{
    public const string Key = "PlayerDisplayName";

    public const string NameLabelText = "名字";
    public const string PlaceholderText = "输入你的名字";
    public const string SavedText = "名字已保存";
    public const string KeptOfflineText = "名字将在连接服务器后保存";
    public const string RefusedText = "服务器拒绝了这个名字";
    public const string LengthText = "名字需为1到24个字符";
    public const string CharactersText = "名字中有不能使用的字符";

    /// <summary>The name the player sees as theirs: the kept one, else the signed-in service's.</summary>
    public static string Shown =>
        PreferenceStore.GetString(Key) is { Length: > 0 } kept ? kept : GamesPlatform.LocalUser?.UserName ?? "";

    /// <summary>Checks a typed name by the server's rules; <paramref name="normalized"/> is the form that is stored.</summary>
    public static NameProblem Check(string? text, out string normalized)
    {
        if (DisplayNameRules.Check(text, out normalized) == null) return NameProblem.None;
        var trimmed = (text ?? "").Trim();
        int elements = trimmed.Length == 0 ? 0 : new StringInfo(trimmed).LengthInTextElements;
        // Spaces alone, nothing, or too long read as a length problem; anything else is a character the rules refuse.
        return trimmed.Length == 0 || elements > DisplayNameRules.MaxTextElements ? NameProblem.Length : NameProblem.Characters;
    }

    /// <summary>The text key a problem is told with.</summary>
    public static string ProblemText(NameProblem problem) => problem == NameProblem.Length ? LengthText : CharactersText;

    /// <summary>
    /// Keeps <paramref name="text"/> as the player's name and sends it to the service when signed in;
    /// <paramref name="done"/> hears how the service took it (<see cref="RenameResult.Unreachable"/> when it was only
    /// kept). Answers the problem instead, and changes nothing, when the name breaks the rules.
    /// </summary>
    public static NameProblem Change(string? text, Action<RenameResult>? done = null)
    {
        var problem = Check(text, out var name);
        if (problem != NameProblem.None) return problem;
        PreferenceStore.SetString(Key, name);
        if (!GamesPlatform.IsAuthenticated) { done?.Invoke(RenameResult.Unreachable); return NameProblem.None; }
        Send(name, done);
        return NameProblem.None;
    }

    /// <summary>After every successful sign-in: the service and the kept name are made to agree.</summary>
    public static void OnSignedIn()
    {
        var answered = GamesPlatform.LocalUser?.UserName ?? "";
        var kept = PreferenceStore.GetString(Key) ?? "";
        if (kept.Length == 0 || Check(kept, out _) != NameProblem.None) { PreferenceStore.SetString(Key, answered); return; }
        if (kept != answered) Send(kept, null);
    }

    static void Send(string name, Action<RenameResult>? done) =>
        GamesPlatform.ChangeDisplayName(name, result =>
        {
            // A name the service refuses gives way to the service's own, so the two never disagree for long.
            if (result == RenameResult.Refused && GamesPlatform.LocalUser is { } user) PreferenceStore.SetString(Key, user.UserName);
            done?.Invoke(result);
        });
}
