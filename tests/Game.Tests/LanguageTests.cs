using System.Text.RegularExpressions;
using TapTrials.Engine;
using TapTrials.Game.Assist;
using TapTrials.Game.Levels.Roster;
using TapTrials.Game.Scenes;
using TapTrials.Game.Shell;
using TapTrials.Game.Ui;

namespace TapTrials.Game.Tests;

public class LanguageTests
{
    // {0}, {name} or {name:form}: a language may ask for another form of a noun, never for another hole.
    static IEnumerable<string> Holes(string text) => Regex.Matches(text, @"\{(\w+)(?::\w+)?\}").Select(m => m.Groups[1].Value).Order(StringComparer.Ordinal);

    /// <summary>The forms of nouns a language's texts ask for, e.g. "gen" of {of:gen}.</summary>
    static IEnumerable<string> FormsAsked(IReadOnlyDictionary<string, string> table) =>
        table.Values.SelectMany(t => Regex.Matches(t, @"\{\w+:(\w+)\}").Select(m => m.Groups[1].Value)).Distinct();

    /// <summary>"noun.ring.gen" is the form "gen" of the noun "noun.ring".</summary>
    static bool IsNounForm(string key, out string noun, out string form)
    {
        var parts = key.Split('.');
        (noun, form) = parts.Length == 3 && parts[0] == "noun" ? (parts[0] + "." + parts[1], parts[2]) : (null, null);
        return noun != null;
    }

    static IEnumerable<string> FormsInCode() =>
        Regex.Matches(File.ReadAllText(Path.Combine(GameRun.RepoRoot(), "src", "Game", "levels", "Readouts.cs")), @"""(\w+)""").Select(m => m.Groups[1].Value);

    [Fact]
    public void Every_noun_form_a_text_asks_for_is_some_nouns_and_every_form_is_asked_for()
    {
        foreach (var code in Strings.Codes)
        {
            var table = Strings.Table(code);
            var given = table.Keys.Select(k => IsNounForm(k, out _, out var f) ? f : null).Where(f => f != null).ToHashSet();
            Assert.Empty(FormsAsked(table).Where(f => !given.Contains(f)).Select(f => $"{code}: no noun has the form '{f}'"));
            // What no language asks for is dead weight for a translator. The read-outs' units are asked for by the code.
            var asked = Strings.Codes.SelectMany(c => FormsAsked(Strings.Table(c))).Concat(FormsInCode()).ToHashSet();
            Assert.Empty(given.Where(f => !asked.Contains(f)).Select(f => $"{code}: no text asks for the form '{f}'"));
        }
    }

    [Fact]
    public void Every_language_has_every_text_with_the_same_holes_and_lines()
    {
        var en = Strings.Table("en");
        Assert.NotEmpty(en);
        foreach (var code in Strings.Codes.Skip(1))
        {
            var other = Strings.Table(code);
            Assert.Empty(en.Keys.Except(other.Keys).Select(k => $"{code} lacks {k}"));
            Assert.Empty(other.Keys.Except(en.Keys).Select(k => $"{code} has {k}, English has not"));
            foreach (var (key, text) in en)
            {
                // Numbered holes are filled by position: all of them, always. A named one a language
                // may leave out where its grammar says it otherwise ("Beide" for 2 of 2), never add.
                var mine = Holes(other[key]).ToList();
                if (mine.Concat(Holes(text)).Any(h => char.IsDigit(h[0])))
                    Assert.True(Holes(text).SequenceEqual(mine), $"{code}: {key} fills other holes than English");
                else
                    Assert.True(mine.All(Holes(text).Contains), $"{code}: {key} has a hole English has not, which nothing fills");
                Assert.True(other[key].Trim().Length > 0, $"{code}: {key} is empty");
            }
        }
    }

    [Fact]
    public void The_english_hints_are_the_levels_own_and_every_level_has_one()
    {
        var en = Strings.Table("en");
        foreach (var level in PlayOrder.Roster)
            Assert.Equal(level.hint, en.GetValueOrDefault("hint." + level.name));
        var levels = PlayOrder.Roster.Select(l => "hint." + l.name).ToHashSet();
        Assert.DoesNotContain(en.Keys, k => k.StartsWith("hint.", StringComparison.Ordinal) && !levels.Contains(k));
    }

    [Fact]
    public void No_text_is_left_unused()
    {
        // Keys are written whole where they are used; hints go by the level's name, languages by their code,
        // a noun's forms by the noun ("noun.ring" for "noun.ring.gen").
        var code = string.Concat(Directory.GetFiles(Path.Combine(GameRun.RepoRoot(), "src", "Game"), "*.cs", SearchOption.AllDirectories).Select(File.ReadAllText));
        var unused = Strings.Table("en").Keys
            .Where(k => !k.StartsWith("hint.", StringComparison.Ordinal) && !k.StartsWith("language.", StringComparison.Ordinal))
            .Where(k => !code.Contains("\"" + (IsNounForm(k, out var noun, out _) ? noun : k) + "\"", StringComparison.Ordinal));
        Assert.Empty(unused);
        Assert.Equal(Strings.Codes.Select(c => "language." + c).Order(StringComparer.Ordinal),
                     Strings.Table("en").Keys.Where(k => k.StartsWith("language.", StringComparison.Ordinal)).Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData(null, null, null, "en")]
    [InlineData(null, null, "de_DE.UTF-8", "de")]
    [InlineData(null, null, "de_AT", "de")]
    [InlineData(null, null, "de", "de")]
    [InlineData(null, null, "C.UTF-8", "en")]
    [InlineData(null, null, "POSIX", "en")]
    [InlineData(null, null, "fr_FR.UTF-8", "en")]      // not shipped: English
    [InlineData(null, "de_DE.UTF-8", "en_GB.UTF-8", "de")] // the messages' category before LANG
    [InlineData("en_US.UTF-8", "de_DE.UTF-8", "de_DE.UTF-8", "en")] // LC_ALL before all
    [InlineData("C", null, "de_DE.UTF-8", "en")]       // LC_ALL=C says English, whatever LANG says
    [InlineData("", null, "de_CH.UTF-8@euro", "de")]   // an empty variable is no choice
    public void The_system_language_comes_from_the_locale_in_posix_order(string all, string messages, string lang, string expected)
    {
        var env = new Dictionary<string, string> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        Assert.Equal(expected, Strings.FromEnvironment(n => env.GetValueOrDefault(n)));
    }

    static Action<string> Extras(string json) => dir =>
    {
        Directory.CreateDirectory(Path.Combine(dir, "config"));
        File.WriteAllText(Path.Combine(dir, "config", ExtraSettings.FileName), json);
    };

    static string Label(string name) => GameObject.Find(name).GetComponentInChildren<Text>(true).text;

    [Fact]
    public void The_settings_choose_the_language_and_it_is_kept()
    {
        using var run = new GameRun();
        Strings.UseSystemLanguage(run.engine, "de_DE.UTF-8");
        run.app.Boot("Home");
        run.Frame();
        // Nothing chosen: the system's German.
        Assert.Equal("SPIELEN", Label("PlayButton"));
        run.TapUi("SettingsButton");
        run.Seconds(0.6f);
        Assert.Equal("System", Label("LanguageButton"));

        var seen = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            run.TapUi("LanguageButton");
            run.Frame(2);
            // Made again in the new language, the pop-up still up.
            Assert.True(GameObject.FindObjectOfType<HomeController>().SettingPopup.activeInHierarchy);
            seen.Add($"{Label("LanguageButton")}/{Label("SettingsTitle")}/{Label("PlayButton")}");
        }
        Assert.Equal(new[] { "English/SETTINGS/PLAY", "Deutsch/EINSTELLUNGEN/SPIELEN", "System/EINSTELLUNGEN/SPIELEN" }, seen);
        run.TapUi("LanguageButton");
        run.Frame(2);
        Assert.Equal(1, Strings.Chosen(run.engine));
        Assert.Contains("\"Language\": 1", File.ReadAllText(Path.Combine(run.dataDir, "config", ExtraSettings.FileName)).Replace("\":1", "\": 1"));
    }

    [Fact]
    public void No_two_buttons_of_the_settings_overlap()
    {
        using var run = new GameRun();
        run.app.Boot("Home");
        run.Frame();
        run.TapUi("SettingsButton");
        run.Seconds(0.6f);
        var card = GameObject.FindObjectOfType<HomeController>().SettingPopup;
        bool InCard(GameObject o) { for (var t = o.transform; t != null; t = t.parent) if (t.gameObject == card) return true; return false; }
        var buttons = run.engine.AllObjects().Where(o => o.activeInHierarchy && o.GetComponent<Button>() != null && InCard(o))
            .Select(o => (o.name, rect: o.GetComponent<UIRect>().GetScreenRect())).ToList();
        Assert.True(buttons.Count >= 10);
        var overlaps = from a in buttons
                       from b in buttons
                       where string.CompareOrdinal(a.name, b.name) < 0
                             && a.rect.x < b.rect.xMax && b.rect.x < a.rect.xMax && a.rect.y < b.rect.yMax && b.rect.y < a.rect.yMax
                       select $"{a.name} over {b.name}";
        Assert.Empty(overlaps);
    }

    [Theory]
    [InlineData("{\"Language\": 2}", "de_DE.UTF-8", "SPIELEN")]
    [InlineData("{\"Language\": 1}", "de_DE.UTF-8", "PLAY")]   // the player's choice before the system's
    [InlineData("{\"Language\": 0}", "de_DE.UTF-8", "SPIELEN")]
    [InlineData("{\"Language\": 9}", "de_DE.UTF-8", "SPIELEN")] // out of range: as if none were chosen
    [InlineData("{\"Language\": 2}", null, "SPIELEN")]
    public void A_stored_choice_wins_over_the_system(string stored, string locale, string play)
    {
        using var run = new GameRun(Extras(stored));
        if (locale != null) Strings.UseSystemLanguage(run.engine, locale);
        run.app.Boot("Home");
        run.Frame();
        Assert.Equal(play, Label("PlayButton"));
        Assert.Equal(stored.Contains('9') ? 1 : 0, run.Logs("warning").Count);
    }

    [Theory]
    [InlineData(2, "2,5", "1.234,5", "Tippe, wenn die Nadel im Blauen ist", "Vorsicht, oranges Auto, orange Ampel")]
    [InlineData(1, "2.5", "1,234.5", "Tap when the needle is in the blue", "mind the orange car, orange light")]
    public void Numbers_and_colour_words_follow_the_language(int language, string half, string thousands, string green, string red)
    {
        using var run = new GameRun(Extras($"{{\"Language\": {language}, \"ColourSafe\": 1}}"));
        Assert.Equal(half, 2.5f.ToString("0.0", Strings.Numbers));
        Assert.Equal(thousands, 1234.5.ToString("#,##0.0", Strings.Numbers));
        // The colour-safe palette's words: German adjectives keep their endings.
        Assert.Equal(green, Palette.Words(language == 2 ? "Tippe, wenn die Nadel im Grünen ist" : "Tap when the needle is in the green"));
        Assert.Equal(red, Palette.Words(language == 2 ? "Vorsicht, rotes Auto, rote Ampel" : "mind the red car, red light"));
    }

    const float MinShrink = 0.8f;

    static float Scale(GameObject o)
    {
        for (var t = o.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { } c) return c.scaleFactor;
        return 1;
    }

    public static IEnumerable<object[]> Scenes() =>
        from scene in new[] { GameScenes.Home, GameScenes.List, GameScenes.Play } from language in Strings.Codes select new object[] { scene, language };

    /// <summary>
    /// A text is drawn whole even where it runs past its box, over the button's edge or the card's:
    /// every text of a scene, each card, panel and level shown at once, in each language, must fit
    /// the width of its box, measured with the game's own font.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_text_fits_its_box_in_every_language(string scene, string language)
    {
        using var run = new GameRun();
        Strings.UseSystemLanguage(run.engine, language);
        run.app.Boot(scene);
        run.Frame();
        foreach (var o in run.engine.AllObjects().ToList()) o.SetActive(true);
        var g = new DrawnShapes();
        var over = new List<string>();
        foreach (var o in run.engine.AllObjects())
        {
            if (o.GetComponent<Text>() is not { } t || t.text.Length == 0) continue;
            var box = t.rectTransform.GetScreenRect();
            float k = Scale(o);
            foreach (var m in g.Of(t))
            {
                if (m.bounds.width > box.width + 1)
                    over.Add($"{o.name} \"{m.text}\": {m.bounds.width:0} wide in {box.width:0}");
                // Drawn smaller to fit, but not past reading.
                float natural = g.MeasureText(m.text, t.fontSize * k, t.bold).X;
                if (m.bounds.width < natural * MinShrink - 1)
                    over.Add($"{o.name} \"{m.text}\": drawn at {m.bounds.width / natural:P0} of its size");
            }
        }
        Assert.True(over.Count == 0, string.Join("\n", over));
    }
}
