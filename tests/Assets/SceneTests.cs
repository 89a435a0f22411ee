/*
 * Loads scene files by name through the runtime, then checks the object tree, the references
 * inside it and the log. ResourceScenes.Install comes before a load, since it ties a plain scene
 * name to a folder: "Nowhere" becomes 'Tests/Scenes/Nowhere.scene.json'. A good scene replaces
 * what was there, while a bad name ends in log lines and not in an exception.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Assets;
using Wobblecrag.Tests.Core;

namespace Wobblecrag.Tests.Assets;

[Collection("Runtime")]
public sealed class SceneTests : AssetsTest
{
    [Fact]
    public void A_scene_file_builds_its_roots_in_order_as_one_activation_batch()
    {
        // Set before the load, because the Created and Enabled callbacks run inside LoadSceneNow.
        var journal = Recorder.SharedJournal = new List<string>();
        ResourceScenes.Install(Runtime, "Tests/Scenes");
        var leftover = new SceneObject("Leftover");

        Runtime.LoadSceneNow("Sample");

        Assert.Equal("Sample", Runtime.ActiveSceneName);
        Assert.False(Objects.Alive(leftover));
        var roots = Scene.Roots();
        Assert.Equal(new[] { "Camera", "Level" }, roots.Select(r => r.Name));
        Assert.All(roots, r => Assert.Equal(ObjectState.Live, r.State));
        Assert.Equal(new Vector3(0, 0, -10), roots[0].Transform.Position);
        var level = roots[1].Get<Walker>()!;
        Assert.Same(roots[0].Transform, level.Head);
        Assert.Same(roots[1].Transform.Find("Crate/Arm")!.Object, level.Body);
        Assert.Same(roots[1].Transform.Find("Crate/Arm"), roots[1].Transform.Find("Crate")!.Object.Get<Walker>()!.Head);
        // One batch means every Created comes before the first Enabled; activating root by root
        // would put camera:Enabled second.
        Assert.Equal(new[] { "camera:Created", "arm:Created", "doll:Created", "camera:Enabled", "arm:Enabled", "doll:Enabled" }, journal);

        Runtime.LoadSceneNow("Sample"); // a reload builds fresh objects
        Assert.NotSame(roots[0], Scene.FindByName("Camera"));
        Assert.False(Objects.Alive(roots[0]));
        Assert.Empty(Errors);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void A_missing_or_refused_scene_starts_empty_with_the_reason_logged()
    {
        ResourceScenes.Install(Runtime, "Tests/Scenes");
        Runtime.RequestSceneLoad("Nowhere");
        // A requested load waits for a frame, unlike LoadSceneNow.
        Frames(1);
        Assert.Empty(Scene.Roots());
        Assert.Equal(new[] { "No scene file 'Tests/Scenes/Nowhere.scene.json'" }, Warnings);
        Assert.Contains("Scene 'Nowhere' could not be loaded", Errors);

        // The next check compares the whole warning list, so the 'Nowhere' lines must go first.
        LogLines.Clear();
        Runtime.LoadSceneNow("../Assets/Box");
        Assert.Equal(new[] { "Scene name refused: \"../Assets/Box\"" }, Warnings);
    }
}
