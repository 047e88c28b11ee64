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

    public static string PathIn(AppPaths paths) => Path.Combine(paths.ConfigDir, FileName);

    /// <summary>File name → roster index; the level's name is kept too, so a reordered roster still finds it.</summary>
    public static Dictionary<string, int> Read(string path, Action<string> warn)
    {
        var map = new Dictionary<string, int>(StringComparer.Ordinal);
        if (new JsonFile(path).Read("Album index", warn) is not { } root) return map;
        if (root.ValueKind != JsonValueKind.Object)
        {
            warn($"Album index file {path} is no object; the photos show without their levels.");
            return map;
        }
        Fill(map, root);
        return map;
    }

    static void Fill(Dictionary<string, int> map, JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) return;
        foreach (var p in root.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.Object) continue;
            int level = -1;
            if (p.Value.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String) level = PlayOrder.IndexOf(n.GetString());
            if (level < 0 && p.Value.TryGetProperty("level", out var l) && l.ValueKind == JsonValueKind.Number && l.TryGetInt32(out int i)
                && i >= 0 && i < PlayOrder.Roster.Count) level = i;
            if (level >= 0) map[p.Name] = level;
        }
    }

    /// <summary>Notes the level of a photo just saved at <paramref name="savedPath"/>.</summary>
    public static void Record(GameEngine engine, string savedPath, int level)
    {
        if (string.IsNullOrEmpty(savedPath) || level < 0 || level >= PlayOrder.Roster.Count) return;
        // Read again under the folder's lock: another instance may have saved a photo meanwhile.
        engine.store.album.TryUpdate(disk =>
        {
            var map = new Dictionary<string, int>(StringComparer.Ordinal);
            if (disk is { } root) Fill(map, root);
            map[Path.GetFileName(savedPath)] = level;
            return w =>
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
        }, engine.log.Warning);
    }
}
