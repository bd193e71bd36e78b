/*
 * Checks three behaviours of the booted game: text lookup when a locale file is absent, the badge
 * in the window title, and the modules held by the start-up table. The text test writes its own
 * content folder and points the static Localization.Resources at it; the other two boot through
 * PlaySession. Session, loader and language override are static, so the class runs inside one
 * xUnit collection and the text test cleans up in a finally block.
 */
using Pelorin.Engine;
using Pelorin.Tests.Harness;
using Pelorin.Tests.Pause;

namespace Pelorin.Tests.Settings;

[Collection(GameCollection.Name)]
public sealed class MendedFaultsTests
{
    [Fact]
    public void A_missing_locale_file_shows_the_english_texts_with_one_logged_error()
    {
        var content = Path.Combine(Path.GetTempPath(), "pelorin-loc-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(content, "cfg", "locales"));
        // The second entry holds two equals signs: the lookup must give the piece between them, "
        // Language ", with its spaces kept and "more" dropped.
        File.WriteAllText(Path.Combine(content, "cfg", "locales", "en.txt"), "设置!=Settings\n语言!= Language = more\n");
        File.WriteAllText(Path.Combine(content, "cfg", "locales", "de.txt"), "设置!=Einstellungen\n");
        GameSession.Start();
        using var log = new LogCapture();
        try
        {
            Pelorin.Localization.Resources = new ResourceLoader(content);
            SystemInfo.LanguageOverride = "Korean";
            // Five rounds of two lookups make ten, so the single error asserted below shows the
            // failure is logged once and not per lookup.
            for (int i = 0; i < 5; i++)
            {
                Assert.Equal("Settings", Pelorin.Localization.Get("设置!"));
                Assert.Equal(" Language ", Pelorin.Localization.Get("语言!"));
            }
            Assert.Equal("locale file cfg/locales/ko is missing or unreadable; showing the English texts", Assert.Single(log.Errors));

            // A file that exists keeps the rule: a key it lacks shows nothing and is logged by name.
            LanguageManager.SetLanguage("German");
            Assert.Equal("Einstellungen", Pelorin.Localization.Get("设置!"));
            Assert.Null(Pelorin.Localization.Get("语言!"));
            Assert.Contains("没查到：语言!", log.Errors);
        }
        finally
        {
            // Cleared before the restart, so that the new session does not begin in Korean.
            SystemInfo.LanguageOverride = null;
            GameSession.Start();
            Directory.Delete(content, true);
        }
    }

    [Fact]
    public void The_title_badge_set_on_leaving_the_window_goes_when_the_player_comes_back()
    {
        using var s = PlaySession.Returning();
        s.H.Step(2);
        s.H.Backend.Focused = false;
        s.H.Step();
        Assert.Equal("Pelorin (1)", s.H.Backend.Title);
        s.H.Backend.Focused = true;
        s.H.Step();
        Assert.Equal("Pelorin", s.H.Backend.Title);

        // And it comes again on the next absence.
        s.H.Backend.Focused = false;
        s.H.Step();
        Assert.Equal("Pelorin (1)", s.H.Backend.Title);
    }

    [Fact]
    public void Every_slot_of_the_start_up_table_whose_module_exists_holds_it()
    {
        using var s = PlaySession.Returning();
        var modules = GameSession.Current.Registry!.GameModules!;
        var table = ModuleRegistry.GameModuleTable;
        foreach (var name in new[] { "PauseController", "ButtonFlash", "SettingsController", "StopWindowController" })
        {
            // A row's position in the table is also its index in GameModules. FindIndex gives -1
            // for an absent name, which has to be caught before indexing.
            int i = Array.FindIndex(table, row => row.Name == name);
            Assert.True(i >= 0, name);
            Assert.Equal(name, modules[i]?.GetType().Name);
        }
    }
}
