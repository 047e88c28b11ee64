/*
 * Turns a script's dotted paths into live game values by reflection, for the script runner's
 * waits, aimed pointer steps and dumps. Resolve takes the first name from the root or the scene,
 * then passes each further name to TryMember, which tries engine shortcuts before fields and
 * properties. The result then goes to AsNumber for a comparison, PositionOf for a place to aim at,
 * or Write for a trace. The class holds no state, so every call reads the game as it is at that
 * moment.
 */
using System.Collections.Generic;
using System.Numerics;
using System.Reflection;

namespace TapTrials.Engine;

/// <summary>
/// Reads values by dotted paths through the game's own field names, starting at a root object
/// (the active level's script): "knight.position.x", "tapCount", "isGameOver",
/// "ClockWise.rotation.z", "insideObejct.scale.x". A first name that is not a field of the root
/// names a scene object instead.
/// </summary>
public static class ValuePath
{
    /// <summary>
    /// No Static flag: a path reaches instance members only, private ones included.
    /// </summary>
    const BindingFlags Any = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// Each failure found here is an ArgumentException, and the runner relies on that type:
    /// waitUntil catches it and tries again until its timeout, while dumps and pointer targets turn
    /// it into a failed step at once.
    /// </summary>
    public static object? Resolve(object? root, string path, GameEngine engine)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("empty value path");
        var parts = path.Split('.');
        object? cur;
        int i = 1;
        // A root field that holds null still counts as found, so a scene object of the same name
        // is not looked up.
        if (root != null && TryMember(root, parts[0], out var first)) cur = first;
        else
        {
            cur = engine.FindAnyObject(parts[0]);
            if (cur == null)
                throw new ArgumentException(root == null ? $"no level is playing and no scene object is named \"{parts[0]}\"" : $"\"{parts[0]}\" is neither a field of {root.GetType().Name} nor a scene object");
        }
        for (; i < parts.Length; i++)
        {
            var seg = parts[i];
            // Null is an error only when more names follow: with a null knight, "knight.position"
            // fails saying "knight" is empty, while "knight" alone returns null.
            if (cur == null) throw new ArgumentException($"\"{string.Join('.', parts, 0, i)}\" is empty");
            if (!TryMember(cur, seg, out var next)) throw new ArgumentException($"\"{seg}\" is not a value of {Describe(cur)} in \"{path}\"");
            cur = next;
        }
        return cur;
    }

    /// <summary>The value as a number (true is 1, false is 0).</summary>
    public static double AsNumber(object? v, string? path) => v switch
    {
        bool b => b ? 1 : 0,
        int n => n,
        float f => f,
        double d => d,
        long l => l,
        _ => throw new ArgumentException($"\"{path}\" is not a number ({Describe(v)})"),
    };

    /// <summary>The world position of whatever the path names (an object, a transform or a component).</summary>
    public static Vector3 PositionOf(object? v, string? path) => v switch
    {
        GameObject g => g.transform.position,
        Transform t => t.position,
        Component c => c.transform.position,
        Vector3 p => p,
        Vector2 p2 => new Vector3(p2, 0),
        _ => throw new ArgumentException($"\"{path}\" is not a scene object ({Describe(v)})"),
    };

    static string Describe(object? v) => v == null ? "nothing" : v is GameObject g ? $"object '{g.name}'" : v.GetType().Name;

    /// <summary>
    /// True with a null value means the member exists but is empty; false means there is no such
    /// name.
    /// </summary>
    static bool TryMember(object obj, string name, out object? value)
    {
        switch (obj)
        {
            case GameObject g:
                if (TryTransform(g.transform, name, out value)) return true;
                if (name == "active" || name == "activeSelf") { value = g.activeSelf; return true; }
                // Matches the exact class name, without namespace or base classes; of several
                // alike, the first wins.
                foreach (var c in g.Components)
                    if (c.GetType().Name == name) { value = c; return true; }
                break;
            case Transform t:
                if (TryTransform(t, name, out value)) return true;
                break;
            case Vector3 v3:
                // The vector's own fields are upper-case X, Y and Z, so reflection would not find
                // the lower-case names.
                value = name switch { "x" => v3.X, "y" => v3.Y, "z" => v3.Z, _ => null };
                if (value != null) return true;
                break;
            case Vector2 v2:
                value = name switch { "x" => v2.X, "y" => v2.Y, _ => null };
                if (value != null) return true;
                break;
        }
        // Walks up one type at a time because reflection on a derived type does not return the
        // private fields of its bases. The most derived match wins, and a field comes before a
        // property of the same type.
        for (var t = obj.GetType(); t != null && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField(name, Any | BindingFlags.DeclaredOnly);
            if (f != null) { value = f.GetValue(obj); return true; }
            var p = t.GetProperty(name, Any | BindingFlags.DeclaredOnly);
            if (p != null && p.GetIndexParameters().Length == 0) { value = p.GetValue(obj); return true; }
        }
        // A component's own members come first, then those of its object, so "knight.position"
        // works when knight is a script without such a member.
        if (obj is Component comp && name != "gameObject") return TryMember(comp.gameObject, name, out value);
        value = null;
        return false;
    }

    static bool TryTransform(Transform t, string name, out object? value)
    {
        // Rotations are given as Euler angles, so that "rotation.z" is an angle a script can
        // compare with a range.
        value = name switch
        {
            "position" => t.position,
            "localPosition" => t.localPosition,
            "rotation" or "eulerAngles" => t.eulerAngles,
            "localRotation" or "localEulerAngles" => t.localEulerAngles,
            "scale" or "localScale" => t.localScale,
            "lossyScale" => t.lossyScale,
            _ => null,
        };
        return value != null;
    }

    /// <summary>JSON has no NaN or infinity: such a number is written as null.</summary>
    static void Number(System.Text.Json.Utf8JsonWriter w, double d)
    {
        // Rounding hides the noise of widening a float: 0.1f becomes 0.10000000149 as a double and
        // is written as 0.1.
        if (double.IsFinite(d)) w.WriteNumberValue(Math.Round(d, 5));
        else w.WriteNullValue();
    }

    /// <summary>A dump-friendly form: numbers, booleans, strings, vectors as arrays, objects by name.</summary>
    public static void Write(System.Text.Json.Utf8JsonWriter w, object? v)
    {
        // Each case must write exactly one JSON value, since the dump has just written the
        // property name it belongs to.
        switch (v)
        {
            case null: w.WriteNullValue(); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int n: w.WriteNumberValue(n); break;
            case float f: Number(w, f); break;
            case double d: Number(w, d); break;
            case string s: w.WriteStringValue(s); break;
            case Vector3 p: w.WriteStartArray(); Number(w, p.X); Number(w, p.Y); Number(w, p.Z); w.WriteEndArray(); break;
            case Vector2 p: w.WriteStartArray(); Number(w, p.X); Number(w, p.Y); w.WriteEndArray(); break;
            case GameObject g: w.WriteStringValue(g.name); break;
            case Text t: w.WriteStringValue(t.text); break;
            case Component c: w.WriteStringValue(c.gameObject.name + "/" + c.GetType().Name); break;
            default: w.WriteStringValue(v.ToString()); break;
        }
    }
}
