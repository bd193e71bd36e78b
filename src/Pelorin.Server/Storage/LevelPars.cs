using Pelorin.Solver.Generation;

namespace Pelorin.Server.Storage;

/// <summary>Where the dashboard reads the level table's par (configuration section "Dashboard").</summary>
public sealed class DashboardSettings
{
    public const string Section = "Dashboard";

    /// <summary>The level table the game ships (the server's package carries a copy beside its binary); a relative
    /// path is taken from the binary's folder. Empty: no par is known.</summary>
    public string LevelTable { get; set; } = Path.Combine("levels", "lvdata.txt");
}

/// <summary>
/// The par of each level of the game's own table (the fewest moves that win it without the extra pit), read once at
/// start from the table file the game ships, so the dashboard can set the players' moves against it. Bounded: a file
/// larger than <see cref="MaxFileBytes"/> is not read, level numbers past <see cref="MaxLevel"/> and pars past
/// <see cref="MaxPar"/> are left out. A table that cannot be read leaves every par unknown and says so in the log;
/// the server runs on without it.
/// </summary>
public sealed class LevelPars
{
    public const long MaxFileBytes = 16 * 1024 * 1024;
    public const int MaxLevel = 100_000, MaxPar = 1000;

    readonly int[] _pars;

    LevelPars(int[] pars, string source)
    {
        _pars = pars;
        Source = source;
    }

    /// <summary>No par known.</summary>
    public static readonly LevelPars None = new([], "none");

    /// <summary>What was read (the file and how many pars), for the start log and the page.</summary>
    public string Source { get; }

    public int Count => _pars.Count(p => p > 0);

    /// <summary>The par of <paramref name="level"/>, or 0 when it is not known.</summary>
    public int Of(int level) => level > 0 && level < _pars.Length ? _pars[level] : 0;

    /// <summary>Reads the table at <paramref name="path"/> (relative to the binary's folder); problems are logged.</summary>
    public static LevelPars Load(string? path, ILogger logger)
    {
        if (string.IsNullOrWhiteSpace(path)) return None;
        var full = Path.GetFullPath(path, AppContext.BaseDirectory);
        try
        {
            var info = new FileInfo(full);
            if (!info.Exists)
            {
                logger.LogWarning("no level table at {Path}: the dashboard shows no par", full);
                return None;
            }
            if (info.Length > MaxFileBytes)
            {
                logger.LogWarning("the level table {Path} is {Bytes} bytes, more than {Max}: the dashboard shows no par", full, info.Length, MaxFileBytes);
                return None;
            }
            var bad = new List<LevelTable.BadLine>();
            var rows = LevelTable.Parse(File.ReadAllText(full), bad);
            int top = 0;
            foreach (var row in rows)
                if (row.Id > 0 && row.Id <= MaxLevel && row.Par > 0 && row.Par <= MaxPar) top = Math.Max(top, row.Id);
            var pars = new int[top + 1];
            foreach (var row in rows)
                if (row.Id > 0 && row.Id <= MaxLevel && row.Par > 0 && row.Par <= MaxPar) pars[row.Id] = row.Par;
            var read = new LevelPars(pars, full);
            if (bad.Count > 0) logger.LogWarning("the level table {Path}: {Bad} lines are not rows (the first: line {Line}, {Error})", full, bad.Count, bad[0].LineNumber, bad[0].Error);
            logger.LogDebug("level table {Path}: par of {Count} levels", full, read.Count);
            return read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logger.LogWarning("the level table {Path} cannot be read ({Error}): the dashboard shows no par", full, e.Message);
            return None;
        }
    }
}
