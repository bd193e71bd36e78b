using Pelorin.Engine;
using Pelorin.Solver;
using Pelorin.Solver.Codes;

namespace Pelorin;

/// <summary>
/// Levels read from share codes: a code is decoded and proven winnable by the solver (off the main thread when the
/// menu asks), and a bad one is answered with a sentence the player understands (never an exception). The menu's
/// paste button plays the code on the clipboard.
/// </summary>
public static class CodeLevels
{
    public const string PasteText = "粘贴代码";
    public const string CheckingText = "正在检查关卡…";
    public const string NoCodeText = "剪贴板中没有关卡代码";
    public const string ShapeText = "这不是关卡代码";
    public const string CharacterText = "代码中有关卡代码不用的字符";
    public const string VersionText = "此代码需要更新版本的游戏";
    public const string ChecksumText = "代码有误：请检查每个字符";
    public const string RulesText = "这个关卡不符合规则";
    public const string NotSolvableText = "这个关卡无解";
    public const string TooHardText = "这个关卡太难，无法检查";

    /// <summary>Caps of the proof: a level the scene can show is decided well inside them.</summary>
    public static readonly SolveOptions Caps = new(SolveMode.Optimal, 2_000_000, 10_000);

    /// <summary>The level of <paramref name="code"/> with its par, or null and the problem.</summary>
    public static (Levels? Level, CodeProblem? Problem) Read(string? code)
    {
        var (row, verdict) = LevelProof.CheckCode(new PitSolver(), code, Caps);
        if (row == null || !verdict.Solvable) return (null, verdict.Problem ?? new CodeProblem(CodeFault.Shape, "not a level code"));
        return (new Levels { ID = 0, Count = row.Count, Desc = row.Desc, Column = row.Column, Par = verdict.Par }, null);
    }

    /// <summary>The locale key that tells the player what is wrong.</summary>
    public static string TextOf(CodeFault fault) => fault switch
    {
        CodeFault.Character => CharacterText,
        CodeFault.Version => VersionText,
        CodeFault.Checksum => ChecksumText,
        CodeFault.Rules => RulesText,
        CodeFault.NotSolvable => NotSolvableText,
        CodeFault.TooHard => TooHardText,
        _ => ShapeText,
    };

    static bool _checking;

    /// <summary>True while a code is being checked (a second check waits for it to end).</summary>
    public static bool Checking => _checking;

    /// <summary>
    /// The menu's paste button: reads the clipboard, checks the code in the background and, on the main thread,
    /// plays it (<paramref name="before"/> runs first, to close the menu) or says why it cannot be played through
    /// <paramref name="say"/> (a locale key; the menu shows it under the button until the next try).
    /// </summary>
    public static void PlayFromClipboard(Action? before, Action<string> say)
    {
        var host = EngineHost.Current;
        if (host == null) return;
        string text = host.Backend.GetClipboard();
        if (string.IsNullOrWhiteSpace(text) || !text.TrimStart().StartsWith(ShareCode.Prefix, StringComparison.OrdinalIgnoreCase))
        {
            say(NoCodeText);
            return;
        }
        Play(text, before, null, null, say);
    }

    /// <summary>
    /// Checks <paramref name="code"/> off the main thread, then plays it (after <paramref name="before"/>) with the
    /// flow's made-level callbacks, or shows why it cannot be played. One check at a time.
    /// </summary>
    public static void Play(string code, Action? before, Action<int>? onWon, Action? onBack, Action<string>? say = null,
        Action<int, int, bool, Action>? openFinish = null) =>
        Prove(code, level =>
        {
            if (ManEventListen.Instance is not { } flow) return;
            before?.Invoke();
            flow.PlayMade(level, onWon, onBack, openFinish);
        }, say);

    /// <summary>
    /// Decodes <paramref name="code"/> and has the solver prove it winnable off the main thread; on the main thread
    /// <paramref name="proven"/> gets the level with the par just found, or <paramref name="say"/> (a tip when null)
    /// hears why the code cannot be played. One check at a time; false when one is already running.
    /// </summary>
    public static bool Prove(string code, Action<Levels> proven, Action<string>? say = null)
    {
        var host = EngineHost.Current;
        if (host == null || _checking) return false;
        _checking = true;
        Action<string> tell = say ?? ShowTip;
        tell(CheckingText);
        var queue = host.MainThread;
        string bounded = code.Length > 400 ? code[..400] : code;
        System.Threading.Tasks.Task.Run(() =>
        {
            (Levels?, CodeProblem?) read;
            try { read = Read(bounded); }
            catch (Exception ex) { read = (null, new CodeProblem(CodeFault.TooHard, ex.Message)); }
            queue.Post(() => OnRead(read.Item1, read.Item2, proven, tell));
        });
        return true;
    }

    static void ShowTip(string key) => TipsLabel.Global?.ShowTip(key);

    static void OnRead(Levels? level, CodeProblem? problem, Action<Levels> proven, Action<string> say)
    {
        _checking = false;
        if (level == null)
        {
            if (problem != null) Log.Info("level code refused: " + problem);
            say(TextOf(problem?.Fault ?? CodeFault.Shape));
            return;
        }
        proven(level);
    }
}
