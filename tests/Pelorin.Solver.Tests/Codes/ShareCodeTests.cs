/*
 * Checks that ShareCode turns a level into a typable code and back, and that LevelProof judges a
 * level on its rules and on whether it can be solved. ShareCodeTests encodes rows, decodes them,
 * and damages codes on purpose to see which CodeFault comes back. LevelProofTests runs
 * LevelProof.Check on hand-written rows and LevelProof.CheckCode on codes, with a new PitSolver
 * for each call. Both classes take real rows from Table(), which reads the level table from the
 * test output folder, so that file must be there before they run.
 */
using Pelorin.Solver.Codes;
using Pelorin.Solver.Generation;

namespace Pelorin.Solver.Tests.Codes;

public class ShareCodeTests
{
    private static readonly string TablePath = Path.Combine(AppContext.BaseDirectory, "content", "cfg", "levels", "lvdata.txt");

    /// <summary>
    /// A line that does not parse fails the calling test here, so no test goes on with a table that
    /// has silently lost rows.
    /// </summary>
    internal static List<LevelRow> Table()
    {
        var bad = new List<LevelTable.BadLine>();
        List<LevelRow> rows = LevelTable.Parse(File.ReadAllText(TablePath), bad);
        Assert.Empty(bad);
        return rows;
    }

    /// <summary>
    /// Sixteen people, four of each colour, in five written pits. Count is 6, so the sixth pit is
    /// empty and is not spelled out in Desc.
    /// </summary>
    private static readonly LevelRow Sample = new(0, 6, "1,2,3,1|2,3,1,2|3,1,2,3|4,4,4|4", 3);

    [Fact]
    public void Every_table_level_reads_back_as_the_same_level_from_a_short_grouped_code()
    {
        int longest = 0;
        foreach (LevelRow row in Table())
        {
            string code = ShareCode.Encode(row);
            Assert.StartsWith("PEL1-", code);
            Assert.True(ShareCode.TryDecode(code, out LevelRow back, out CodeProblem? problem), $"level {row.Id}: {problem}");
            // Id and Par are left out of the comparison; only the pit count, the row width and the
            // pits must survive the trip.
            Assert.Equal((row.Count, row.Column, row.Desc), (back.Count, back.Column, back.Desc));
            string[] groups = code.Split('-');
            // The first group is the prefix and the last may be short, so only the groups between
            // them must have the full size.
            Assert.All(groups.Skip(1).SkipLast(1), g => Assert.Equal(ShareCode.GroupSize, g.Length));
            // The slice starts after the five characters of "PEL1-", because the prefix itself
            // holds a '1'.
            Assert.DoesNotContain(code[5..], c => c is '0' or '1' or 'O' or 'I');
            longest = Math.Max(longest, code.Length);
        }
        // The lower bound also catches an empty table: the loop would not run and longest would
        // stay 0.
        Assert.InRange(longest, 10, 90);
    }

    [Fact]
    public void Spelling_does_not_matter_lower_case_spaces_and_missing_dashes_read_the_same()
    {
        string code = ShareCode.Encode(Sample);
        // The third spelling turns dashes into spaces and adds blanks in front and a newline
        // behind, as pasted text may have.
        foreach (string spelling in new[] { code.ToLowerInvariant(), code.Replace("-", ""), "  " + code.Replace("-", " ") + "\n" })
        {
            Assert.True(ShareCode.TryDecode(spelling, out LevelRow back, out CodeProblem? problem), $"{spelling}: {problem}");
            Assert.Equal(Sample.Desc, back.Desc);
        }
    }

    [Fact]
    public void Any_one_wrong_character_or_two_swapped_neighbours_is_refused_never_read_as_another_level()
    {
        string code = ShareCode.Encode(Sample);
        // Damage starts after the prefix, at index 5 for "PEL1-", since a changed prefix is a
        // different fault from a mistyped body.
        int start = code.IndexOf('-') + 1;
        for (int i = start; i < code.Length; i++)
        {
            // Dashes carry no data: a code without them still decodes, so changing one is not the
            // kind of typo tested here.
            if (code[i] == '-')
                continue;
            foreach (char other in ShareCode.Alphabet)
            {
                // Putting the same character back gives the valid code, which would rightly
                // decode.
                if (other == code[i])
                    continue;
                string typo = code[..i] + other + code[(i + 1)..];
                Assert.False(ShareCode.TryDecode(typo, out _, out CodeProblem? problem), typo);
                Assert.NotNull(problem);
            }
            // The neighbour read next, across a group's dash.
            int j = i + 1 < code.Length && code[i + 1] == '-' ? i + 2 : i + 1;
            // The last character has no neighbour, and swapping two equal ones changes nothing. In
            // "PEL1-ABCD-EFGH" the D at index 8 is paired with the E at index 10, because the two
            // are adjacent once the dash is dropped.
            if (j >= code.Length || code[j] == code[i])
                continue;
            char[] swapped = code.ToCharArray();
            (swapped[i], swapped[j]) = (swapped[j], swapped[i]);
            Assert.False(ShareCode.TryDecode(new string(swapped), out _, out _), new string(swapped));
        }
    }

    /// <summary>
    /// Each row gives the text, the fault and a piece of the message, matched without regard to
    /// case. The rows also fix which fault is named: an unknown version number is Version, and a
    /// character outside the alphabet is Character, so Checksum is left for well-formed text whose
    /// check fails.
    /// </summary>
    public static TheoryData<string, CodeFault, string> BadCodes => new()
    {
        { "", CodeFault.Shape, "empty" },
        { "hello", CodeFault.Shape, "starts with PEL" },
        { "PEL-ABCD", CodeFault.Shape, "version" },
        { "PEL2-ABCD-EFGH", CodeFault.Version, "update the game" },
        { "PEL1-AB0D-EFGH", CodeFault.Character, "'0'" },
        { "PEL1-ABOD-EFGH", CodeFault.Character, "'O'" },
        { "PEL1-AB#D", CodeFault.Character, "'#'" },
        { "PEL1-A", CodeFault.Shape, "characters" },
        { "PEL1-" + new string('Z', 120), CodeFault.Shape, "characters" },
        { "PEL1-ABCD-EFGH-JK", CodeFault.Checksum, "check" },
    };

    [Theory]
    [MemberData(nameof(BadCodes))]
    public void A_bad_code_says_why(string text, CodeFault fault, string inMessage)
    {
        Assert.False(ShareCode.TryDecode(text, out LevelRow row, out CodeProblem? problem));
        Assert.Equal(fault, problem!.Fault);
        Assert.Contains(inMessage, problem.Message, StringComparison.OrdinalIgnoreCase);
        // A refused code must not leave a half-read level in the out parameter.
        Assert.Equal(0, row.Count);
    }

    [Fact]
    public void Levels_that_only_swap_colours_or_rows_share_a_fingerprint_and_others_do_not()
    {
        string fingerprint = ShareCode.Fingerprint(Sample);
        // Colours are renamed 1 to 4, 2 to 1, 3 to 2 and 4 to 3, and Column goes from 3 to 2. The
        // play is the same, so the fingerprint must be too.
        Assert.Equal(fingerprint, ShareCode.Fingerprint(Sample with { Desc = "4,1,2,4|1,2,4,1|2,4,1,2|3,3,3|3", Column = 2 }));
        // One 3 and one 4 trade places between two pits. Each colour still has four people, but no
        // renaming of colours gives the sample back.
        Assert.NotEqual(fingerprint, ShareCode.Fingerprint(Sample with { Desc = "1,2,3,1|2,3,1,2|3,1,2,4|4,4,3|4" }));
        Assert.NotEqual(fingerprint, ShareCode.Fingerprint(Sample with { Count = 7 }));
    }

    [Fact]
    public void A_level_that_breaks_the_rules_has_no_code()
    {
        // The first level has only three people of colour 1; the second has sound pits but a Count
        // of 30, which is out of range.
        Assert.Throws<ArgumentException>(() => ShareCode.Encode(new LevelRow(0, 3, "1,1,1|2,2,2,2", 3)));
        Assert.Throws<ArgumentException>(() => ShareCode.Encode(new LevelRow(0, 30, "1,1,1,1", 3)));
    }
}

public class LevelProofTests
{
    private static readonly SolveOptions Caps = new(SolveMode.Optimal, 400_000, 5_000);

    /// <summary>
    /// When fault is null the last column is the par as a number; otherwise it is text the
    /// problem's message must contain. The first row has par 3: pit 1 to 2, 0 to 1, 0 to 2. In the
    /// second, all four pits are full and their tops differ, so no move exists.
    /// </summary>
    public static TheoryData<string, int, int, CodeFault?, string> Levels => new()
    {
        // desc, count, column, fault, what the verdict says
        { "1,1,2,2|2,2,1,1", 3, 3, null, "3" },
        { "1,2,3,4|2,3,4,1|3,4,1,2|4,1,2,3", 4, 2, CodeFault.NotSolvable, "no order" },
        { "1,1,1|2,2,2,2|1,2", 4, 2, CodeFault.Rules, "colour 2 has 5 people (needs 8)" },
        { "1,1,1|2,2,2,2", 3, 3, CodeFault.Rules, "colour 1 has 3 people (needs 4)" },
        { "1,1,1,1|2,2,2,2", 40, 3, CodeFault.Rules, "Count 40" },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_verdict_names_par_or_the_problem(string desc, int count, int column, CodeFault? fault, string says)
    {
        LevelVerdict verdict = LevelProof.Check(new PitSolver(), new LevelRow(0, count, desc, column), Caps);
        // A solvable level has no Problem, so the null fault of the good row matches through the
        // null-conditional access.
        Assert.Equal(fault, verdict.Problem?.Fault);
        if (fault is null)
            Assert.Equal(int.Parse(says), verdict.Par);
        else
            Assert.Contains(says, verdict.Problem!.Message);
    }

    [Fact]
    public void A_hard_level_beyond_the_caps_is_too_hard_and_a_table_level_gets_its_table_par_through_its_code()
    {
        List<LevelRow> rows = ShareCodeTests.Table();
        // One pit weighs as much as ten moves of par, which picks a row with many pits and a long
        // solution.
        LevelRow hard = rows.OrderByDescending(r => r.Count * 10 + r.Par).First();
        // A limit of 20 stops the search early, and the verdict must then be TooHard, not
        // NotSolvable: running out of budget proves nothing about the level.
        LevelVerdict capped = LevelProof.Check(new PitSolver(), hard, new SolveOptions(SolveMode.Optimal, 20));
        Assert.Equal(CodeFault.TooHard, capped.Problem?.Fault);

        LevelRow level = rows[99];
        var (row, verdict) = LevelProof.CheckCode(new PitSolver(), ShareCode.Encode(level), Caps);
        Assert.True(verdict.Solvable, verdict.Problem?.ToString());
        Assert.True(verdict.ParIsFewest);
        // The par found by solving the decoded level must equal the one stored in the table, and
        // the returned row must carry it as well.
        Assert.Equal(level.Par, verdict.Par);
        Assert.Equal(level.Par, row!.Par);

        // With an unreadable code there is no row to return, so the caller gets null and finds the
        // reason in the verdict.
        var (none, broken) = LevelProof.CheckCode(new PitSolver(), "PEL9-AAAA", Caps);
        Assert.Null(none);
        Assert.Equal(CodeFault.Version, broken.Problem?.Fault);
    }
}
