using Wobblecrag.Engine.Storage;

namespace Wobblecrag.Tests.Storage;

using Wobblecrag.Game.App;
using Wobblecrag.Game.UI.Framework;

/// <summary>What the player reads about their saved files, from the English table.</summary>
public class StorageNoticeTextTests
{
    [Fact]
    public void Each_notice_reads_as_a_sentence_with_its_figures_and_reason()
    {
        Sl.LoadEnglishTable();
        // one entry reads as well as many: the figures stand after their labels, so no plural is needed
        var repaired = StorageNoticeBox.Text(new StorageNotice(StorageNoticeKind.ProgressRepaired, "bad text", 1, 2, 1, "/x/prefs.json.damaged"));
        Assert.Equal("Part of your saved progress was damaged and has been repaired (entries read from it: 1; taken from "
            + "your previous save: 2; lost: 1). The damaged file has been kept.", repaired);
        Assert.Contains("(not valid JSON)", StorageNoticeBox.Text(new StorageNotice(StorageNoticeKind.ProgressLost, "not valid JSON")));
        Assert.Equal("Your progress cannot be saved: No space left on device. You can play on, but nothing you do will be kept.",
            StorageNoticeBox.Text(new StorageNotice(StorageNoticeKind.CannotSave, "No space left on device")));
    }
}
