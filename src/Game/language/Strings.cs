using System.Globalization;
using System.Text.Json;

namespace TapTrials.Game.Language;

/// <summary>
/// The player-facing texts, one table per language in assets/strings/&lt;code&gt;.json, keyed by ids
/// that never change with the wording. A text the chosen language lacks is the English one. The
/// language is the player's choice in the settings, else the system's locale, else English.
/// Analytics names, trace events, log lines and stored keys never come from here.
/// </summary>
public static class Strings
{
    /// <summary>The languages shipped, English first (the fallback); each has its table.</summary>
    public static readonly string[] Codes = { "en", "de" };

    static readonly Dictionary<string, IReadOnlyDictionary<string, string>> tables = new();
    static readonly object gate = new();

    // Per engine: a test's run or the game's one run. Unset, the system's locale is not asked.
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameEngine, string> systemLanguage = new();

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
    public static void UseSystemLanguage(GameEngine engine, string code) => systemLanguage.AddOrUpdate(engine, FromLocale(code) ?? "en");

    /// <summary>The language texts are shown in now.</summary>
    public static string Current
    {
        get
        {
            var choice = Gauntlet.ExtraSettings.Current?.language ?? 0;
            if (choice > 0 && choice <= Codes.Length) return Codes[choice - 1];
            var e = GameEngine.Current;
            return e != null && systemLanguage.TryGetValue(e, out var code) ? code : "en";
        }
    }

    /// <summary>The text of <paramref name="id"/> in the current language (English where it has none; the id where nothing has it).</summary>
    public static string T(string id) => In(Current, id);

    /// <summary>As <see cref="T(string)"/>, with <paramref name="fallback"/> where no table has the id.</summary>
    public static string T(string id, string fallback) => In(Current, id) is var s && s != id ? s : fallback;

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
