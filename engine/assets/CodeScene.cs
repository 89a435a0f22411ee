namespace Wobblecrag.Engine.Assets;

/// <summary>
/// The root of a scene that code builds: the load makes it live after the old scene is torn down, and then it runs the
/// builder, whose objects join the new scene. The root stays, named after the scene.
/// </summary>
public sealed class CodeScene : Component
{
    Action? _build;

    /// <summary>An inert root that builds the scene when made live.</summary>
    public static SceneObject Root(string name, Action build)
    {
        ArgumentNullException.ThrowIfNull(build);
        var root = SceneObject.CreateInert(name);
        root.AddComponent<CodeScene>()._build = build;
        return root;
    }

    protected internal override void OnCreated()
    {
        var build = _build;
        _build = null;
        build?.Invoke();
    }
}
