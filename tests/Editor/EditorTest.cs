using Wobblecrag.Engine;
using Wobblecrag.Engine.Assets;
using Wobblecrag.Engine.Physics;
using Wobblecrag.Engine.Storage;
using Wobblecrag.Tests.Screens;

namespace Wobblecrag.Tests.Editor;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Content.Editor;

/// <summary>
/// Base of the editor tests: the screens' headless engine with a physics world and a data folder of its own, so level
/// files are written to a fresh temporary folder.
/// </summary>
public abstract class EditorTest : ScreensTest, IDisposable
{
    protected readonly string DataRoot;
    readonly string? _previousOverride;

    protected EditorTest()
    {
        if (Runtime.GetModule<PhysicsWorld>() is null) Runtime.AddModule(new PhysicsWorld());
        _previousOverride = Platform.ConfiguredOverride;
        DataRoot = Path.Combine(Path.GetTempPath(), "wobblecrag-editor-" + Guid.NewGuid().ToString("N"));
        Platform.Configure(DataRoot);
        CustomLevelsManager.ResetForTests();
        App.CustomLevel = null;
        App.CustomLevels.Clear();
    }

    public void Dispose()
    {
        Platform.Configure(_previousOverride);
        try { Directory.Delete(DataRoot, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }

    protected static string LevelFile(string cleanName) => CustomLevelsManager.GetPath(cleanName, "lvl");

    protected static LevelItemInfo Info(string name, float x, float y, int speed = 0, bool kinematic = true) =>
        new(name, new Vector3(x, y, 0f), new Vector3(0f, 0f, 30f), new Vector3(2f, 2f, 1f), speed, kinematic);

    /// <summary>Opens the editor scene from the game's resources.</summary>
    protected LevelEditor OpenEditor()
    {
        ResourceScenes.Install(Runtime);
        Runtime.LoadSceneNow("LevelEditor");
        Frames(2);
        return Scene.FindFirst<LevelEditor>()!;
    }
}
