using System.Runtime.CompilerServices;
using System.Text.Json;

namespace TapTrials.Game.Progress;

/// <summary>
/// The levels the player has won, kept between runs in their own file beside the settings (the
/// stored settings stay the three switches). A file that cannot be read counts as nothing won,
/// with one warning; the next win writes it whole again.
/// </summary>
public sealed class LevelProgress
{
    public const string FileName = "progress.json";
    static readonly ConditionalWeakTable<GameEngine, LevelProgress> perEngine = new();

    readonly SortedSet<int> won = new();
    readonly string path;
    readonly GameEngine engine;

    LevelProgress(GameEngine engine)
    {
        this.engine = engine;
        path = Path.Combine(engine.paths.ConfigDir, FileName);
        var root = SmallJsonFile.Read(path, "Progress", Warn);
        if (root is not { } r) return;
        if (r.ValueKind != JsonValueKind.Object || !r.TryGetProperty("won", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            Warn($"Progress file {path} holds no list of won levels; starting from none.");
            return;
        }
        foreach (var v in list.EnumerateArray())
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i) || i < 0)
            {
                won.Clear();
                Warn($"Progress file {path} holds {v.GetRawText()} among the won levels; starting from none.");
                return;
            }
            won.Add(i);
        }
    }

    void Warn(string message) => engine.log.Warning(message);

    /// <summary>The progress of this run's engine, read from its file on first use.</summary>
    public static LevelProgress Of(GameEngine engine) => perEngine.GetValue(engine, e => new LevelProgress(e));

    public static LevelProgress Current => Of(GameEngine.Require());

    public bool IsWon(int level) => won.Contains(level);

    public int wonCount => won.Count;

    public void MarkWon(int level)
    {
        if (level < 0 || !won.Add(level)) return;
        SmallJsonFile.Write(path, w =>
        {
            w.WriteStartObject();
            w.WriteStartArray("won");
            foreach (var i in won) w.WriteNumberValue(i);
            w.WriteEndArray();
            w.WriteEndObject();
        }, Warn);
    }

    /// <summary>The first of <paramref name="count"/> levels not won yet, or -1 when every one is.</summary>
    public int FirstUnwon(int count)
    {
        for (int i = 0; i < count; i++) if (!won.Contains(i)) return i;
        return -1;
    }

    /// <summary>Where Continue starts: the first unwon level, or -1 while nothing is won or everything is.</summary>
    public int ContinueAt(int count) => won.Count == 0 ? -1 : FirstUnwon(count);
}
