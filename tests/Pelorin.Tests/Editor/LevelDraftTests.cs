/*
 * Edits a level draft and reads it back as text in which "|" parts the pits, "," parts the people
 * from bottom to top, "0" is an empty pit and trailing empty pits are dropped. The first tests
 * walk the draft's history, its limits and its shuffle. The later ones hand rows to the solver,
 * either directly through EditorVerdict.Check or through a worker that takes submitted drafts and
 * answers in its own time. Such an answer carries the version of the draft it was made for, and
 * the tests wait on that number.
 */
using Pelorin.Solver;
using Pelorin.Solver.Codes;
using Pelorin.Solver.Generation;

namespace Pelorin.Tests.Editor;

/// <summary>The editor's draft (placing, undo and redo, palette and pit changes, shuffle) and its live verdict.</summary>
public sealed class LevelDraftTests
{
    [Fact]
    public void Edits_undo_and_redo_step_by_step_and_a_new_edit_drops_the_redo()
    {
        var draft = new LevelDraft(pits: 4, colours: 2);
        Assert.True(draft.Place(1, 0));
        Assert.True(draft.Place(2, 0));
        Assert.True(draft.Place(2, 1));
        Assert.False(draft.Place(3, 1));          // off the palette
        Assert.True(draft.TakeTop(0));
        // The refused Place left no history step: the three undos below pass through "1,2|2" and
        // "1,2" and end at "1". A recorded refusal would leave them one edit short.
        Assert.Equal("1|2", draft.ToRow().Desc);
        Assert.True(draft.Undo());
        Assert.Equal("1,2|2", draft.ToRow().Desc);
        Assert.True(draft.Undo());
        Assert.True(draft.Undo());
        Assert.Equal("1", draft.ToRow().Desc);
        Assert.True(draft.Redo());
        Assert.Equal("1,2", draft.ToRow().Desc);
        Assert.True(draft.Place(1, 3));
        Assert.False(draft.CanRedo);
        Assert.Equal("1,2|0|0|1", draft.ToRow().Desc);

        draft.Clear();
        Assert.Equal("0", draft.ToRow().Desc);
        Assert.True(draft.Undo());
        Assert.Equal("1,2|0|0|1", draft.ToRow().Desc);
    }

    [Fact]
    public void A_full_pit_takes_nobody_and_smaller_palettes_and_fewer_pits_take_their_people_away()
    {
        var draft = new LevelDraft(pits: 5, colours: 3);
        // Four people fill a pit, so the fifth Place is refused whatever its colour.
        for (int i = 0; i < 4; i++) Assert.True(draft.Place(3, 0));
        Assert.False(draft.Place(1, 0));
        draft.Place(1, 4);
        Assert.True(draft.SetColours(2));
        Assert.Equal(0, draft.CountOf(3));
        Assert.True(draft.SetPits(4));
        Assert.Equal(0, draft.CountOf(1));
        // Both sizes are out of range and leave no history step, so the first undo below takes
        // back SetPits(4) and the second SetColours(2).
        Assert.False(draft.SetPits(2));
        Assert.False(draft.SetPits(30));
        Assert.True(draft.Undo());
        Assert.Equal(1, draft.CountOf(1));
        Assert.True(draft.Undo());
        Assert.Equal(4, draft.CountOf(3));
    }

    [Fact]
    public void The_undo_history_is_bounded()
    {
        var draft = new LevelDraft(pits: 17, colours: 15);
        // A refused Place means the pit is full, so TakeTop then succeeds. Each pass therefore
        // makes exactly one edit, 50 more than the history holds.
        for (int i = 0; i < LevelDraft.HistoryLimit + 50; i++)
            if (!draft.Place(i % 15 + 1, i % 17)) draft.TakeTop(i % 17);
        int undone = 0;
        while (draft.Undo()) undone++;
        Assert.Equal(LevelDraft.HistoryLimit, undone);
    }

    [Theory]
    [InlineData(3, 2)]
    [InlineData(9, 7)]
    [InlineData(17, 15)]
    public void Shuffle_makes_a_start_the_solver_proves_for_the_chosen_size(int pits, int colours)
    {
        var draft = new LevelDraft(pits, colours);
        Assert.True(draft.Shuffle(new Random(pits)));
        var row = draft.ToRow();
        Assert.Equal(pits, row.Count);
        for (int c = 1; c <= colours; c++) Assert.Equal(4, draft.CountOf(c));
        var verdict = LevelProof.Check(new PitSolver(), row, new SolveOptions(SolveMode.Optimal, 4_000_000));
        Assert.True(verdict.Solvable, verdict.Problem?.ToString());
        Assert.False(new LevelDraft(4, 4).Shuffle(new Random(1)));   // no spare pit
    }

    /// <summary>
    /// The last string lists the arguments of the shown line. For people these are colour, count
    /// and the next multiple of four: five people of colour 2 give "2 5 8". For a solvable level it
    /// is par.
    /// </summary>
    public static TheoryData<string, int, string, string> Lines => new()
    {
        { "0", 4, EditorVerdict.EmptyText, "" },
        { "1,1,1|2,2,2,2", 4, EditorVerdict.PeopleText, "1 3 4" },
        { "1,1,1,1,|2,2,2,2|2", 4, EditorVerdict.PeopleText, "2 5 8" },
        { "1,2,3,4|2,3,4,1|3,4,1,2|4,1,2,3", 4, EditorVerdict.NotSolvableText, "" },
        { "1,1,2,2|2,2,1,1", 3, EditorVerdict.SolvableText, "3" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void The_live_line_says_par_or_what_is_wrong(string desc, int pits, string key, string args)
    {
        // Tidies the second case, whose "1,1,1,1,|" has a comma before the bar, so that no empty
        // entry reaches the solver.
        var row = new LevelRow(0, pits, desc.TrimEnd(',').Replace(",|", "|"), LevelLayout.ChooseColumn(pits));
        var (shownKey, shownArgs) = EditorVerdict.Line(EditorVerdict.Check(new PitSolver(), row), row);
        Assert.Equal(key, shownKey);
        Assert.Equal(args, string.Join(" ", shownArgs));
    }

    [Fact]
    public void The_worker_answers_the_newest_draft_and_only_that_answer_proves_it()
    {
        using var verdict = new EditorVerdict();
        var draft = new LevelDraft(pits: 3, colours: 2);
        foreach (var (colour, pit) in new[] { (1, 0), (1, 0), (2, 0), (2, 0), (2, 1), (2, 1), (1, 1), (1, 1) })
        {
            draft.Place(colour, pit);
            verdict.Submit(draft);
        }
        // Waits for the version of the last edit, since the worker may still be answering an
        // earlier draft.
        Assert.True(SpinWait.SpinUntil(() => verdict.Latest?.Version == draft.Version, 5000));
        Assert.True(verdict.Proven(draft));
        Assert.Equal(3, verdict.Latest!.Verdict.Par);
        draft.TakeTop(1);
        Assert.False(verdict.Proven(draft));      // the answer is for the version before
        verdict.Submit(draft);
        Assert.True(SpinWait.SpinUntil(() => verdict.Latest?.Version == draft.Version, 5000));
        // The version matches now, but colour 1 is down to three people. Proven needs a solvable
        // verdict as well as a current one.
        Assert.False(verdict.Proven(draft));
    }
}
