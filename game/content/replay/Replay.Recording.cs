namespace Wobblecrag.Game.Content.Replay;

using Wobblecrag.Game.Content.Editor;

public sealed partial class Replay
{
    /// <summary>
    /// Empty curves and events; on a custom level, a copy of it that keeps its name and pieces and drops its picture.
    /// </summary>
    public Replay(CustomLevel? customLevel)
    {
        if (customLevel is null) return;
        CustomLevel = new CustomLevel(customLevel.Name)
        {
            Image = null,
            Time = customLevel.Time,
            StickmanZonePosition = customLevel.StickmanZonePosition,
            LevelItemsInfo = new List<LevelItemInfo>(customLevel.LevelItemsInfo),
            IsValid = customLevel.IsValid,
            CameraPosition = customLevel.CameraPosition,
            CameraOrtho = customLevel.CameraOrtho,
        };
    }
}

public sealed partial class ReplayCurve
{
    /// <summary>Appends a key of the sampled value at <paramref name="time"/>; a curve without a sampler adds nothing.</summary>
    public void AddKey(float time)
    {
        if (Sampler is null) return;
        Keys.Add(new ReplayKey(time, Sampler()));
    }
}
