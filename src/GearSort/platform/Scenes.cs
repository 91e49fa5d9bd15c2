#nullable enable
namespace GearSort.Platform;

public sealed class Scene
{
    public readonly string name;
    internal Scene(string name) { this.name = name; }
    public override string ToString() => name;
}

/// <summary>A scene load in progress; it completes at the start of a later frame.</summary>
public sealed class AsyncOperation : CustomYieldInstruction
{
    public bool isDone { get; internal set; }
    internal string sceneName = "";
    public override bool keepWaiting => !isDone;
}

/// <summary>Scenes by name: each is a builder that creates the scene's objects.</summary>
public sealed class SceneRegistry
{
    readonly Dictionary<string, Action> builders = new();
    public void Register(string name, Action build) => builders[name] = build;
    public bool Has(string name) => builders.ContainsKey(name);
    internal Action Get(string name) => builders.TryGetValue(name, out var b) ? b : throw new InvalidOperationException($"no scene named \"{name}\"");
    public IEnumerable<string> Names => builders.Keys;
}

public static class SceneManager
{
    public static Scene GetActiveScene() => Engine.Required.ActiveScene;
    public static AsyncOperation LoadSceneAsync(string name) => Engine.Required.LoadSceneAsync(name);
    public static void LoadScene(string name) => Engine.Required.LoadScene(name);
}
