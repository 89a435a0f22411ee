using Wobblecrag.Engine;
using Wobblecrag.Engine.Storage;

namespace Wobblecrag.Game.UI.Framework;

using Wobblecrag.Game.App;

/// <summary>
/// Tells the player, in a message box, what happened to their saved files: a damaged save that was repaired or lost, or
/// progress that cannot be saved and why. Each kind is told once a session. The box waits until the start-up logo has
/// gone and no other box or loading screen is up, so it shows on the first real screen (or, for a disk that fills during
/// play, on the screen the player is on).
/// </summary>
public sealed class StorageNoticeBox : EngineModule
{
    public const string KeyRepaired = "SaveRepaired";
    public const string KeyLost = "SaveLost";
    public const string KeyCannotSave = "SaveUnavailable";

    /// <summary>The start-up scene, on which no box is shown (it would go with the scene).</summary>
    public const string StartUpScene = "First";

    /// <summary>Adds the box to the game's engine (once).</summary>
    public static void Install(Runtime runtime)
    {
        if (runtime.GetModule<StorageNoticeBox>() is null) runtime.AddModule(new StorageNoticeBox());
    }

    /// <summary>The player's text for a notice, from the text table.</summary>
    public static string Text(StorageNotice notice) => notice.Kind switch
    {
        StorageNoticeKind.ProgressRepaired => Sl.Format(Sl.GetValue(KeyRepaired), notice.Recovered, notice.FromPrevious, notice.Lost),
        StorageNoticeKind.ProgressLost => Sl.Format(Sl.GetValue(KeyLost), notice.Reason),
        _ => Sl.Format(Sl.GetValue(KeyCannotSave), notice.Reason),
    };

    protected override void OnPhase(FramePhase phase)
    {
        if (phase != FramePhase.Late || !StorageNotices.HasPending) return;
        if (Runtime.ActiveSceneName.Length == 0 || Runtime.ActiveSceneName == StartUpScene) return;
        if (MessageBox.IsShowing || Loading.IsVisible) return;
        var notices = StorageNotices.TakePending();
        if (notices.Count == 0) return;
        MessageBox.Show(string.Join("\n\n", notices.Select(Text)), null);
    }
}
