namespace TapTrials.Engine.Tests;

/// <summary>
/// What the engine keeps to use later refuses a null when it is handed in: otherwise the null
/// fails a frame or an event far from the call that gave it.
/// </summary>
public sealed class NullArgumentTests
{
    sealed class NoGame : IScriptGame
    {
        public IReadOnlyCollection<string> panelNames => [];
        public int levelCount => 0;
        public int LevelIndex(string script) => -1;
        public void SetStartLevel(int level) { }
        public object PathRoot() => null;
        public bool IsPanelShown(string panel) => false;
    }

    public static TheoryData<string, Action<GameEngine>> KeptForLater => new()
    {
        { "trace sink", e => e.trace.AddSink(null) },
        { "script runner's script", e => _ = new ScriptRunner(e, null, new NoGame()) },
        { "script runner's game", e => _ = new ScriptRunner(e, new PlayScript(), null) },
    };

    [Theory]
    [MemberData(nameof(KeptForLater))]
    public void ANullKeptForLater_IsRefusedAtTheCall_AndTheEngineRunsOn(string what, Action<GameEngine> handIn)
    {
        using var h = Harness.With(_ => { });
        var lines = new List<string>();
        h.engine.trace.AddSink(lines.Add);

        Assert.Throws<ArgumentNullException>(() => handIn(h.engine));

        h.Frame();
        h.engine.trace.Emit("probe");
        Assert.Contains(lines, l => l.Contains("\"probe\""));
        Assert.True(h.errors.Count == 0, $"{what}: {string.Join("; ", h.errors)}");
    }
}
