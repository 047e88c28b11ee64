using TapTrials.Game.Scenes;
using TapTrials.Services;

namespace TapTrials.Game.Host;

/// <summary>One run of the game: the engine, the platform services and the scenes, headless or windowed.</summary>
public sealed class GameApp : IScriptGame, IDisposable
{
    public readonly GameEngine engine;
    public readonly GameContext context;
    public readonly DesktopHaptics haptics = new();
    public readonly DesktopAnalytics analytics;
    static readonly string[] Panels = { "win", "lose" };

    public GameApp(EngineOptions options, IGraphics graphics = null, IAudioBackend audio = null)
    {
        // Process-wide state starts over with every run, as it does with every start of the app.
        LevelMenuManager.currentLevel = 0;
        Application.targetFrameRate = 120;
        engine = new GameEngine(options, graphics, audio);
        var gallery = new DesktopGallery(engine, engine.paths.PicturesDir);
        analytics = new DesktopAnalytics(engine, Path.Combine(engine.paths.DataDir, DesktopAnalytics.FileName));
        context = new GameContext(engine, haptics, gallery, analytics);
        GameScenes.Register(context);
    }

    public void Boot(int buildIndex = 0) => engine.Boot(buildIndex);
    public void Boot(string scene) => engine.Boot(scene);

    public IReadOnlyCollection<string> panelNames => Panels;
    public int levelCount => GamePlayScene.Roster.Count;
    public void SetStartLevel(int level) => LevelMenuManager.currentLevel = level;
    public int LevelIndex(string script) => GamePlayScene.IndexOf(script);

    public LevelManager levelManager => GameObject.FindObjectOfType<LevelManager>();

    public object PathRoot()
    {
        var level = levelManager?.activeLevel;
        return level != null && level.Components.Count > 0 ? level.Components[0] : null;
    }

    public bool IsPanelShown(string panel)
    {
        var end = GameObject.FindObjectOfType<EndLevel>();
        if (end == null) return false;
        var go = panel == "win" ? end.winPanel : end.loseLevel;
        return go != null && go.activeInHierarchy;
    }

    /// <summary>The roster as JSON lines for tools: index, script and title.</summary>
    public static string RosterJson()
    {
        using var ms = new MemoryStream();
        using (var w = new System.Text.Json.Utf8JsonWriter(ms, new System.Text.Json.JsonWriterOptions { Indented = true }))
        {
            w.WriteStartArray();
            for (int i = 0; i < GamePlayScene.Roster.Count; i++)
            {
                var e = GamePlayScene.Roster[i];
                w.WriteStartObject();
                w.WriteNumber("index", i);
                w.WriteString("name", e.name);
                w.WriteString("script", e.script);
                w.WriteString("title", "LEVEL " + (i + 1));
                w.WriteString("hint", e.hint);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    public void Dispose() => engine.Dispose();
}
