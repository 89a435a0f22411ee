namespace Wobblecrag.Engine.DevScenes;

/// <summary>
/// The development scenes that code builds, by the name "--scene" takes. The scene loader consults this table before the
/// scene files (the host installs it), so a development scene loads like any other and "--scene" has one road.
/// The sound check is a scene file ("Scenes/SoundCheck") whose one component lives in this folder.
/// </summary>
public static class DevScenes
{
    public static readonly IReadOnlyDictionary<string, Action> Builders = new Dictionary<string, Action>(StringComparer.Ordinal)
    {
        [DrawingTestScene.Name] = DrawingTestScene.Build,
        [RenderBenchScene.Name] = RenderBenchScene.Build,
        [EmptyScene.Name] = EmptyScene.Build,
        [WidgetTestCanvas.Name] = () => WidgetTestCanvas.Build(scripted: false),
        [WidgetTestCanvas.ScriptedName] = () => WidgetTestCanvas.Build(scripted: true),
        [PhysicsDemo.SceneName] = PhysicsDemo.BuildWindowScene,
    };
}
