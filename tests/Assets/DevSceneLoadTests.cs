using Wobblecrag.Engine;
using Wobblecrag.Engine.DevScenes;
using Wobblecrag.Engine.Hosting;
using Wobblecrag.Tests.Core;

namespace Wobblecrag.Tests.Assets;

/// <summary>Every development scene loads through the scene loader by its name, as "--scene" asks for it.</summary>
[Collection("Runtime")]
public sealed class DevSceneLoadTests : EngineTest
{
    public static TheoryData<string> Names => new(DevScenes.Builders.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void A_development_scene_loads_by_name_and_replaces_the_scene_before_it(string name)
    {
        EngineModules.AddAll(Runtime, headless: true);
        var before = new SceneObject("from the scene before");
        Runtime.RequestSceneLoad(name);
        Frames(3);
        Assert.Equal(name, Scene.ActiveName);
        Assert.True(before.IsTornDown, "the scene before is torn down");
        Assert.Contains(Scene.Roots(), r => r.Name == name); // the root that built it
        Assert.True(Scene.Roots().Count > 1, "the builder made the scene's objects");
        Assert.DoesNotContain(LogLines.Entries, e => e.Type is LogType.Exception or LogType.Error);
    }
}
