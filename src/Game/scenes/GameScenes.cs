/*
 * Registers the four scenes with the engine, each as a callback that builds its content when the
 * scene is made. Every callback ensures the services first, so play can start in any scene.
 */
using TapTrials.Game.Core;

namespace TapTrials.Game.Scenes;

/// <summary>The scenes in build order: 0 loading, 1 home, then the level list and the gameplay scene.</summary>
public static class GameScenes
{
    public const string Loading = SceneNames.Loading;
    public const string Home = SceneNames.Home;
    public const string List = SceneNames.List;
    public const string Play = SceneNames.Play;

    public static void Register(GameContext ctx)
    {
        var s = ctx.engine.scenes;
        // Only this scene asks for the remote configuration here, after the services exist and
        // before its content is built.
        s.Register(new SceneDefinition(Loading, _ => { Startup.EnsureServices(ctx); Startup.RemoteConfig(ctx); LoadingScene.Build(ctx); }));
        s.Register(new SceneDefinition(Home, _ => { Startup.EnsureServices(ctx); HomeScene.Build(ctx); }));
        s.Register(new SceneDefinition(List, _ => { Startup.EnsureServices(ctx); ListScene.Build(); }));
        s.Register(new SceneDefinition(Play, _ => { Startup.EnsureServices(ctx); GamePlayScene.Build(ctx); }));
    }
}
