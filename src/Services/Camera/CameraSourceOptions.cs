using System.Globalization;
using System.Text.Json;
using TapTrials.Engine;

namespace TapTrials.Services.Camera;

/// <summary>
/// Which cameras a run sees, as given on the command line or in a play script:
/// <c>device</c> (the machine's own), <c>none</c> (a device without a camera) or
/// <c>test[:WxH[:ROT[:MIRROR[:CAMERAS]]]]</c>, made-up cameras with pictures of W × H pixels
/// (default 1280x720) reported turned by ROT degrees (0, 90, 180, 270), upside down with MIRROR
/// <c>mirror</c> (or <c>1</c>, <c>true</c>; <c>0</c>, <c>false</c> for not), and CAMERAS of them (1 to 4).
/// In a play script the same text, or an object with the keys source, width, height, rotation,
/// mirrored and cameras.
/// </summary>
public sealed class CameraSourceOptions
{
    /// <summary>
    /// The fields are open to change and check nothing themselves; the ranges hold only for values
    /// that came through Parse. Size, rotation, mirroring and count matter only when kind is Test.
    /// </summary>
    public CameraSourceKind kind = CameraSourceKind.Device;
    public int width = 1280, height = 720, rotation, cameras = 1;
    public bool mirrored;

    /// <summary>
    /// Limits shared by the text form, the object form and their messages, so a change here reaches
    /// all three.
    /// </summary>
    public const int MaxSide = 4096, MaxCameras = 4;
    public const string Grammar = "device, none or test[:WxH[:ROT[:MIRROR[:CAMERAS]]]] (e.g. test:640x480:90:mirror:2)";

    static readonly string[] Keys = { "source", "width", "height", "rotation", "mirrored", "cameras" };

    public static CameraSourceOptions Device => new();

    /// <summary>The cameras these options describe, for one run of the engine.</summary>
    public ICameraSource Create(GameEngine engine) => kind switch
    {
        CameraSourceKind.Device => new FlashCapCameras(engine),
        CameraSourceKind.None => new TestCameraSource(engine, cameras: 0),
        _ => new TestCameraSource(engine, width, height, rotation, mirrored, cameras),
    };

    /// <summary>Reads the text form; throws <see cref="ArgumentException"/> with a message for the user.</summary>
    public static CameraSourceOptions Parse(string text)
    {
        // TryParse gives either options or a problem, never both, so a null result means the
        // message is set.
        var o = TryParse(text, out var problem);
        return o ?? throw new ArgumentException($"--camera: {problem}");
    }

    /// <summary>
    /// Reads a play script's value: the text form or an object. Anything else is refused with
    /// <c>throw error(pointer, message)</c>, the pointer relative to <paramref name="json"/>.
    /// </summary>
    public static CameraSourceOptions Parse(JsonElement json, Func<string, string, Exception> error)
    {
        if (error == null) throw new ArgumentNullException(nameof(error));
        if (json.ValueKind == JsonValueKind.String)
            return TryParse(json.GetString(), out var problem) ?? throw error("", problem);
        if (json.ValueKind != JsonValueKind.Object)
            throw error("", $"the camera is text ({Grammar}) or an object with the keys {string.Join(", ", Keys)}, not {LogText.Kind(json)}.");
        var o = new CameraSourceOptions();
        bool testOnly = false;
        string? testKey = null;
        foreach (var p in json.EnumerateObject())
        {
            var at = "/" + p.Name.Replace("~", "~0").Replace("/", "~1");
            switch (p.Name)
            {
                case "source":
                    o.kind = (p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null) switch
                    {
                        "device" => CameraSourceKind.Device,
                        "none" => CameraSourceKind.None,
                        "test" => CameraSourceKind.Test,
                        _ => throw error(at, "\"source\" is \"device\", \"none\" or \"test\"."),
                    };
                    break;
                case "width": o.width = Whole(p.Value, at, p.Name, 1, MaxSide, error); testOnly = true; testKey ??= p.Name; break;
                case "height": o.height = Whole(p.Value, at, p.Name, 1, MaxSide, error); testOnly = true; testKey ??= p.Name; break;
                case "rotation":
                    o.rotation = Whole(p.Value, at, p.Name, 0, 270, error);
                    if (o.rotation % 90 != 0) throw error(at, "\"rotation\" is 0, 90, 180 or 270.");
                    testOnly = true; testKey ??= p.Name;
                    break;
                case "mirrored":
                    if (p.Value.ValueKind != JsonValueKind.True && p.Value.ValueKind != JsonValueKind.False)
                        throw error(at, "\"mirrored\" must be true or false.");
                    o.mirrored = p.Value.GetBoolean(); testOnly = true; testKey ??= p.Name;
                    break;
                case "cameras": o.cameras = Whole(p.Value, at, p.Name, 1, MaxCameras, error); testOnly = true; testKey ??= p.Name; break;
                default: throw error(at, $"unknown key \"{p.Name}\"; the known keys are {string.Join(", ", Keys)}.");
            }
        }
        if (!json.TryGetProperty("source", out _)) throw error("", "the camera object needs \"source\": \"device\", \"none\" or \"test\".");
        if (testOnly && o.kind != CameraSourceKind.Test)
            throw error("/" + testKey, $"\"{testKey}\" belongs to made-up cameras (\"source\": \"test\").");
        return o;
    }

    /// <summary>
    /// Returns the number when it fits an int and lies from lo to hi, both included; otherwise
    /// throws what the caller's factory makes. A fraction such as 1.5 fails TryGetInt32, and text
    /// such as "640" is refused for its kind.
    /// </summary>
    static int Whole(JsonElement v, string at, string name, int lo, int hi, Func<string, string, Exception> error)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n) || n < lo || n > hi)
            throw error(at, $"\"{name}\" must be a whole number from {lo} to {hi}.");
        return n;
    }

    // problem is empty when the text parses.
    static CameraSourceOptions? TryParse(string? text, out string problem)
    {
        problem = "";
        var t = text?.Trim() ?? "";
        if (t == "device") return new CameraSourceOptions();
        if (t == "none") return new CameraSourceOptions { kind = CameraSourceKind.None };
        var parts = t.Split(':');
        if (parts[0] != "test" || parts.Length > 5)
        {
            problem = $"'{LogText.Clip(t)}' is not a camera; give {Grammar}.";
            return null;
        }
        var o = new CameraSourceOptions { kind = CameraSourceKind.Test };
        if (parts.Length > 1)
        {
            var size = parts[1].Split('x', 'X');
            if (size.Length != 2 || !Side(size[0], out o.width) || !Side(size[1], out o.height))
            {
                problem = $"the picture size is WIDTHxHEIGHT, each from 1 to {MaxSide} (e.g. 1280x720), not '{LogText.Clip(parts[1])}'.";
                return null;
            }
        }
        if (parts.Length > 2 && !(int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out o.rotation) && o.rotation is 0 or 90 or 180 or 270))
        {
            problem = $"the rotation is 0, 90, 180 or 270, not '{LogText.Clip(parts[2])}'.";
            return null;
        }
        if (parts.Length > 3)
        {
            switch (parts[3])
            {
                case "mirror" or "mirrored" or "1" or "true": o.mirrored = true; break;
                case "0" or "false": o.mirrored = false; break;
                default:
                    problem = $"the mirror is 'mirror' (or 1, true) or 0 (or false), not '{LogText.Clip(parts[3])}'.";
                    return null;
            }
        }
        if (parts.Length > 4 && !(int.TryParse(parts[4], NumberStyles.None, CultureInfo.InvariantCulture, out o.cameras) && o.cameras >= 1 && o.cameras <= MaxCameras))
        {
            problem = $"the number of cameras is from 1 to {MaxCameras}, not '{LogText.Clip(parts[4])}'.";
            return null;
        }
        return o;
    }

    /// <summary>
    /// Digits only, from 1 to MaxSide: "4096" passes, while "0", "4097", an empty text and a number
    /// too large for an int do not.
    /// </summary>
    static bool Side(string s, out int v) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out v) && v >= 1 && v <= MaxSide;

    /// <summary>The text form, as <see cref="Parse(string)"/> reads it.</summary>
    public override string ToString() => kind switch
    {
        CameraSourceKind.Device => "device",
        CameraSourceKind.None => "none",
        _ => $"test:{width}x{height}:{rotation}:{(mirrored ? "mirror" : "0")}:{cameras}",
    };
}
