using System.Runtime;
using Wobblecrag.Engine;

namespace Wobblecrag.Desktop;

/// <summary>
/// Gives memory back once a scene has settled. A scene load leaves its garbage behind (parsed templates, pictures
/// spread for packing, the last scene's objects) in the collector's older generations, which it collects only when it
/// must, so the game then runs on a heap far larger than what it holds. Half a second after each load, once the
/// scene's first frames have put their pictures on the device, the host makes one full compacting collection that
/// also returns the freed space to the system: a pause of a few milliseconds during the scene's fade-in, for a menu
/// that stays some 6 MB lower for as long as it is shown.
/// </summary>
sealed class MemorySettle
{
    /// <summary>Frames after a scene load at which the collection runs.</summary>
    internal const int FramesAfterLoad = 30;

    int _loadsSeen, _framesLeft = -1;

    /// <summary>After each frame: counts the frames since the last load and collects when they are up.</summary>
    public void AfterFrame(Runtime runtime)
    {
        if (runtime.ScenesLoaded != _loadsSeen)
        {
            _loadsSeen = runtime.ScenesLoaded;
            _framesLeft = FramesAfterLoad;
        }
        if (_framesLeft < 0 || _framesLeft-- > 0) return;
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }
}
