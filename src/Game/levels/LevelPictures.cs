using System.Diagnostics;
using System.Runtime.CompilerServices;
using TapTrials.Game.Ui;

namespace TapTrials.Game.Levels;

/// <summary>
/// Small pictures of the levels for the level list, drawn by a camera like the gameplay one from
/// each level's own art: the level is built switched off (its script never wakes), pictured into
/// its render target and thrown away. Each picture is drawn once a run; the targets exist (cream)
/// from the start, so cards and their copies can show them, and they are filled a few a frame,
/// in list order, rather than all in one long frame.
/// </summary>
public sealed class LevelPictures : Component
{
    /// <summary>Pixels of a picture: a small 9:16 screen.</summary>
    public const int Width = 180, Height = 320;
    /// <summary>Milliseconds of a frame given to drawing pictures; at least one is drawn a frame.</summary>
    public float budgetMs = 3f;
    public IReadOnlyList<LevelEntry> levels = Array.Empty<LevelEntry>();
    public Camera pictureCamera;

    sealed class Slot { public RenderTarget target; public bool drawn; }

    static readonly ConditionalWeakTable<GameEngine, Dictionary<LevelEntry, Slot>> slots = new();

    static Slot SlotFor(GameEngine engine, LevelEntry level)
    {
        var table = slots.GetValue(engine, static _ => new Dictionary<LevelEntry, Slot>());
        if (table.TryGetValue(level, out var slot) && !slot.target.isDestroyed) return slot;
        var target = engine.graphics.CreateRenderTarget(Width, Height);
        engine.graphics.BeginTarget(target, Palette.Cream);
        engine.graphics.EndTarget();
        return table[level] = new Slot { target = target };
    }

    /// <summary>The picture of each level: cream until it has been drawn.</summary>
    public static RenderTarget[] Targets(IReadOnlyList<LevelEntry> levels)
    {
        var engine = GameEngine.Require();
        var targets = new RenderTarget[levels.Count];
        for (int i = 0; i < targets.Length; i++) targets[i] = SlotFor(engine, levels[i]).target;
        return targets;
    }

    /// <summary>True once every picture of <paramref name="levels"/> has been drawn (or given up on).</summary>
    public static bool AllDrawn(IReadOnlyList<LevelEntry> levels)
    {
        var engine = GameEngine.Require();
        return levels.All(l => SlotFor(engine, l).drawn);
    }

    /// <summary>The drawing object of a scene, with its own camera (switched off: it only draws on request).</summary>
    public static LevelPictures Create(IReadOnlyList<LevelEntry> levels)
    {
        var go = new GameObject("LevelPictures");
        var pictures = go.AddComponent<LevelPictures>();
        pictures.levels = levels;
        var camGo = new GameObject("PictureCamera");
        camGo.transform.SetParent(go.transform, false);
        camGo.transform.position = new Vector3(0, 0, -10);
        camGo.SetActive(false);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = 5f;
        cam.backgroundColor = Palette.Cream;
        pictures.pictureCamera = cam;
        return pictures;
    }

    protected override void Update()
    {
        var engine = GameEngine.Require();
        long start = Stopwatch.GetTimestamp();
        bool any = false;
        for (int i = 0; i < levels.Count; i++)
        {
            var slot = SlotFor(engine, levels[i]);
            if (slot.drawn) continue;
            if (any && Stopwatch.GetElapsedTime(start).TotalMilliseconds >= budgetMs) return;
            Draw(engine, i, slot);
            any = true;
        }
        enabled = false;
    }

    void Draw(GameEngine engine, int index, Slot slot)
    {
        slot.drawn = true;
        GameObject root = null;
        try
        {
            GameObject level = null;
            engine.Build(() =>
            {
                root = new GameObject("Picture" + (index + 1));
                root.SetActive(false);
                level = levels[index].build(Kit(root)) ?? root;
            });
            pictureCamera.targetTexture = slot.target;
            pictureCamera.Render(level);
        }
        catch (Exception ex)
        {
            engine.log.Warning($"Level {index + 1} ({levels[index].script}) has no picture in the level list: {ex.Message}");
        }
        finally
        {
            pictureCamera.targetTexture = null;
            if (root != null) GameObject.Destroy(root);
        }
    }

    /// <summary>What a level builder expects to find; none of it is ever shown.</summary>
    static LevelKit Kit(GameObject root)
    {
        var ui = UiKit.Canvas(root.name + "UI", 0);
        ui.transform.SetParent(root.transform, false);
        return new LevelKit
        {
            root = root,
            timerText = UiKit.Label("TimerText", ui, "", 40, Palette.Ink),
            counterText = UiKit.Label("TapCountText", ui, "", 40, Palette.Ink),
            hintText = UiKit.Label("HintText", ui, "", 40, Palette.Ink),
        };
    }
}
