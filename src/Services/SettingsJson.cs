using System.Collections.Generic;
using System.Text.Json;

namespace TapTrials.Services;

/// <summary>
/// Reading a service's settings object the one way all of them do: every key known or refused,
/// every value checked, each refusal as <c>throw error(pointer, message)</c> with a JSON pointer.
/// </summary>
public static class SettingsJson
{
    /// <summary>Longest delay a file may ask for: anything longer is a typo, not a test of patience.</summary>
    public const double MaxDelay = 3600;
    /// <summary>Most US dollars one impression may earn: more is a slip of the decimal point, and it would go to analytics and attribution as it stands.</summary>
    public const double MaxRevenue = 100;
    /// <summary>The longest name a setting may give: it is written with every impression.</summary>
    public const int MaxName = 100;

    /// <summary>
    /// The members of the object at <paramref name="pointer"/>, each with its own pointer.
    /// Anything but an object is refused as <paramref name="what"/>, and so is a key not in
    /// <paramref name="known"/>; <paramref name="clipKeys"/> names such a key as a log line may.
    /// </summary>
    public static IEnumerable<(JsonProperty p, string at)> Members(JsonElement json, string pointer, string what, string[] known,
        Func<string, string, Exception> error, bool clipKeys = false)
    {
        if (json.ValueKind != JsonValueKind.Object)
            throw error(pointer, $"{what} must be an object with the keys {string.Join(", ", known)}.");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in json.EnumerateObject())
        {
            var at = pointer + "/" + Escape(p.Name);
            if (Array.IndexOf(known, p.Name) < 0) throw error(at, Unknown(clipKeys ? LogText.Clip(p.Name) : p.Name, known));
            // The reader would keep the last one silently: which was meant cannot be told.
            if (!seen.Add(p.Name)) throw error(at, $"\"{p.Name}\" is given twice.");
            yield return (p, at);
        }
    }

    public static bool Flag(JsonElement v, string at, string name, Func<string, string, Exception> error)
    {
        if (v.ValueKind != JsonValueKind.True && v.ValueKind != JsonValueKind.False)
            throw error(at, $"\"{name}\" must be true or false.");
        return v.GetBoolean();
    }

    public static double Number(JsonElement v, string at, string name, Func<string, string, Exception> error)
    {
        // A number too large for a double reads as infinity, or not at all: refused either way.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d))
            throw error(at, $"\"{name}\" must be a finite number.");
        return d;
    }

    /// <summary>Seconds, from 0 to <see cref="MaxDelay"/>.</summary>
    public static double Delay(JsonElement v, string at, string name, Func<string, string, Exception> error)
    {
        double d = Number(v, at, name, error);
        if (d < 0 || d > MaxDelay) throw error(at, $"\"{name}\" must be from 0 to {MaxDelay} seconds.");
        return d;
    }

    /// <summary>US dollars for one impression, from 0 to <see cref="MaxRevenue"/>.</summary>
    public static double Revenue(JsonElement v, string at, string name, Func<string, string, Exception> error)
    {
        double d = Number(v, at, name, error);
        if (d < 0 || d > MaxRevenue) throw error(at, $"\"{name}\" must not be negative, nor more than {MaxRevenue} (US dollars per impression).");
        return d;
    }

    /// <summary>Non-empty text of at most <see cref="MaxName"/> characters.</summary>
    public static string Name(JsonElement v, string at, string name, Func<string, string, Exception> error)
    {
        if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString()))
            throw error(at, $"\"{name}\" must be a non-empty text.");
        // Text by now, so never null.
        if (v.GetString()!.Length > MaxName) throw error(at, $"\"{name}\" must be at most {MaxName} characters.");
        return v.GetString()!;
    }

    public static int Int32(JsonElement v, string at, string name, Func<string, string, Exception> error)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n))
            throw error(at, $"\"{name}\" must be a whole number from {int.MinValue} to {int.MaxValue}.");
        return n;
    }

    static string Unknown(string key, string[] known) => $"unknown key \"{key}\"; the known keys are {string.Join(", ", known)}.";

    /// <summary>A key as a JSON pointer spells it.</summary>
    static string Escape(string key) => key.Replace("~", "~0").Replace("/", "~1");
}
