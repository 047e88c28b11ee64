namespace TapTrials.Engine;

/// <summary>A scene the game can load: its name and the code that builds its objects.</summary>
public sealed class SceneDefinition
{
    public readonly string name;
    public readonly Action<Scene> build;

    public SceneDefinition(string name, Action<Scene> build)
    {
        this.name = name ?? throw new ArgumentNullException(nameof(name));
        this.build = build ?? throw new ArgumentNullException(nameof(build));
    }
}
