using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace TapTrials.Game.Ui;

/// <summary>
/// The player-facing texts, one table per language in assets/strings/&lt;code&gt;.json, keyed by ids
/// that never change with the wording. A text the chosen language lacks is the English one. The
/// language is the player's choice in the settings (kept in the extras file), else the system's
/// locale, else English. Analytics names, trace events, log lines and stored keys never come from here.
/// </summary>
public static class Strings
{
    /// <summary>The languages shipped, English first (the fallback); each has its table.</summary>
    public static readonly string[] Codes = { "en", "de" };

    static readonly Dictionary<string, IReadOnlyDictionary<string, string>> tables = new();
    static readonly object gate = new();

    /// <summary>The stored choice: 0 follows the system's locale, else one past the index of a shipped language.</summary>
    public const string Key = "Language";

    // Per engine: a test's run or the game's one run. Unset, the system's locale is not asked.
    sealed class Choice { public int stored; public string system; }
    static readonly ConditionalWeakTable<GameEngine, Choice> perEngine = new();

    static Choice Of(GameEngine engine) => perEngine.GetValue(engine, static e =>
    {
        e.store.extras.SetRange(Key, 0, Codes.Length);
        return new Choice { stored = e.store.extras.GetInt(Key, 0) };
    });

    /// <summary>What the player chose in the settings (0: the system's language).</summary>
    public static int Chosen(GameEngine engine) => Of(engine).stored;

    public static void Choose(GameEngine engine, int choice)
    {
        Of(engine).stored = Math.Clamp(choice, 0, Codes.Length);
        engine.store.extras.SetInt(Key, Of(engine).stored);
    }

    /// <summary>Where the tables live; a test may point elsewhere.</summary>
    public static string folder = Path.Combine(AppContext.BaseDirectory, "assets", "strings");

    /// <summary>The table of <paramref name="code"/> as shipped, empty if it cannot be read.</summary>
    public static IReadOnlyDictionary<string, string> Table(string code)
    {
        lock (gate)
        {
            if (tables.TryGetValue(code, out var t)) return t;
            var read = new Dictionary<string, string>(StringComparer.Ordinal);
            var file = Path.Combine(folder, code + ".json");
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(file));
                foreach (var p in doc.RootElement.EnumerateObject())
                    if (p.Value.ValueKind == JsonValueKind.String) read[p.Name] = p.Value.GetString();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
            {
                Debug.LogWarning($"The texts of '{code}' could not be read from '{file}': {e.Message}");
            }
            tables[code] = read;
            return read;
        }
    }

    /// <summary>The language a locale such as "de_DE.UTF-8" names, if shipped; null otherwise.</summary>
    public static string FromLocale(string locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return null;
        // POSIX form: language[_territory][.codeset][@modifier]; "C" and "POSIX" name no language.
        var lang = locale.Split('.', '@')[0].Split('_', '-')[0].ToLowerInvariant();
        return Array.IndexOf(Codes, lang) >= 0 ? lang : null;
    }

    /// <summary>The language of the system's locale: LC_ALL, then LC_MESSAGES, then LANG, as POSIX orders them.</summary>
    public static string FromEnvironment(Func<string, string> env)
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var v = env(name);
            if (!string.IsNullOrEmpty(v)) return FromLocale(v) ?? "en";
        }
        return "en";
    }

    /// <summary>Makes this run follow the system's locale where the player chose no language.</summary>
    public static void UseSystemLanguage(GameEngine engine, string code) => Of(engine).system = FromLocale(code) ?? "en";

    /// <summary>The language texts are shown in now.</summary>
    public static string Current
    {
        get
        {
            if (GameEngine.Current is not { } e) return "en";
            var c = Of(e);
            return c.stored > 0 ? Codes[c.stored - 1] : c.system ?? "en";
        }
    }

    /// <summary>The text of <paramref name="id"/> in the current language (English where it has none; the id where nothing has it).</summary>
    public static string T(string id) => In(Current, id);

    /// <summary>As <see cref="T(string)"/>, with <paramref name="fallback"/> where no table has the id.</summary>
    public static string T(string id, string fallback) => In(Current, id) is var s && s != id ? s : fallback;

    /// <summary>Whether some table has <paramref name="id"/>.</summary>
    public static bool Has(string id) => Table(Current).ContainsKey(id) || Table("en").ContainsKey(id);

    public static string In(string code, string id) =>
        Table(code).TryGetValue(id, out var s) || Table("en").TryGetValue(id, out s) ? s : id;

    /// <summary>The text of <paramref name="id"/> with its {0}-style holes filled, numbers written as the language writes them.</summary>
    public static string F(string id, params object[] args) => string.Format(Numbers, T(id), args);

    static readonly NumberFormatInfo german = new() { NumberDecimalSeparator = ",", NumberGroupSeparator = ".", PercentDecimalSeparator = ",", PercentGroupSeparator = "." };

    /// <summary>
    /// How read-outs write numbers in the current language: a decimal comma in German. The globalisation
    /// data is left out of the build, so the German form is written here rather than looked up.
    /// </summary>
    public static IFormatProvider Numbers => Current == "de" ? german : CultureInfo.InvariantCulture;
}
