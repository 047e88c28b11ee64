using TapTrials.Game.Levels;
using TapTrials.Game.Levels.Roster;
using TapTrials.Game.Scenes;

namespace TapTrials.Game.Ads;

/// <summary>
/// Gives the house ads their level pictures: a few levels spread over the roster are pictured by
/// the level list's own machinery (<see cref="LevelPictures"/>, one a frame), each picture is read
/// back on the main thread and handed to the creatives; then the object goes. A picture the list
/// has already drawn is only read. Kept across scene loads while it works.
/// </summary>
public sealed class HouseAdPictures : Component
{
    public HouseAdCreatives target;
    /// <summary>Roster indices of the levels pictured, in the order they are handed over.</summary>
    public int[] levels = Array.Empty<int>();
    LevelEntry[] entries = Array.Empty<LevelEntry>();
    readonly LevelEntry[] one = new LevelEntry[1];
    int next;

    /// <summary>How many pictures have been handed over so far.</summary>
    public int handedOver => next;

    /// <summary>Starts picturing <paramref name="count"/> levels for <paramref name="target"/>.</summary>
    public static HouseAdPictures Create(HouseAdCreatives target, int count = 6)
    {
        if (target == null) throw new ArgumentNullException(nameof(target));
        var roster = PlayOrder.Roster;
        var go = new GameObject("HouseAdPictures");
        var p = go.AddComponent<HouseAdPictures>();
        p.target = target;
        p.levels = Spread(roster.Count, count);
        p.entries = p.levels.Select(i => roster[i]).ToArray();
        if (p.entries.Length > 0)
        {
            var drawer = LevelPictures.Create(p.entries);
            // At least one picture a frame, and no more.
            drawer.budgetMs = 0;
            drawer.transform.SetParent(go.transform, false);
        }
        GameObject.DontDestroyOnLoad(go);
        return p;
    }

    /// <summary><paramref name="count"/> roster indices an even step apart from the first level (every 8th of 48 for 6).</summary>
    public static int[] Spread(int rosterCount, int count)
    {
        count = Math.Min(Math.Max(0, count), Math.Max(0, rosterCount));
        if (count == 0) return Array.Empty<int>();
        int step = rosterCount / count;
        var picked = new int[count];
        for (int i = 0; i < count; i++) picked[i] = i * step;
        return picked;
    }

    protected override void Update()
    {
        if (next >= entries.Length) { Finish(); return; }
        one[0] = entries[next];
        if (!LevelPictures.AllDrawn(one)) return;
        var engine = GameEngine.Require();
        var t = LevelPictures.Targets(one)[0];
        try
        {
            var rgba = engine.graphics.ReadPixels(t);
            target.AddPicture(levels[next], t.width, t.height, rgba);
        }
        catch (Exception ex)
        {
            engine.log.Warning($"Level {levels[next] + 1} has no picture for the house ads: {ex.Message}");
        }
        next++;
        if (next >= entries.Length) Finish();
    }

    void Finish()
    {
        enabled = false;
        GameObject.Destroy(gameObject);
    }
}
