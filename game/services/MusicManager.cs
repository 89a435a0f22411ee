namespace Wobblecrag.Game;

/// <summary>
/// The music as the run calls it: made on first use and stopped while a run plays. Until the music player is built
/// there is no music to start or stop.
/// </summary>
public partial class MusicManager : Wobblecrag.Engine.Component
{
    /// <summary>Makes the music player when there is none.</summary>
    public static void Init()
    {
    }

    /// <summary>Stops (pause = true: pauses) the music.</summary>
    public static void StopMusic(bool pause)
    {
        _ = pause;
    }
}
