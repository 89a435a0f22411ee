namespace Wobblecrag.Game.Content.Editor;

/// <summary>
/// One placed piece of a custom level (class "LevelItemInfo" of the stored format). Plain data: the properties are
/// in declaration and storage order.
/// </summary>
public sealed partial class LevelItemInfo
{
    /// <summary>Stores the six values.</summary>
    public LevelItemInfo(string name, Vector3 position, Vector3 rotation, Vector3 scale, int speed, bool isKinematic)
    {
        Name = name;
        Position = new CustomVector3(position);
        Rotation = new CustomVector3(rotation);
        Scale = new CustomVector3(scale);
        Speed = speed;
        IsKinematic = isKinematic;
    }

    /// <summary>An empty piece (no name, zero vectors); the reader's starting point.</summary>
    public LevelItemInfo() { }

    /// <summary>The piece's resource name, looked up under "LevelEditorItemsRenew/".</summary>
    public string Name { get; set; } = "";

    /// <summary>World position.</summary>
    public CustomVector3 Position { get; set; }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public CustomVector3 Rotation { get; set; }

    /// <summary>Local scale.</summary>
    public CustomVector3 Scale { get; set; }

    /// <summary>The piece's speed setting.</summary>
    public int Speed { get; set; }

    /// <summary>The piece's bodies are held still, not moved by physics.</summary>
    public bool IsKinematic { get; set; }
}
