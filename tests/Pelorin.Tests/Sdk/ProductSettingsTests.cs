/*
 * Checks how ProductSettings.Load layers a shipped settings.json, a user settings.json in the data
 * folder and PELORIN_ entries, and how the typed getters read the result. Tests write the files
 * they need into two temporary folders and pass the environment as a dictionary, so the machine's
 * own variables play no part. xUnit builds a new instance for each case, so the folders start
 * empty and Dispose removes them. The last test loads the real content root instead and pins the
 * keys the shipped file has to name.
 */
using Pelorin.Engine;

namespace Pelorin.Tests.Sdk;

[Collection(SdkCollection.Name)]
public sealed class ProductSettingsTests : IDisposable
{
    readonly string _content = NewDir();
    readonly string _data = NewDir();

    /// <summary>
    /// The GUID keeps the content and data folders apart, so a settings.json in one cannot
    /// overwrite the other layer's file of the same name.
    /// </summary>
    static string NewDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "pelorin-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>
    /// Tests depend on what is absent here too: ads.primary has no banner or rewarded list, so a
    /// test can supply those from the environment alone.
    /// </summary>
    const string Shipped = """
        {
          // comments are allowed in the shipped file
          "ads": { "fillRate": 1.0, "loadDelayMin": 0.5, "primary": { "interstitial": ["shipped-1", "shipped-2"] } },
          "product": { "supportEmail": "shipped@example", "privacyUrl": "https://shipped" }
        }
        """;

    /// <summary>
    /// The rows stack the layers in turn. The last puts "0" over "0.25" over the shipped 1.0, so a
    /// zero from the environment has to count as a value and not as unset.
    /// </summary>
    [Theory]
    // key, user file value (null: not in the user file), env value (null: unset), expected
    [InlineData("product.supportEmail", null, null, "shipped@example")]
    [InlineData("product.supportEmail", "user@example", null, "user@example")]
    [InlineData("product.supportEmail", "user@example", "env@example", "env@example")]
    [InlineData("product.supportEmail", null, "env@example", "env@example")]
    [InlineData("ads.fillRate", "0.25", "0", "0")]
    public void Later_layers_win_key_by_key(string key, string? user, string? env, string expected)
    {
        File.WriteAllText(Path.Combine(_content, "settings.json"), Shipped);
        // A null skips the file altogether, so those rows also cover a data folder with no
        // settings.json.
        if (user != null) File.WriteAllText(Path.Combine(_data, "settings.json"), UserFile(key, user));
        var environment = new Dictionary<string, string?>();
        if (env != null) environment[EnvName(key)] = env;

        var s = ProductSettings.Load(_content, _data, environment);

        Assert.Equal(expected, s.GetString(key));
        // A key the user file and environment do not name keeps its shipped value.
        Assert.Equal("https://shipped", s.GetString("product.privacyUrl"));
    }

    /// <summary>
    /// Turns "product.supportEmail" into "PELORIN_PRODUCT__SUPPORTEMAIL". The key's case is lost,
    /// so the value is found only when matching disregards case.
    /// </summary>
    static string EnvName(string key) => "PELORIN_" + key.ToUpperInvariant().Replace(".", "__");

    /// <summary>
    /// Takes two-part keys only, as later parts would be dropped. The value goes in unescaped and
    /// as a JSON string: 0.25 arrives as text, and a quote in it would break the file.
    /// </summary>
    static string UserFile(string key, string value)
    {
        var parts = key.Split('.');
        return "{ \"" + parts[0] + "\": { \"" + parts[1] + "\": \"" + value + "\" } }";
    }

    /// <summary>
    /// The rows are a file cut off inside a string, well-formed JSON whose root is an array, and
    /// plain text. The array must be refused with the same message as the broken ones.
    /// </summary>
    [Theory]
    [InlineData("{ \"product\": { \"supportEmail\": \"half")]
    [InlineData("[1, 2, 3]")]
    [InlineData("not json at all")]
    public void Bad_user_file_is_logged_and_the_shipped_settings_stay(string userText)
    {
        File.WriteAllText(Path.Combine(_content, "settings.json"), Shipped);
        File.WriteAllText(Path.Combine(_data, "settings.json"), userText);
        var errors = new List<string>();
        void OnError(string m) => errors.Add(m);
        // Subscribed before Load, which is where the error is logged. The event is static, so
        // without the removal in the finally block this list would go on collecting errors from
        // later tests.
        Log.ErrorLogged += OnError;
        try
        {
            var s = ProductSettings.Load(_content, _data, new Dictionary<string, string?>());
            Assert.Equal("shipped@example", s.GetString("product.supportEmail"));
            Assert.Equal(["shipped-1", "shipped-2"], s.GetStringList("ads.primary.interstitial"));
        }
        finally { Log.ErrorLogged -= OnError; }
        var error = Assert.Single(errors);
        Assert.Contains("not valid JSON", error);
        // The log names the file, never the values inside it.
        Assert.DoesNotContain("shipped@example", error);
    }

    [Fact]
    public void Typed_getters_read_values_and_fall_back_on_missing_or_malformed_ones()
    {
        File.WriteAllText(Path.Combine(_content, "settings.json"), Shipped);
        var env = new Dictionary<string, string?>
        {
            ["PELORIN_ADS__LOADDELAYMIN"] = "abc",
            ["PELORIN_ADS__PRIMARY__BANNER"] = "env-a, env-b",
            ["PELORIN_ADS__PRIMARY__REWARDED"] = "[\"json-a\"]",
            ["PELORIN_GAMES__ON"] = "yes",
            ["OTHER_VARIABLE"] = "ignored",
        };
        var s = ProductSettings.Load(_content, _data, env);

        Assert.Equal(1.0, s.GetDouble("ads.fillRate", 9));
        // The malformed entry still hides the shipped 0.5: the getter falls back to the caller's
        // 9, not to the layer below.
        Assert.Equal(9, s.GetDouble("ads.loadDelayMin", 9));   // "abc" is not a number
        Assert.Equal(7, s.GetDouble("ads.missing", 7));
        Assert.True(s.GetBool("games.on"));
        // A list from the environment may be comma-separated, with the blanks around entries
        // trimmed, or a JSON array as in the next check.
        Assert.Equal(["env-a", "env-b"], s.GetStringList("ads.primary.banner"));
        Assert.Equal(["json-a"], s.GetStringList("ads.primary.rewarded"));
        Assert.Empty(s.GetStringList("ads.primary.none"));
        Assert.Equal("fallback", s.GetString("nothing.here", "fallback"));
    }

    [Fact]
    public void Shipped_settings_name_every_product_setting_the_game_reads()
    {
        // The null data folder and the empty dictionary leave out the upper layers, so the shipped
        // file alone is judged.
        var s = ProductSettings.Load(ResourceLoader.DefaultContentRoot(), null, new Dictionary<string, string?>());
        string[] lists = ["ads.primary.topBanner", "ads.primary.bottomBanner", "ads.primary.bigBanner", "ads.primary.rewarded1",
            "ads.primary.rewarded2", "ads.primary.interstitial", "ads.primary.rewardedInterstitial", "ads.primary.appOpen",
            "ads.mediation.banner", "ads.mediation.interstitial"];
        // Has is needed because GetStringList also answers an empty list for an absent key. The
        // key is passed as the message so that a failure names it.
        foreach (var key in lists) Assert.True(s.Has(key), key);
        Assert.Empty(s.GetStringList("ads.primary.topBanner"));
        Assert.Equal([""], s.GetStringList("ads.mediation.banner"));
        Assert.Single(s.GetStringList("ads.primary.bottomBanner"));
        Assert.Equal("com.pelorin.game", s.GetString("product.packageName"));
        Assert.Equal(34, s.GetInt("product.osVersion"));
        // An absent key would return the fallback "x", so these two checks also prove that the
        // keys are named.
        Assert.Equal("", s.GetString("crossPromo.host", "x"));
        Assert.Equal("", s.GetString("crashLog.server", "x"));
        Assert.Equal(3, s.GetString("product.analyticsInfo").Split('|').Length);
        foreach (var key in new[] { "ads.mediation.appKey", "ads.publisherId", "games.leaderboardId" })
            Assert.NotEqual("", s.GetString(key));
        // The maker's own addresses are the packager's to fill (README): named, and empty until then.
        foreach (var key in new[] { "product.privacyUrl", "product.supportEmail" })
            Assert.Equal("", s.GetString(key, "absent"));
        // The store's pages are named and empty: they default to the companion server's.
        foreach (var key in new[] { "store.detailsUrl", "store.makerPageUrl", "server.url" })
            Assert.Equal("", s.GetString(key, "absent"));
    }

    public void Dispose()
    {
        Directory.Delete(_content, true);
        Directory.Delete(_data, true);
    }
}
