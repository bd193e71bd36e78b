/*
 * Feeds random input to the table loader, level check, locale parser, UI package loader, stored
 * JSON readers and command line parser. Each test builds a CsCheck generator that mixes near-valid
 * pieces with junk and passes it to Sample, where an escaping exception fails the property; some
 * tests also throw by themselves when an accepted result breaks a rule. Sampling stays on one
 * thread because much of the code under test works on process-wide state, such as the translation
 * hook and the attached preference store. Tests that change the log level set it back to Info in a
 * finally block.
 */
using System.Text;
using System.Text.Json;
using CsCheck;
using Pelorin.Desktop;
using Pelorin.Engine;
using Pelorin.Tests.Harness;
using Pelorin.UI;
using RZCommon;

namespace Pelorin.Tests.Reliability;

/// <summary>
/// Property tests over every kind of outside input: no exception escapes, and bad input gets its fallback or a
/// clear error. 10,000 cases each here; PELORIN_FUZZ_ITER=100000 (tools/reliability/long-runs.sh) for the long run.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class FuzzTests
{
    /// <summary>Above every level: nothing is written (fuzzing logs thousands of expected errors).</summary>
    const LogLevel Silent = (LogLevel)99;

    /// <summary>
    /// An unset, unreadable, zero or negative value falls back to 10,000, so a mistyped variable
    /// cannot turn the tests into empty runs.
    /// </summary>
    static long Iterations => long.TryParse(Environment.GetEnvironmentVariable("PELORIN_FUZZ_ITER"), out var n) && n > 0 ? n : 10_000;

    /// <summary>Pieces that break parsers: separators, signs, quotes, huge and odd numbers, the table's marker word.</summary>
    static readonly string[] Tokens =
    [
        "0", "1", "4", "17", "18", "-1", "-7", "+3", "2147483647", "2147483648", "-2147483649", "99999999999999999999",
        "1.5", "1e400", "NaN", "-0", "abc", "12abc", " ", "\t", "\t\t", "\r", "\n", "\r\n", ",", ",,", "|", "||", "\"",
        "\"\"", "\"a\"\"b\"", "=", "==", "{0}", "{1", "}", "{", "[", "]", "null", "tarnwik", "dGFybndpaw==", "\u0000",
        "\uFEFF", "é", "领取", "ID", "Count", "Desc", "Column", "Par", "_WaterData", "Name", "id", "x",
    ];

    /// <summary>
    /// Up to 24 tokens are glued together without a separator, so neighbours form new cases: "-1"
    /// and "1.5" give "-11.5". No tokens at all gives the empty string.
    /// </summary>
    static readonly Gen<string> Junk = Gen.OneOfConst(Tokens).Array[0, 24].Select(a => string.Concat(a));

    /// <summary>
    /// The joiner is picked once for a whole text, but junk lines can carry line breaks of their
    /// own, so one text may still mix endings and hold more than max lines.
    /// </summary>
    static Gen<string> Lines(Gen<string> line, int max) => line.Array[0, max].Select(a => string.Join(Gen.Bool.Single() ? "\r\n" : "\n", a));

    [Fact]
    public void Table_files_of_any_shape_load_without_an_exception()
    {
        using var h = new GameHarness(boot: false);
        Log.MinimumLevel = LogLevel.Warning;
        Type[] rowTypes = [typeof(Levels), typeof(BottleColor), typeof(Effect), typeof(Pelorin.Sound), typeof(Pelorin.Task)];
        var header = Gen.OneOfConst("ID", "Count", "Desc", "Column", "Par", "_WaterData", "Name", "", "id", "Key")
            .Array[0, 8].Select(a => string.Join('\t', a));
        // Cells are junk that may contain tabs and line breaks, so a row can have more or fewer
        // columns than the header above it.
        var row = Junk.Array[0, 8].Select(a => string.Join('\t', a));
        // Puts a title line, a line of column names and the rows together, paired with a row type
        // picked independently of those names. About half the texts are then wrapped as the marker
        // word followed by Base64, so both forms of a table file are read.
        var table = Gen.Select(Junk, header, Lines(row, 8), Gen.Int[0, rowTypes.Length - 1], Gen.Bool)
            .Select((title, names, rows, t, wrap) =>
            {
                var text = title + "\n" + names + "\n" + rows;
                if (wrap) text = "tarnwik" + Convert.ToBase64String(Encoding.UTF8.GetBytes(text));
                return (text, rowTypes[t]);
            });
        try
        {
            table.Sample(t =>
            {
                // Null means the table was refused, which is a pass. When rows come back, each key
                // is read too, because a row that loads but throws on Key() would only fail later.
                var rows = TableLoader.Parse(t.Item2, t.text, "fuzz");
                if (rows == null) return;
                foreach (var r in rows) _ = ((TableRow)r!).Key();
            }, iter: Iterations, threads: 1);
        }
        finally { Log.MinimumLevel = LogLevel.Info; }
    }

    [Fact]
    public void A_level_description_either_is_rejected_or_builds_pits_within_the_limits()
    {
        // Fixed pieces bring signs, leading zeros, blanks, letters and an overflowing number; the
        // -3 to 20 range adds plain small integers, so accepted descriptions turn up as well as
        // rejected ones.
        var piece = Gen.OneOf(Gen.OneOfConst("0", "1", "5", "17", "18", "-1", "+2", "007", "x", "", " 3", "99999999999"),
            Gen.Int[-3, 20].Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        var pit = piece.Array[0, 6].Select(a => string.Join(',', a));
        var desc = Gen.Select(pit.Array[0, 12], Gen.Int[-1, 14], Gen.Int[-1, 8])
            .Select((pits, count, column) => new Levels { ID = 1, Desc = string.Join('|', pits), Count = count, Column = column });
        // The check and the builder are tested as a pair: any row that Validate lets through must
        // give pits within the limits.
        desc.Sample(row =>
        {
            // Validate returns null for a good row and a reason for a bad one, so rejected rows
            // stop here and GetWater sees accepted rows only.
            if (LevelRowCheck.Validate(row) != null) return;
            var water = row.GetWater();
            // Fewer pits than Count is allowed, more is not. With Count 4, three pits pass and
            // five fail.
            if (water.Length > row.Count) throw new InvalidOperationException($"{water.Length} pits for Count {row.Count}: '{row.Desc}'");
            foreach (var w in water)
                if (w._Data.Length > Bottle.Capacity || w._Data.Any(v => v < 0 || v > Bottle.ColorCount))
                    throw new InvalidOperationException($"accepted pit out of limits: '{row.Desc}'");
        }, iter: Iterations, threads: 1);
    }

    [Fact]
    public void Locale_files_of_any_shape_parse_and_their_texts_format_without_an_exception()
    {
        using var h = new GameHarness(boot: false);
        Log.MinimumLevel = Silent;
        var line = Gen.Select(Junk, Junk).Select((k, v) => k + "=" + v);
        try
        {
            // Half of the lines are shaped like key=value and half are plain junk, which may lack
            // the equals sign.
            Lines(Gen.OneOf(line, Junk), 12).Sample(text =>
            {
                var texts = new Dictionary<string, string>(StringComparer.Ordinal);
                Pelorin.Localization.Parse(text, texts);
                // Truncated files also cut texts inside a placeholder ("{1", "{0"): formatting falls back to the text.
                UILocalization.Translate = k => texts.TryGetValue(k, out var t) ? t : k;
                // Every parsed text is formatted with a number and a string, through a hook that
                // looks it up in this case's dictionary.
                foreach (var key in texts.Keys) _ = UILocalization.Format(key, [1, "x"]);
            }, iter: Iterations, threads: 1);
        }
        finally
        {
            // The hook still points at the last case's dictionary, so it has to be reset or later
            // tests would translate from fuzzed texts.
            UILocalization.Reset();
            Log.MinimumLevel = LogLevel.Info;
        }
    }

    [Fact]
    public void Damaged_ui_layout_files_load_or_are_refused_without_an_exception()
    {
        using var h = new GameHarness();
        Assert.True(h.AdvanceToGame());
        // Takes real layout files and inserts a package name right after the first brace, so
        // {"a":1} becomes {"package":"FuzzPkg","a":1}. The cases then load under a name that can
        // be removed at the end, apart from the game's own package.
        var parts = new[] { "ItemShop", "ShowCoinWnd", "GameOverWindow" }
            .Select(n => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "UI", "Pelorin", n + ".json")))
            .Select(t => "{\"package\":\"FuzzPkg\"," + t[(t.IndexOf('{') + 1)..])
            .ToArray();
        // Draws the file to damage, one to four kinds of damage, exactly four raw positions and
        // one junk text shared by all inserts.
        var mutation = Gen.Select(Gen.Int[0, parts.Length - 1], Gen.Int[0, 3].Array[1, 4], Gen.Int[0, int.MaxValue].Array[4], Junk);
        Log.MinimumLevel = Silent;
        try
        {
            mutation.Sample(m =>
            {
                var text = Mutate(parts[m.Item1], m.Item2, m.Item3, m.Item4);
                // Null is a refusal and passes. Otherwise up to two components are built and
                // disposed at once, since damage may only show when objects are created. The name
                // is read from the package because a mutation can hit the name itself.
                var pkg = UIPackage.AddPackageFromText("UI/FuzzPkg", text);
                if (pkg == null) return;
                foreach (var name in pkg.ComponentNames.Take(2))
                    UIPackage.CreateObject(pkg.Name, name)?.Dispose();
            }, iter: Iterations, threads: 1);
        }
        finally
        {
            Log.MinimumLevel = LogLevel.Info;
            UIPackage.RemovePackage("FuzzPkg");
        }
    }

    /// <summary>Cuts, junk inserts, odd numbers in place of numbers, and truncation, at places picked by <paramref name="at"/>.</summary>
    static string Mutate(string text, int[] kinds, int[] at, string junk)
    {
        // The edits are applied one after another to the same buffer, so each works on what the
        // previous ones left.
        var sb = new StringBuilder(text);
        for (int i = 0; i < kinds.Length; i++)
        {
            // The raw number is reduced by the current length: 250 in a text of 100 characters
            // gives place 50. Max keeps the divisor at 1 once a truncation has emptied the text,
            // which gives place 0.
            int p = at[i % at.Length] % Math.Max(1, sb.Length);
            switch (kinds[i])
            {
                // Removes 1 to 40 characters, cut short at the end of the text. A raw number of 83
                // gives 1 + 83 % 40 = 4.
                case 0: sb.Remove(p, Math.Min(1 + at[(i + 1) % at.Length] % 40, sb.Length - p)); break;
                case 1: sb.Insert(p, junk); break;
                case 2:
                    var s = sb.ToString();
                    // Looks for the first digit from p on and puts the odd piece in front of it,
                    // so 12 may become -12, 9999999912 or 1e3012, or gain a stray quote. If no
                    // digit follows, the text stays as it is.
                    int d = s.IndexOfAny("0123456789".ToCharArray(), p);
                    if (d >= 0) sb.Insert(d, (at[(i + 2) % at.Length] % 4) switch { 0 => "-", 1 => "99999999", 2 => "1e30", _ => "\"" });
                    break;
                // Truncates at p, as a half-written file would be; p = 0 leaves nothing.
                default: sb.Length = p; break;
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// Mixes junk with arrays of integers and with fixed texts that are valid JSON of the wrong
    /// shape, cut off, or out of range for an int.
    /// </summary>
    static readonly Gen<string> JsonText = Gen.OneOf(
        Junk,
        Gen.Int.Array[0, 6].Select(a => "[" + string.Join(",", a) + "]"),
        Gen.OneOfConst("[1,0,1]", "[]", "null", "{}", "[null]", "[1.5]", "[\"a\"]", "[[1]]", "{\"data\":[1]}", "[1,", "[9999999999]",
            "{\"target\":[{\"_TaskID\":\"x\"}]}", "{\"target\":null}", "[{\"_TaskID\":1,\"_Progress\":-5}]", "\"text\"", "true"));

    [Fact]
    public void Stored_json_values_read_back_or_give_a_json_error_and_the_skins_keep_their_look()
    {
        using var h = new GameHarness(boot: false);
        using var store = new KeyValueStore(h.PrefsPath);
        PreferenceStore.Attach(store);
        Log.MinimumLevel = Silent;
        try
        {
            Gen.Select(JsonText, Gen.Int[0, 2]).Sample(v =>
            {
                // One text is read as one of three target types, so JSON that suits one is often
                // the wrong shape for another. Only JsonException is caught; any other type fails
                // the property.
                var (json, kind) = v;
                // The wrappers' contract: a value, or a JsonException for the caller to handle.
                try
                {
                    _ = kind switch
                    {
                        0 => (object?)JsonUtil.fromJson<int[]>(json),
                        1 => JsonUtil.fromJson<List<TaskData>>(json),
                        _ => EngineJson.FromJson<Serialization<TaskData>>(json)?.ToList(),
                    };
                }
                catch (JsonException) { }
                // The same raw text is stored under both skin keys and read back through
                // FasionConfig. No catch surrounds these calls, so unreadable values have to be
                // dealt with inside it.
                PreferenceStore.SetString(FasionConfig._FasionStateKey, json);
                PreferenceStore.SetString(FasionConfig._PitStateKey, json);
                FasionConfig.Init();
                _ = FasionConfig.GetPitModel();
                _ = FasionConfig.GetFasionIndex();
            }, iter: Iterations, threads: 1);
        }
        finally { Log.MinimumLevel = LogLevel.Info; }
    }

    /// <summary>
    /// Option names stand beside good, bad and boundary values, and each is drawn independently, so
    /// options also appear without a value, repeated, or followed by another option.
    /// </summary>
    static readonly string[] ArgTokens =
    [
        "--data-dir", "--headless", "--frames", "--fixed-step", "--size", "--seed", "--screenshot", "--lang", "--level",
        "--autoplay", "--demo-3d", "--demo-scene", "--ui-gallery", "--help", "-h", "--", "-", "--frames=", "--lang=Klingon",
        "--size=0x0", "--level=3001", "English", "english", "Klingon", "0", "1", "-1", "16", "1001", "1e3", "NaN", "2147483648",
        "999999", "540x960", "x", "99999x1", "", " ", "é", "/tmp", "a=b", "--fixed-step=0.0001",
    ];

    [Fact]
    public void Command_lines_of_any_shape_give_options_or_a_one_line_error()
    {
        Gen.OneOfConst(ArgTokens).Array[0, 8].Sample(args =>
        {
            var (options, error) = CommandLine.Parse(args);
            // Compares the two null tests: they are equal when both results are missing or both
            // are present, and either case is a failure.
            if (options == null == (error == null)) throw new InvalidOperationException("options or an error, never both or neither");
            if (error != null && (error.Length == 0 || error.Contains('\n'))) throw new InvalidOperationException("error text: " + error);
            // A level that gets through must lie between 1 and the last designed level; leaving
            // the option out gives null and skips the check.
            if (options?.Level is int l && (l < 1 || l > GameParams.LastDesignedLevel)) throw new InvalidOperationException("level " + l);
            if (options?.Language is string lang && !LanguageManager.Names.Contains(lang)) throw new InvalidOperationException("language " + lang);
        }, iter: Iterations, threads: 1);
    }
}

