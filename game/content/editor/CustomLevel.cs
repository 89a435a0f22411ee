namespace Wobblecrag.Game.Content.Editor;

/// <summary>
/// A custom level as stored (class "CustomLevel" of the stored format). Plain data: the properties are in
/// declaration and storage order; editing and loading come with the level editor.
/// </summary>
public sealed partial class CustomLevel
{
    /// <summary>Default start-zone position (0, 5, 0.1).</summary>
    public static readonly CustomVector3 DefaultStickmanZonePosition = new(0f, 5f, 0.1f);

    /// <summary>Default editor camera position (-2, -3, -100).</summary>
    public static readonly CustomVector3 DefaultCameraPosition = new(-2f, -3f, -100f);

    /// <summary>Default editor camera orthographic size.</summary>
    public const float DefaultCameraOrtho = 14f;

    /// <summary>Sets the defaults of a new custom level with the given name.</summary>
    public CustomLevel(string name) => Name = name;

    /// <summary>A level with the defaults and an empty name; the reader's starting point.</summary>
    public CustomLevel() { }

    /// <summary>The level's name; its file name is the corrected name.</summary>
    public string Name { get; set; } = "";

    /// <summary>PNG snapshot made by the editor when saving; absent in a replay's copy.</summary>
    public byte[]? Image { get; set; }

    /// <summary>Local time of the last save; the default date (year 1, zero ticks) until then.</summary>
    public DateTime Time { get; set; }

    /// <summary>World position of the start zone in the editor.</summary>
    public CustomVector3 StickmanZonePosition { get; set; } = DefaultStickmanZonePosition;

    /// <summary>The placed pieces, in the editor's order.</summary>
    public List<LevelItemInfo> LevelItemsInfo { get; set; } = new();

    /// <summary>True when the start zone is free and no piece overlaps another.</summary>
    public bool IsValid { get; set; }

    /// <summary>The editor camera's position when the level was saved.</summary>
    public CustomVector3 CameraPosition { get; set; } = DefaultCameraPosition;

    /// <summary>The editor camera's orthographic size when the level was saved.</summary>
    public float CameraOrtho { get; set; } = DefaultCameraOrtho;
}
