namespace Mervane.Engine;

/// <summary>
/// A scene the program can switch to: a preparation run in steps (each step reports its
/// progress from 0 to 1) and the build that replaces the current scene's objects.
/// </summary>
public sealed record SceneDefinition(string Name, Func<IEnumerable<float>> Prepare, Action<World> Build);

/// <summary>A scene being loaded in the background; held at 0.9 until activation is allowed.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(SceneDefinition scene) => Scene = scene;

    public SceneDefinition Scene { get; }

    /// <summary>0 to 0.9 while preparing, 0.9 while waiting for activation, 1 once built.</summary>
    public float progress { get; internal set; }

    public bool allowSceneActivation { get; set; }

    public bool isDone { get; internal set; }
}

/// <summary>The named scenes and their loading.</summary>
public static class SceneLoading
{
    public static void Register(SceneDefinition scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        W.Scenes[scene.Name] = scene;
    }

    public static bool Exists(string name) => W.Scenes.ContainsKey(name);

    /// <summary>Starts loading a registered scene; its steps run once per frame on the main thread.</summary>
    public static SceneLoadOperation LoadAsync(string name)
    {
        if (!W.Scenes.TryGetValue(name, out SceneDefinition? scene))
        {
            throw new ArgumentException("No scene named '" + name + "'.", nameof(name));
        }

        var operation = new SceneLoadOperation(scene);
        var runner = new SceneObject("SceneLoader:" + name) { persistent = true };
        runner.AddComponent<SceneLoadRunner>().Run(operation);
        return operation;
    }

    private sealed class SceneLoadRunner : Behaviour
    {
        public void Run(SceneLoadOperation operation) => StartCoroutine(Load(operation));

        private System.Collections.IEnumerator Load(SceneLoadOperation operation)
        {
            foreach (float step in operation.Scene.Prepare())
            {
                operation.progress = Math.Clamp(step, 0f, 1f) * 0.9f;
                yield return null;
            }

            operation.progress = 0.9f;
            while (!operation.allowSceneActivation)
            {
                yield return null;
            }

            World world = World.Current;
            world.ClearScene();
            operation.Scene.Build(world);
            operation.progress = 1f;
            operation.isDone = true;
            Destroy(sceneObject);
        }
    }

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public Dictionary<string, SceneDefinition> Scenes = new(StringComparer.Ordinal);
    }
}
