using System.Globalization;
using Pelorin.Solver;
using Pelorin.Tests.Flow;
using Pelorin.Tests.Harness;

namespace Pelorin.Tests.Hints;

/// <summary>The table's par column against an exhaustive shortest search, and the stars a win earns against it.</summary>
[Collection(GameCollection.Name)]
public sealed class ParAndStarsTests
{
    /// <summary>Every 97th level of the shipped table, levels 1 and 2, and the last one.</summary>
    public static TheoryData<int> Sample()
    {
        var data = new TheoryData<int> { 1, 2, 3000 };
        for (int id = 50; id <= 3000; id += 97) data.Add(id);
        return data;
    }

    [Theory]
    [MemberData(nameof(Sample))]
    public void The_par_of_a_level_is_the_length_of_a_breadth_first_shortest_solution(int id)
    {
        var (count, desc, par) = Row(id);
        var pits = desc.Split('|');
        var slots = new int[count * 4];
        for (int p = 0; p < pits.Length; p++)
        {
            var people = pits[p].Split(',');
            for (int k = 0; k < people.Length; k++) slots[p * 4 + k] = int.Parse(people[k], CultureInfo.InvariantCulture);
        }
        var shortest = new PitSolver().Solve(slots, count, new SolveOptions(SolveMode.Shortest, 20_000_000));
        Assert.Equal(SolveStatus.Solved, shortest.Status);
        Assert.Equal(shortest.Moves.Length, par);
    }

    static (int Count, string Desc, int Par) Row(int id)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "content", "cfg", "levels", "lvdata.txt");
        var lines = File.ReadAllLines(path);
        Assert.Equal("ID\tCount\tDesc\tColumn\tPar", lines[1]);
        var cells = lines[id + 1].Split('\t');
        Assert.Equal(id, int.Parse(cells[0], CultureInfo.InvariantCulture));
        return (int.Parse(cells[1], CultureInfo.InvariantCulture), cells[2], int.Parse(cells[4], CultureInfo.InvariantCulture));
    }

    [Theory]
    [InlineData(10, 10, 3)]
    [InlineData(9, 10, 3)]
    [InlineData(12, 10, 2)]
    [InlineData(13, 10, 1)]
    [InlineData(4, 4, 3)]
    [InlineData(5, 4, 1)] // 20 % of 4 rounds down to nothing
    [InlineData(30, 25, 2)]
    [InlineData(31, 25, 1)]
    [InlineData(7, 0, 0)] // no par, no stars
    public void Stars_are_three_at_par_two_up_to_a_fifth_more_and_one_beyond(int moves, int par, int stars) =>
        Assert.Equal(stars, LevelStars.For(moves, par));

    [Fact]
    public void A_win_at_par_shows_three_stars_and_the_best_stars_of_a_level_never_go_down()
    {
        using var s = new FlowSession(level: 20);
        int par = s.Flow.LevelPar;
        var solution = new PitSolver().Solve(Slots(s), s.Data._Group.Count, new SolveOptions(SolveMode.Optimal));
        Assert.Equal(par, solution.Moves.Length);
        foreach (var move in solution.Moves)
        {
            s.Tap(move.From);
            s.Tap(move.To);
            Assert.True(s.SettleWalking());
        }
        Assert.True(s.Game.AdvanceUntil(() => LevelEndWindows.GameOver is { } w && w.IsOpen(), 600));
        var window = LevelEndWindows.GameOver!;
        Assert.Equal(3, window.Stars);
        Assert.Equal(3, LevelStars.Best(20));
        Assert.Equal(FlowSession.Text(GameOverWindow.MovesText, par, par), ((Pelorin.UI.GTextField)window.Root!.GetChild("_MovesLab")!).Text);
        Assert.False(window.Root!.GetChild("star3")!.Grayed);

        Assert.Equal(3, LevelStars.Record(20, 1));
        Assert.Equal(3, LevelStars.Best(20));
        Assert.Equal(2, LevelStars.Record(21, 2));
    }

    static int[] Slots(FlowSession s)
    {
        var g = s.Data._Group;
        var slots = new int[g.Count * 4];
        for (int p = 0; p < g.Count; p++)
            for (int k = 0; k < 4; k++) slots[p * 4 + k] = g[p][k];
        return slots;
    }
}
