


namespace TapTrials.Game.Core;

/// <summary>The scenes' names, for what leads to a scene from under the scenes' builders.</summary>
public static class SceneNames
{
    public const string Loading = "Loading";
    public const string Home = "Home";
    public const string List = "MainScene";
    public const string Play = "GamePlay";
}
