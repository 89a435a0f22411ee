namespace Wobblecrag.Engine.Hosting;

/// <summary>
/// Puts an engine together: its modules in their frame order and the scene loader with the development scenes. The
/// desktop host and the headless tests call this; core itself never names a module.
/// </summary>
public static class EngineModules
{
    /// <summary>Adds every backend-neutral module. Window, audio-device and input backends are passed in by the host.</summary>
    public static void AddAll(Runtime engine, bool headless)
    {
        engine.AddModule(new Input.InputModule()); // the host sets Device to its window's input
        engine.AddModule(new Animation.TweenModule());
        engine.AddModule(new Animation.AnimationModule());
        engine.AddModule(new Graphics.GraphicsModule()); // starts the picture at Render: world cameras, then the UI draws on top
        engine.AddModule(new UI.UiModule()); // canvases draw over the world cameras; picking through the main camera
        engine.AddModule(new UI.GuiModule());
        engine.AddModule(new Physics.PhysicsWorld());
        engine.AddModule(new Services.DispatcherModule()); // worker results come back to the main thread here
        engine.AddModule(new Audio.AudioModule()); // null device; the host calls UseDevice with the window's sound device
        engine.AddModule(new Services.AdsModule()); // the host sets Surface to draw the placeholders in its window
        // scenes come from resources/Scenes/<Name>.scene.json, the development scenes from their table
        Assets.ResourceScenes.Install(engine, codeScenes: DevScenes.DevScenes.Builders);
    }
}
