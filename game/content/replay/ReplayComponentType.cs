namespace Wobblecrag.Game.Content.Replay;

using Wobblecrag.Game.Gameplay.Vehicle;

/// <summary>
/// A stored type reference (<c>ReplayCurve::Type</c>): the full type name and the full library name that
/// the file's type holder records. It is only ever compared by name (the replay player binds a curve to its component by it);
/// nothing named in a file is ever loaded or resolved. Equal names are the same reference, and the writer stores each
/// distinct reference once.
/// </summary>
public sealed record ReplayComponentType(string TypeName, string AssemblyName)
{
    /// <summary>Full name of the game's own library, as the stored classes carry it.</summary>
    public const string GameLibrary = "Assembly-Quillet, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>Full name of the engine library that the type holders of engine components name.</summary>
    public const string EngineLibrary = "Wobblecrag.Engine, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>The engine's transform component.</summary>
    public static readonly ReplayComponentType Transform = new("Wobblecrag.Engine.Transform", EngineLibrary);

    /// <summary>The engine's sprite renderer component.</summary>
    public static readonly ReplayComponentType SpriteRenderer = new("Wobblecrag.Engine.SpriteRenderer", EngineLibrary);

    /// <summary>The engine's camera component.</summary>
    public static readonly ReplayComponentType Camera = new("Wobblecrag.Engine.Camera", EngineLibrary);

    /// <summary>The game's score element.</summary>
    public static readonly ReplayComponentType ScoreReplayElement = new("ScoreReplayElement", GameLibrary);

    /// <summary>The game's vehicle.</summary>
    public static readonly ReplayComponentType Vehicle = new("Vehicle", GameLibrary);

    /// <summary>The game's vehicle wheel.</summary>
    public static readonly ReplayComponentType VehicleWheel = new("VehicleWheel", GameLibrary);

    public override string ToString() => TypeName + ", " + AssemblyName;
}
