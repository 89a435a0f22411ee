using System.Runtime.CompilerServices;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Assets;

namespace Wobblecrag.Game;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Gameplay.Run;

/// <summary>What the game sets up once, after the engine's modules and before the first scene: its asset kinds, its
/// collision layers and the English texts, so no object of the first scene ever asks for a text that is not loaded.</summary>
public static class GameStartup
{
    public static void Install()
    {
        GameplayAssets.Install();
        int texts = Sl.LoadEnglishTable();
        Log.Debug("English texts: " + texts);
        GameGlyphs.Prebuild();
        UI.Framework.StorageNoticeBox.Install(Runtime.Current);
    }

    /// <summary>The game's component types become names templates may use as soon as the game's code loads, before any scene is read.</summary>
#pragma warning disable CA2255 // the engine must know the game's components before the first template, in the game and in its tests
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterComponents() => ComponentRegistry.RegisterAssembly(typeof(GameStartup).Assembly);
}
