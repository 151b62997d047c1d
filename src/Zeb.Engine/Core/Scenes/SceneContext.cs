namespace Zeb.Engine.Core;

/// <summary>What a scene builder gets: the engine, the scene being built and the launch options.</summary>
public sealed class SceneContext
{
    internal SceneContext(GameEngine engine, Scene scene)
    {
        Engine = engine;
        Scene = scene;
    }

    public GameEngine Engine { get; }
    public Scene Scene { get; }
    public LaunchOptions Options => Engine.Options;
}
