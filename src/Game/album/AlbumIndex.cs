using System.Text.Json;
using TapTrials.Game.Levels.Roster;
using TapTrials.Game.Scenes;

namespace TapTrials.Game.Album;

/// <summary>
/// Which level each saved photo shows, by file name, in a small file beside the settings: the
/// photos themselves stay plain pictures where the gallery put them. A photo the index does not
/// know (saved before it, or the index lost) shows in the album without a level.
/// </summary>
public static class AlbumIndex
{
    public const string FileName = PlayerStore.AlbumName;

    /// <summary>
    /// File name → roster index; the level's name is kept too, so a reordered roster still finds it.
    /// A damaged index (cut short, no JSON, no object) is mended once, with one warning: what it can
    /// still name is written back through the store, so the next opening finds it sound.
    /// </summary>
    public static Dictionary<string, int> Read(JsonFile file, Action<string> warn)
    {
        var map = new Dictionary<string, int>(StringComparer.Ordinal);
        var bytes = file.ReadBytes(out var problem);
        if (bytes == null)
        {
            // Not readable at all (a permission, a disk error): nothing to mend from, and nothing written over.
            if (problem != null) warn($"Album index file {file.path} cannot be read ({problem}); the photos show without their levels.");
            return map;
        }
        var damage = Salvage(bytes, map);
        if (damage == null) return map;
        int kept = map.Count;
        bool written = file.TryUpdate(disk =>
        {
            // Read again under the folder's lock: another instance may have mended it or saved a photo
            // meanwhile. Its entries join what was salvaged; none of those is dropped.
            if (disk is { } root) Fill(map, root);
            return Writer(map);
        }, warn);
        if (written) warn($"Album index file {file.path} was damaged ({damage}); it is written again with the {kept} photo levels it still named.");
        return map;
    }

    /// <summary>Fills <paramref name="map"/> with every whole entry; null when the file is sound, else what is wrong with it.</summary>
    static string Salvage(byte[] bytes, Dictionary<string, int> map)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "it is no object";
            Fill(map, doc.RootElement);
            return null;
        }
        catch (JsonException e)
        {
            // Cut short or spoilt part way: the entries read whole before the fault still name their photos.
            var reader = new Utf8JsonReader(bytes);
            try
            {
                if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return e.Message;
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    var name = reader.GetString();
                    if (!reader.Read()) break;
                    using var entry = JsonDocument.ParseValue(ref reader);
                    Entry(map, name, entry.RootElement);
                }
            }
            catch (JsonException) { }
            return e.Message;
        }
    }

    static void Fill(Dictionary<string, int> map, JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) return;
        foreach (var p in root.EnumerateObject()) Entry(map, p.Name, p.Value);
    }

    static void Entry(Dictionary<string, int> map, string file, JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Object) return;
        int level = -1;
        if (value.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String) level = PlayOrder.IndexOf(n.GetString());
        if (level < 0 && value.TryGetProperty("level", out var l) && l.ValueKind == JsonValueKind.Number && l.TryGetInt32(out int i)
            && i >= 0 && i < PlayOrder.Roster.Count) level = i;
        if (level >= 0) map[file] = level;
    }

    static Action<Utf8JsonWriter> Writer(Dictionary<string, int> map) => w =>
    {
        w.WriteStartObject();
        foreach (var (file, i) in map.OrderBy(e => e.Key, StringComparer.Ordinal))
        {
            w.WriteStartObject(file);
            w.WriteNumber("level", i);
            w.WriteString("name", PlayOrder.Roster[i].name);
            w.WriteEndObject();
        }
        w.WriteEndObject();
    };

    /// <summary>Notes the level of a photo just saved at <paramref name="savedPath"/>.</summary>
    public static void Record(GameEngine engine, string savedPath, int level)
    {
        if (string.IsNullOrEmpty(savedPath) || level < 0 || level >= PlayOrder.Roster.Count) return;
        // A damaged index is mended first: the update below would start it afresh, losing the levels it still names.
        Read(engine.store.album, engine.log.Warning);
        // Read again under the folder's lock: another instance may have saved a photo meanwhile.
        engine.store.album.TryUpdate(disk =>
        {
            var map = new Dictionary<string, int>(StringComparer.Ordinal);
            if (disk is { } root) Fill(map, root);
            map[Path.GetFileName(savedPath)] = level;
            return Writer(map);
        }, engine.log.Warning);
    }
}
