/*
 * Checks, solves, generates and converts puzzle levels from the command line, and reports each
 * outcome as text and an exit code. Run picks a handler by the first word and the number of words;
 * the handler parses its own options, calls the solver, generator or table code, and prints to the
 * output writer. Exit code 0 means success, 1 means the work ran but the verdict was negative, and
 * 2 means bad usage or unusable input. Code 2 goes through Fail, which writes its message to the
 * error writer. Handlers keep no state between calls.
 */
using Pelorin.Solver.Generation;
using System.Diagnostics;
using System.Globalization;
using Pelorin.Solver;
using Pelorin.Solver.Codes;

namespace Pelorin.Levels;

/// <summary>The command line: verify a table, solve one description, generate the table.</summary>
public static class LevelsCommand
{
    /// <summary>
    /// Nothing ties this text to the switch in Run or to the option loops, so a new command or
    /// option must be added in both places.
    /// </summary>
    private const string Usage =
        "usage: Pelorin.Levels verify FILE\n" +
        "       Pelorin.Levels solve DESC [--count N] [--shortest | --optimal]\n" +
        "       Pelorin.Levels generate [--seed S] [--out FILE]\n" +
        "       Pelorin.Levels par FILE\n" +
        "       Pelorin.Levels stress [--seed S] [--levels N] [--shortest]\n" +
        "       Pelorin.Levels code N [--table FILE]\n" +
        "       Pelorin.Levels decode CODE";

    /// <summary>The committed table, looked for from the working folder upwards.</summary>
    private const string DefaultTable = "content/cfg/levels/lvdata.txt";

    /// <summary>Runs one command; returns the process exit code.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        if (args.Length == 0)
        {
            errors.WriteLine(Usage);
            return 2;
        }
        try
        {
            // A known command with the wrong number of words fails its guard and drops to the last
            // arm, which prints the usage. The words after "decode" are joined with spaces again,
            // so a code typed without quotes still arrives as one string.
            return args[0] switch
            {
                "verify" when args.Length == 2 => Verify(args[1], output),
                "solve" when args.Length >= 2 => Solve(args, output, errors),
                "generate" => Generate(args, output, errors),
                "stress" => Stress(args, output, errors),
                "par" when args.Length == 2 => Par(args[1], output, errors),
                "code" when args.Length is 2 or 4 => Code(args, output, errors),
                "decode" when args.Length >= 2 => Decode(string.Join(" ", args.Skip(1)), output, errors),
                _ => Fail(errors, Usage),
            };
        }
        catch (IOException e)
        {
            // A missing file or folder also lands here, since those exceptions derive from
            // IOException; the user sees one line and exit code 2 instead of a stack trace.
            return Fail(errors, e.Message);
        }
        catch (UnauthorizedAccessException e)
        {
            return Fail(errors, e.Message);
        }
    }

    private static int Verify(string path, TextWriter output)
    {
        VerifyReport report = LevelVerifier.VerifyFile(path);
        foreach (VerifyIssue issue in report.Issues)
            output.WriteLine(issue);
        foreach (string issue in report.TableIssues)
            output.WriteLine(issue);
        output.WriteLine(report.Summary);
        // Passed needs both lists empty, so a table whose rows are all solvable still exits with 1
        // when it is too short.
        return report.Passed ? 0 : 1;
    }

    private static int Solve(string[] args, TextWriter output, TextWriter errors)
    {
        string desc = args[1];
        if (!LevelDesc.TryParse(desc, out int[][] pits, out string error))
            return Fail(errors, error);
        int count = pits.Length;
        SolveMode mode = SolveMode.Fast;
        for (int i = 2; i < args.Length; i++)
        {
            // The value is read by ++i inside the condition, after the test that a next word
            // exists. A count below the number of pits described is refused: with three pits,
            // "--count 5" solves on five, while "--count 2" prints the usage. If both mode options
            // are given, the later one wins.
            if (args[i] == "--shortest")
                mode = SolveMode.Shortest;
            else if (args[i] == "--optimal")
                mode = SolveMode.Optimal;
            else if (args[i] == "--count" && i + 1 < args.Length && int.TryParse(args[++i], CultureInfo.InvariantCulture, out int n) && n >= pits.Length)
                count = n;
            else
                return Fail(errors, Usage);
        }
        var clock = Stopwatch.StartNew();
        SolveResult result = new PitSolver().Solve(LevelDesc.ToSlots(pits, count), count,
            new SolveOptions(mode, LevelVerifier.StateBudget));
        double ms = clock.Elapsed.TotalMilliseconds;
        output.WriteLine($"{result.Status.ToString().ToLowerInvariant()}: moves={result.Moves.Length} explored={result.ExploredStates} ms={ms:0.0}");
        if (result.Status == SolveStatus.Solved)
            output.WriteLine(string.Join(" ", result.Moves));
        // Unsolvable and out of budget both give 1; only the status word printed above tells them
        // apart.
        return result.Status == SolveStatus.Solved ? 0 : 1;
    }

    private static int Generate(string[] args, TextWriter output, TextWriter errors)
    {
        int seed = LevelGenerator.DefaultSeed;
        string? path = null;
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--seed" && i + 1 < args.Length && int.TryParse(args[++i], CultureInfo.InvariantCulture, out int s))
                seed = s;
            else if (args[i] == "--out" && i + 1 < args.Length)
                path = args[++i];
            else
                return Fail(errors, Usage);
        }
        var clock = Stopwatch.StartNew();
        GeneratedTable table = LevelGenerator.Generate(seed, LevelVerifier.RequiredRows);
        string text = LevelTable.Format(table.Rows);
        if (path is null)
            output.Write(text);
        else
            File.WriteAllText(path, text);
        // When the table itself goes to the output, the profile and summary go to the error
        // writer, so redirected output holds table text only.
        TextWriter log = path is null ? errors : output;
        foreach (string line in table.ProfileLines())
            log.WriteLine(line);
        log.WriteLine($"generate: seed={seed} rows={table.Rows.Count} seconds={clock.Elapsed.TotalSeconds:0.0}");
        return 0;
    }

    /// <summary>Writes the par column into the table file in place; fails without writing when a row stays undecided.</summary>
    private static int Par(string path, TextWriter output, TextWriter errors)
    {
        var bad = new List<LevelTable.BadLine>();
        List<LevelRow> rows = LevelTable.Parse(File.ReadAllText(path), bad);
        // The file is later rewritten from the parsed rows alone, so a line that did not parse
        // would be lost; stopping at the first bad line prevents that.
        if (bad.Count > 0)
            return Fail(errors, $"{path}: line {bad[0].LineNumber} {bad[0].Error}");
        ParReport report = LevelPar.Compute(rows);
        foreach (int id in report.Undecided)
            output.WriteLine($"level {id}: par undecided");
        output.WriteLine(report.Summary);
        // This return must stay ahead of the write. Rows that break the level limits are not
        // counted as undecided, so they do not stop the write and are stored with par 0.
        if (report.Undecided.Count > 0)
            return 1;
        File.WriteAllText(path, LevelTable.Format(report.Rows, withPar: true));
        return 0;
    }

    private static int Stress(string[] args, TextWriter output, TextWriter errors)
    {
        // The number of levels applies to each colour count. StressRun covers 9 to 15 colours, so
        // the default 200 means 7 * 200 = 1400 solves.
        int seed = 1, levels = 200;
        SolveMode mode = SolveMode.Fast;
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--seed" && i + 1 < args.Length && int.TryParse(args[++i], CultureInfo.InvariantCulture, out int s))
                seed = s;
            else if (args[i] == "--levels" && i + 1 < args.Length && int.TryParse(args[++i], CultureInfo.InvariantCulture, out int n) && n > 0)
                levels = n;
            else if (args[i] == "--shortest")
                mode = SolveMode.Shortest;
            else
                return Fail(errors, Usage);
        }
        // Run is a lazy iterator: each line is printed as soon as its colour count is done, so a
        // long run shows progress.
        foreach (string line in StressRun.Run(seed, levels, mode))
            output.WriteLine(line);
        return 0;
    }

    /// <summary>Prints the share code of one table level.</summary>
    private static int Code(string[] args, TextWriter output, TextWriter errors)
    {
        // NumberStyles.None accepts digits only, so "12" passes while "-1", "+1" and " 1" print
        // the usage.
        if (!int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out int id))
            return Fail(errors, Usage);
        // Four words are valid only with "--table" in third place. A null path therefore means
        // either a wrong option or a failed search, and the word count below selects the matching
        // message.
        string? path = args.Length == 4 && args[2] == "--table" ? args[3] : args.Length == 2 ? FindTable() : null;
        if (path is null)
            return Fail(errors, args.Length == 4 ? Usage : $"{DefaultTable} not found from here; give --table FILE");
        // The bad lines are collected only because Parse wants a list; a broken line elsewhere
        // does not stop a readable level from being encoded.
        var bad = new List<LevelTable.BadLine>();
        LevelRow? row = LevelTable.Parse(File.ReadAllText(path), bad).Find(r => r.Id == id);
        if (row is null)
            return Fail(errors, $"{path} has no level {id}");
        try
        {
            output.WriteLine(ShareCode.Encode(row));
            return 0;
        }
        catch (ArgumentException e)
        {
            // Encode rejects a row it cannot express with an ArgumentException, which is reported
            // with the level number.
            return Fail(errors, $"level {id}: {e.Message}");
        }
    }

    /// <summary>Prints a code's level as a table row (without an id) and the solver's verdict; exit 2 names the fault.</summary>
    private static int Decode(string code, TextWriter output, TextWriter errors)
    {
        // Uses the same optimal mode and state budget as the par command. A null row means that
        // the code could not be read; a row with a negative verdict is still printed before the
        // failure, so the user sees which level was meant.
        var (row, verdict) = LevelProof.CheckCode(new PitSolver(), code, new SolveOptions(SolveMode.Optimal, LevelPar.StateBudget));
        if (row is null)
            return Fail(errors, "bad code: " + verdict.Problem);
        output.WriteLine($"count={row.Count} column={row.Column} desc={row.Desc}");
        if (!verdict.Solvable)
            return Fail(errors, "level: " + verdict.Problem);
        output.WriteLine($"par={verdict.Par}{(verdict.ParIsFewest ? "" : " (a win found, maybe not the fewest moves)")} explored={verdict.ExploredStates}");
        return 0;
    }

    private static string? FindTable()
    {
        // Parent is null at the root, which ends the loop. The nearest match wins: from /a/b the
        // folders tried are /a/b, /a and /.
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, DefaultTable);
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }

    /// <summary>
    /// Returns the exit code so that callers can report and leave in a single return statement.
    /// </summary>
    private static int Fail(TextWriter errors, string message)
    {
        errors.WriteLine(message);
        return 2;
    }
}
