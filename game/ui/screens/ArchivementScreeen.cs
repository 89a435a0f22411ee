/*
 * Shows tiered achievements with their progress and pays coins when a tier is claimed. When the
 * page is enabled, it reads the counters, tier indexes and claim flags from GameData, picks the
 * tier to offer in Check and writes it into the row. A click on the row's button goes to
 * ClickClaim, which raises OnClickClaim; the page's handler for that row then resets the GameData
 * values and stores the next tier, after which the row pays the gift. Rows, Titles, Handlers and
 * the row numbers passed to Check share one order, so a change to one must be made in all of them.
 */
using System.Globalization;
using Wobblecrag.Engine;
using Wobblecrag.Engine.UI;

#pragma warning disable CS0649 // fields set by the template

namespace Wobblecrag.Game.UI.Screens;

using Wobblecrag.Game.App;
using Wobblecrag.Game.UI.Framework;

/// <summary>One tier of an achievement: the threshold to reach and the coins paid for claiming it.</summary>
public interface IArchivementTier
{
    /// <summary>
    /// Reached when the counter is equal to it or above it.
    /// </summary>
    int Threshold { get; }
    int CoinGift { get; }
}

/// <summary>
/// The tier types name their threshold field differently, and those fields are what the scene data
/// fills; Threshold and CoinGift give Check one view over them all.
/// </summary>
[Serializable] public sealed class DismountArchivement : IArchivementTier { public bool complete, get; public int totalDismount, coinGift; public int Threshold => totalDismount; public int CoinGift => coinGift; }
[Serializable] public sealed class ScorePointArchivement : IArchivementTier { public bool complete, get; public int scorePoint, coinGift; public int Threshold => scorePoint; public int CoinGift => coinGift; }
[Serializable] public sealed class BreakBoneArchivement : IArchivementTier { public bool complete, get; public int breakBone, coinGift; public int Threshold => breakBone; public int CoinGift => coinGift; }
[Serializable] public sealed class DismemberPartArchivement : IArchivementTier { public bool complete, get; public int dismemberPart, coinGift; public int Threshold => dismemberPart; public int CoinGift => coinGift; }
[Serializable] public sealed class OnAirTimeArchivement : IArchivementTier { public bool complete, get; public int onAirTime, coinGift; public int Threshold => onAirTime; public int CoinGift => coinGift; }
[Serializable] public sealed class DoFlipArchivement : IArchivementTier { public bool complete, get; public int doFlip, coinGift; public int Threshold => doFlip; public int CoinGift => coinGift; }
[Serializable] public sealed class BreakVehicleArchivement : IArchivementTier { public bool complete, get; public int breakVehicle, coinGift; public int Threshold => breakVehicle; public int CoinGift => coinGift; }

/// <summary>One achievement row: the tier offered, its progress and gift, and the claim button.</summary>
public sealed class ArchievementPrefab : Component
{
    public bool claim;
    /// <summary>
    /// Index of the offered tier within its list, not of the row; OnClickClaim hands it to the
    /// page, which works out the following tier from it.
    /// </summary>
    public int id;
    public int coin;
    /// <summary>
    /// Gift and threshold of the tier that follows, kept ready so ClickClaim can redraw the row
    /// without asking the page. On the last tier they repeat the offered one.
    /// </summary>
    public int coinNext;
    public int targetNext;

    /// <summary>A tier was claimed: its index.</summary>
    public event Action<int>? OnClickClaim;

    /// <summary>
    /// Text put before and after the next threshold when ClickClaim rewrites the title; Check takes
    /// its wording from the page's Titles instead.
    /// </summary>
    [Serialized] public string s1 = "", s2 = "";
    [Serialized] Text? _archivement;
    [Serialized] Text? _complete;
    [Serialized] Text? _coin;
    [Serialized] Button? _buttonGet;
    /// <summary>
    /// Shown while the tier cannot be claimed, so its active state is the inverse of claim.
    /// </summary>
    [Serialized] SceneObject? claimOff;
    bool _wired;

    internal string Title => _archivement?.Value ?? "";
    internal string Progress => _complete?.Value ?? "";
    internal string Gift => _coin?.Value ?? "";
    internal bool ClaimOffShown => claimOff?.ActiveSelf ?? !claim;

    protected override void OnStarted() => Wire();

    /// <summary>
    /// The flag keeps the click listener from being added twice, however often this is called.
    /// </summary>
    internal void Wire()
    {
        if (_wired) return;
        _wired = true;
        _buttonGet?.OnClick.AddListener(ClickClaim);
    }

    /// <summary>
    /// Clears the button's whole listener list, including listeners added by other code.
    /// </summary>
    protected override void OnDestroyed() => _buttonGet?.OnClick.RemoveAllListeners();

    public void SetArchivement(int id, string archive, string complete, int coin, bool isclaim)
    {
        this.id = id;
        if (_archivement is not null) _archivement.Value = archive;
        if (_complete is not null) _complete.Value = complete;
        this.coin = coin;
        if (_coin is not null) _coin.Value = coin.ToString(CultureInfo.InvariantCulture);
        claim = isclaim;
        claimOff?.SetActive(!isclaim);
    }

    public void SetArchivementNext(int target_next, int coin_next)
    {
        coinNext = coin_next;
        targetNext = target_next;
    }

    /// <summary>Claims the offered tier: its counter and tier move on first, then the coins are paid and saved with them.</summary>
    public void ClickClaim()
    {
        // The flag drops on the first click, so a second click before the next Check pays nothing.
        if (!claim) return;
        // Copied before the event, so a subscriber that rewrites the row through SetArchivement
        // cannot change the amount paid.
        int gift = coin;
        claim = false;
        claimOff?.SetActive(true);
        // The page's handlers only change stored values, so the row redraws itself here: with a
        // next threshold of 50 the progress reads "0\50". The id and coin fields keep the claimed
        // tier's values until Check runs again.
        if (_archivement is not null) _archivement.Value = s1 + targetNext.ToString(CultureInfo.InvariantCulture) + s2;
        if (_complete is not null) _complete.Value = "0\\" + targetNext.ToString(CultureInfo.InvariantCulture);
        if (_coin is not null) _coin.Value = coinNext.ToString(CultureInfo.InvariantCulture);
        // the resets go to the store unflushed; the balance's save below flushes them together with the coins, so a
        // crash in between can neither pay twice nor lose the claim
        OnClickClaim?.Invoke(id);
        GuiShop.SetBalance(GuiShop.BalancePlus(gift));
    }
}

/// <summary>
/// The achievements page: seven tiered achievements, one row per kind. A row offers its tier; once the counter has
/// reached the threshold the player claims the gift, the counter starts again from 0 and the next tier is offered.
/// The last tier can be claimed again and again.
/// </summary>
public sealed class ArchivementScreeen : BaseMenuScreen
{
    [Serialized] Button? _backButton;
    [Serialized] UiRect? _rectListArchive;
    [Serialized] public List<ArchievementPrefab> listArchivement = new();
    /// <summary>
    /// In this and the following tier lists, the position is the tier index kept in GameData, so
    /// reordering entries changes what a stored index offers.
    /// </summary>
    [Serialized] public List<DismountArchivement> listDismountArchive = new();
    [Serialized] public List<ScorePointArchivement> listScorePointArchive = new();
    [Serialized] public List<BreakBoneArchivement> listBreakBoneArchive = new();
    [Serialized] public List<DismemberPartArchivement> listDismemberPartArchive = new();
    [Serialized] public List<OnAirTimeArchivement> listOnAirArchive = new();
    [Serialized] public List<DoFlipArchivement> listDoFlip = new();
    [Serialized] public List<BreakVehicleArchivement> listBreakVehicleArchive = new();
    bool _wired;

    /// <summary>The fixed title prefix and suffix of each row (not translated).</summary>
    internal static readonly (string Prefix, string Suffix)[] Titles =
    {
        ("完成 ", " 下车"), ("分数 ", " 分"), ("断骨     ", " 次"), ("肢解    ", " 零件"), ("在空中  ", " 秒"), ("做 ", " 次"),
        ("粉碎 ", " 车辆零部件"),
    };

    protected override void OnStarted() => Wire();

    /// <summary>
    /// Reached from both OnStarted and Refresh; whichever comes first subscribes, and the flag
    /// stops the other from doubling the handlers, as well as the back button's listener.
    /// </summary>
    void Wire()
    {
        if (_wired) return;
        _wired = true;
        var handlers = Handlers();
        for (int i = 0; i < listArchivement.Count && i < handlers.Length; i++) listArchivement[i].OnClickClaim += handlers[i];
        _backButton?.OnClick.AddListener(Back);
    }

    /// <summary>
    /// Builds new delegates on each call. Removing them in OnDestroyed still works, because
    /// delegates with the same target and method compare equal.
    /// </summary>
    Action<int>[] Handlers() => new Action<int>[]
    {
        DisMountArchiveReset, ScorePointArchiveReset, BreakBoneArchiveReset, DismemberPartReset, OnAirArchiveReset,
        DoFlipArchiveReset, BreakVehicleReset,
    };

    protected override void OnDestroyed()
    {
        var handlers = Handlers();
        for (int i = 0; i < listArchivement.Count && i < handlers.Length; i++)
            if (listArchivement[i] is { } row) row.OnClickClaim -= handlers[i];
        _backButton?.OnClick.RemoveAllListeners();
    }

    /// <summary>Back goes through the page manager, so the hub comes back with the history in step.</summary>
    void Back()
    {
        // Without a page manager the page just hides itself; the background call below runs in
        // both cases.
        if (MenuScreensManager.Instanse is { } pages) pages.ShowPrevious();
        else Object.SetActive(false);
        OffBgGame.instance?.SetOffBackground();
    }

    /// <summary>
    /// Counters can change while the page is hidden, so the rows are rebuilt each time it is
    /// enabled.
    /// </summary>
    protected override void OnEnabled() => Refresh();

    /// <summary>The list back to its top and every row rebuilt from the stored state.</summary>
    internal void Refresh()
    {
        Wire();
        if (_rectListArchive is not null) _rectListArchive.AnchoredPosition = Vector2.Zero;
        DismountArchiveCheck();
        ScorePointArchiveCheck();
        BreakBoneArchiveCheck();
        DismemberPartArchiveCheck();
        OnAirArchiveCheck();
        DoFlipArchiveCheck();
        BreakVehicleArchiveCheck();
    }

    /// <summary>
    /// The arguments after the list are the progress counter, the stored tier index and the claimed
    /// flag, in that order; the number is the row.
    /// </summary>
    public void DismountArchiveCheck() => Check(0, listDismountArchive, GameData.totalDismount, GameData.archiveCurrentDismount, GameData.getArchiveDismount);
    public void ScorePointArchiveCheck() => Check(1, listScorePointArchive, GameData.scorePoint, GameData.archiveScorePoint, GameData.getArchiveScore);
    public void BreakBoneArchiveCheck() => Check(2, listBreakBoneArchive, GameData.breakBoneTime, GameData.archiveCurrentBreakBone, GameData.getArchiveBreakBone);
    public void DismemberPartArchiveCheck() => Check(3, listDismemberPartArchive, GameData.dismemberPart, GameData.archiveDismemberPart, GameData.getArchiveDismemberPart);
    public void OnAirArchiveCheck() => Check(4, listOnAirArchive, GameData.onAirTime, GameData.archiveOnAir, GameData.getArchiveOnAir);
    public void DoFlipArchiveCheck() => Check(5, listDoFlip, GameData.doFlip, GameData.archiveDoFlip, GameData.getArchiveDoFlip);
    public void BreakVehicleArchiveCheck() => Check(6, listBreakVehicleArchive, GameData.breakPartVehicle, GameData.archiveBreakPartVehicle, GameData.getArchiveBreakPartVehicle);

    /// <summary>
    /// Handles a claim on row 0, given the tier that was offered. The flag must return to 0 along
    /// with the counter, because Check ignores the stored tier index while it is nonzero. The six
    /// resets below follow the same pattern for their own rows.
    /// </summary>
    public void DisMountArchiveReset(int current_archive)
    {
        GameData.totalDismount = 0f;
        GameData.getArchiveDismount = 0;
        GameData.archiveCurrentDismount = NextTier(current_archive, listDismountArchive.Count);
    }

    public void ScorePointArchiveReset(int current_archive)
    {
        GameData.scorePoint = 0f;
        GameData.getArchiveScore = 0;
        GameData.archiveScorePoint = NextTier(current_archive, listScorePointArchive.Count);
    }

    public void BreakBoneArchiveReset(int current_archive)
    {
        GameData.breakBoneTime = 0f;
        GameData.getArchiveBreakBone = 0;
        GameData.archiveCurrentBreakBone = NextTier(current_archive, listBreakBoneArchive.Count);
    }

    public void DismemberPartReset(int current_archive)
    {
        GameData.dismemberPart = 0f;
        GameData.getArchiveDismemberPart = 0;
        GameData.archiveDismemberPart = NextTier(current_archive, listDismemberPartArchive.Count);
    }

    public void OnAirArchiveReset(int current_archive)
    {
        GameData.onAirTime = 0f;
        GameData.getArchiveOnAir = 0;
        GameData.archiveOnAir = NextTier(current_archive, listOnAirArchive.Count);
    }

    public void DoFlipArchiveReset(int current_archive)
    {
        GameData.doFlip = 0f;
        GameData.getArchiveDoFlip = 0;
        GameData.archiveDoFlip = NextTier(current_archive, listDoFlip.Count);
    }

    public void BreakVehicleReset(int current_archive)
    {
        GameData.breakPartVehicle = 0f;
        GameData.getArchiveBreakPartVehicle = 0;
        GameData.archiveBreakPartVehicle = NextTier(current_archive, listBreakVehicleArchive.Count);
    }

    /// <summary>The tier after a claimed one; the last tier stays offered.</summary>
    internal static int NextTier(int claimed, int count) => claimed >= count - 1 ? count - 1 : claimed + 1;

    /// <summary>
    /// Chooses the tier to offer on one row and fills that row with it; nothing is stored here.
    /// </summary>
    void Check<T>(int row, List<T> tiers, float counter, int tier, int claimed) where T : IArchivementTier
    {
        // A missing row or an empty tier list leaves the row untouched, and also keeps the index n
        // - 1 below from becoming -1.
        if (row >= listArchivement.Count || listArchivement[row] is not { } prefab || tiers.Count == 0) return;
        int n = tiers.Count;
        // The stored index counts only with a zero flag and when it lies before the last tier;
        // otherwise the last tier is offered. With 5 tiers and flag 0, index 2 gives 2, while 4, 9
        // or -1 give 4; with flag 1 the result is 4 whatever the index.
        int t = claimed == 0 && tier >= 0 && tier < n - 1 ? tier : n - 1;
        var offered = tiers[t];
        // The last tier is its own successor, in step with NextTier, so after a claim the same
        // threshold is shown again.
        var next = t < n - 1 ? tiers[t + 1] : offered;
        var (prefix, suffix) = Titles[row];
        // air time shows whole seconds, halves to the even neighbour; the claim test uses the exact counter
        float shown = row == 4 ? MathF.Round(counter, MidpointRounding.ToEven) : counter;
        string threshold = offered.Threshold.ToString(CultureInfo.InvariantCulture);
        // Since the claim test uses the unrounded counter, an air time of 9.6 against a threshold
        // of 10 reads "10\10" yet cannot be claimed.
        prefab.SetArchivement(t, prefix + threshold + suffix, shown.ToString(CultureInfo.InvariantCulture) + "\\" + threshold,
            offered.CoinGift, counter >= offered.Threshold);
        prefab.targetNext = next.Threshold;
        prefab.coinNext = next.CoinGift;
    }
}
