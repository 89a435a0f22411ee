/*
 * Drives the menu pages, the start-up loading, the attract ride, the screenshot blur and the
 * backup dialogs through small object trees and direct calls. A typical test stores the values it
 * needs, makes the page from JSON, lets time pass with Frames or Seconds until animations end,
 * then reads the page and the stored state. Profile, GameData, App and the time scale are static,
 * so stored values have to be set before the page that reads them is made or shown. Where a
 * setting is kept both in memory and on file, the tests read the two separately to pin down when
 * it is written.
 */
using System.Text;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Animation;
using Wobblecrag.Engine.Assets;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.Input;
using Wobblecrag.Engine.Storage;
using Wobblecrag.Engine.UI;
using Wobblecrag.Tests.Screens;

namespace Wobblecrag.Tests.Menu;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Content.Editor;
using Wobblecrag.Game.Content.Replay;
using Wobblecrag.Game.Gameplay.Props;
using Wobblecrag.Game.Services.Rewards;
using Wobblecrag.Game.UI.Framework;
using Wobblecrag.Game.UI.Screens;

/// <summary>The start-up's loading of the saved replays and custom levels.</summary>
public sealed class StartUpTests : ScreensTest
{
    /// <summary>
    /// Only the time is filled in, because it is what the loaded replays are sorted by.
    /// </summary>
    static DismountData Record(int day) => new() { Time = new DateTime(2026, 1, day) };

    [Fact]
    public void A_damaged_run_record_in_the_middle_is_logged_and_skipped_and_the_rest_still_load_sorted_with_the_custom_levels()
    {
        var records = new Dictionary<string, DismountData?> { ["late"] = Record(20), ["early"] = Record(2), ["none"] = null };
        // The three delegates stand for listing the names, reading one record and reading the
        // custom levels. Only the throw for "broken" counts as a failure; the null record of
        // "none" does not. Both end up without a record and therefore come before the dated ones,
        // followed by day 2 and day 20.
        int failed = FirstScene.LoadSavedData(
            () => new List<string> { "late", "broken", "early", "none" },
            name => name == "broken" ? throw new InvalidDataException("damaged record") : records[name],
            () => new List<CustomLevel> { new(), new() });

        Assert.Equal(1, failed);
        // oldest first; the replay whose record is damaged is listed like one without a record
        Assert.Equal(new[] { "broken", "none", "early", "late" }, App.ReplaysData.Keys.ToArray());
        Assert.Null(App.ReplaysData["broken"]);
        Assert.Equal(2, App.CustomLevels.Count);
        Assert.True(LogLines.ContainsPart("damaged record", LogType.Exception));
    }

    [Fact]
    public void Running_again_after_a_restore_lists_what_is_on_file_once_and_a_failing_level_loader_keeps_the_replays()
    {
        FirstScene.LoadSavedData(() => new List<string> { "a", "b" }, _ => null, () => new List<CustomLevel> { new() });
        // The second load replaces the first: "a" is gone and the repeated "c" appears once. The
        // exception of the level loader adds one to the failures and leaves the custom levels
        // empty, so the level from the first load does not linger.
        int failed = FirstScene.LoadSavedData(() => new List<string> { "b", "c", "c" }, _ => null,
            () => throw new IOException("levels folder unreadable"));

        Assert.Equal(1, failed);
        Assert.Equal(new[] { "b", "c" }, App.ReplaysData.Keys.ToArray());
        Assert.Empty(App.CustomLevels);
    }
}

/// <summary>The page manager: history, Back and Esc, the backdrop and the Back button.</summary>
public sealed class PageManagerTests : ScreensTest
{
    /// <summary>
    /// The hub is the only page with _showBack off, which makes it the one that sends the backdrop
    /// and the Back button away. The backdrop starts inactive and fully transparent, and _showTime
    /// of 0.5 is why the tests wait 0.6 seconds.
    /// </summary>
    const string Json = """
        { "name": "UI", "components": [{ "type": "UiRect" }, { "type": "Canvas" },
            { "type": "MenuScreensManager", "_showTime": 0.5, "_whiteBack": { "ref": "Back", "component": "Image" },
              "_backButton": { "ref": "BackButton", "component": "Button" },
              "_screens": [{ "ref": "Hub", "component": "ReplaysScreen" }, { "ref": "List", "component": "CustomLevelsScreen" },
                           { "ref": "Other", "component": "SpinScreen" }] },
            { "type": "OffBgGame", "bg": "#PanelBg" }],
          "children": [
            { "name": "Back", "active": false, "components": [{ "type": "UiRect" }, { "type": "Image", "Color": "#FFFFFF00" }] },
            { "name": "PanelBg", "active": false, "components": [{ "type": "UiRect" }, { "type": "Image" }] },
            { "name": "Hub", "components": [{ "type": "UiRect" }, { "type": "CanvasGroup" }, { "type": "ReplaysScreen", "_showBack": false }] },
            { "name": "List", "components": [{ "type": "UiRect" }, { "type": "CanvasGroup" }, { "type": "CustomLevelsScreen" }] },
            { "name": "Other", "components": [{ "type": "UiRect" }, { "type": "CanvasGroup" }, { "type": "SpinScreen" }] },
            { "name": "BackButton", "components": [{ "type": "UiRect", "_size": [100, 100] }, { "type": "Image" }, { "type": "Button" }] } ] }
        """;

    [Fact]
    public void History_grows_with_every_switch_Back_and_Esc_go_back_one_page_and_the_last_page_stays()
    {
        var pages = Make<MenuScreensManager>(Json);
        Frames(1);
        // The pages are authored active, so this shows that the manager has switched them off by
        // the end of the first frame.
        Assert.All(pages.GetAllInChildren<BaseMenuScreen>(true), p => Assert.False(p.Object.ActiveSelf));
        pages.Show<ReplaysScreen>();
        pages.Show<ReplaysScreen>(); // already shown: nothing
        pages.Show<CustomLevelsScreen>();
        // The newest page comes first in History, and showing the hub twice has added it just
        // once.
        Assert.Equal(new[] { "List", "Hub" }, pages.History.Select(p => p.Object.Name));
        Seconds(0.6f);
        Assert.False(pages.History[1].Object.ActiveSelf); // the hub has faded out

        // The dim is switched on by hand, so that going back has something to switch off. The key
        // is held across one frame, because input is looked at during the frame and not at the
        // moment of the press.
        pages.Backdrop!.Transform.Parent!.Find("PanelBg")!.Object.SetActive(true);
        Pointer.Hold(Key.Escape);
        Frames(1);
        Pointer.Release(Key.Escape);
        Assert.Equal(new[] { "Hub" }, pages.History.Select(p => p.Object.Name));
        Assert.False(pages.Backdrop.Transform.Parent.Find("PanelBg")!.Object.ActiveSelf); // Back switches the pop-up dim off

        // With one page left there is nowhere to go back to, so the call writes its log line and
        // the page stays in History.
        pages.ShowPrevious();
        Assert.True(LogLines.Contains("History 0"));
        Assert.Single(pages.History);
    }

    [Fact]
    public void The_backdrop_and_Back_button_come_with_the_first_page_that_wants_them_and_go_with_the_first_that_does_not()
    {
        var pages = Make<MenuScreensManager>(Json);
        Frames(1);
        var button = pages.BackButton!;
        // After the first frame the button is already parked 500 units to the left, so its resting
        // place is found by adding 500. Taking the position as it stands would make the parked
        // place look like the target.
        var rest = button.Transform.Position + new Vector3(500f, 0f, 0f);
        Time.TimeScale = 0f; // the pages' animations run on real time
        pages.Show<ReplaysScreen>();
        Assert.False(pages.Backdrop!.ActiveSelf);
        pages.Show<CustomLevelsScreen>();
        Seconds(0.6f);
        Assert.True(pages.Backdrop.ActiveSelf);
        Assert.Equal(0.8f, pages.Backdrop.Get<Image>()!.Color.A, 3);
        Assert.True(Vector3.Distance(rest, button.Transform.Position) < 0.01f);

        pages.Show<SpinScreen>(); // wants them too: no new animation
        // The earlier slide ended within the 0.6 seconds, so a tween found here could only have
        // been started by this switch.
        Assert.False(Tweens.IsTweening(button.Transform));

        pages.Show<ReplaysScreen>();
        Seconds(0.6f);
        Assert.False(pages.Backdrop.ActiveSelf);
        Assert.False(button.Object.ActiveSelf);
        Assert.True(Vector3.Distance(rest - new Vector3(500f, 0f, 0f), button.Transform.Position) < 0.01f);
        // The time scale is shared by the whole runtime, so it goes back to normal for the tests
        // that follow.
        Time.TimeScale = 1f;
    }
}

/// <summary>The hub's options fold-out, toggles and hidden tap sequence; the backup dialogs' failure boxes.</summary>
public sealed class HubTests : ScreensTest
{
    /// <summary>
    /// The tap code is "0101", and the sound and slow-motion toggles supply its digits. The panel's
    /// size of 300 by 400 is the laid-out size that the fold has to bring back.
    /// </summary>
    const string Json = """
        { "name": "Hub", "components": [{ "type": "UiRect" }, { "type": "CanvasGroup" },
            { "type": "MainScreen", "_cheatValue": "0101",
              "_optionsButton": { "ref": "Gear", "component": "Button" }, "_optionsButtonsTransform": { "ref": "Panel", "component": "UiRect" },
              "_soundButton": { "ref": "Panel/Sound", "component": "Button" }, "_soundOnImage": "#Panel/Sound/On", "_soundOffImage": "#Panel/Sound/Off",
              "_slowmoButton": { "ref": "Panel/SlowMo", "component": "Button" }, "_slowmoOnImage": "#Panel/SlowMo/On", "_slowmoOffImage": "#Panel/SlowMo/Off" }],
          "children": [
            { "name": "Gear", "components": [{ "type": "UiRect" }, { "type": "Image" }, { "type": "Button" }] },
            { "name": "Panel", "active": false, "components": [{ "type": "UiRect", "_size": [300, 400] }], "children": [
              { "name": "Sound", "components": [{ "type": "UiRect" }, { "type": "Image" }, { "type": "Button" }],
                "children": [{ "name": "On", "components": [] }, { "name": "Off", "components": [] }] },
              { "name": "SlowMo", "components": [{ "type": "UiRect" }, { "type": "Image" }, { "type": "Button" }],
                "children": [{ "name": "On", "components": [] }, { "name": "Off", "components": [] }] } ] } ] }
        """;

    /// <summary>
    /// Runs the page's start step directly, so the hub is ready for its first toggle without a
    /// frame passing.
    /// </summary>
    MainScreen Hub()
    {
        var hub = Make<MainScreen>(Json);
        hub.RunStart();
        return hub;
    }

    /// <summary>
    /// The click at 0.1 seconds falls within the fold. Had it counted, the panel would be shut by
    /// 0.5 seconds; instead it is open at full size, and only the click after that shuts it. The
    /// size is checked in both states, because a fold that left the panel shrunken would open to
    /// nothing the next time.
    /// </summary>
    [Fact]
    public void The_fold_ignores_clicks_while_it_moves_and_a_click_after_it_reverses_it()
    {
        var hub = Hub();
        var panel = hub.OptionsPanel!;
        hub.ToggleOptions();
        Assert.True(panel.Object.ActiveSelf);
        Seconds(0.1f);
        hub.ToggleOptions(); // during the fold
        Seconds(0.4f);
        Assert.True(panel.Object.ActiveSelf);
        Assert.Equal(new Vector2(300, 400), panel.Size);
        hub.ToggleOptions();
        Seconds(0.4f);
        Assert.False(panel.Object.ActiveSelf);
        Assert.Equal(new Vector2(300, 400), panel.Size); // shut, with its laid-out size kept for the next opening
    }

    [Fact]
    public void Toggles_flip_and_save_their_setting_and_the_tap_code_pays_only_when_no_tap_went_astray()
    {
        Profile.Sound.SetAndSave(true);
        var hub = Hub();
        var on = hub.Transform.Find("Panel/Sound/On")!.Object;
        // A sound toggle adds a 0 and a slow-motion toggle a 1, so sound, slow-motion, sound,
        // slow-motion spells 0101. The value on file is read as well as the one in memory, to show
        // that the toggle saves at once.
        hub.ToggleSound();
        Assert.False(Profile.Sound.Value);
        Assert.False(on.ActiveSelf);
        Assert.False(Profile.Sound.GetFromFile());
        hub.ToggleSlowMo();
        hub.ToggleSound();
        hub.ToggleSlowMo();
        Assert.Equal("0101", hub.CheatBits);
        Assert.Equal(1000000, Profile.Coins.Value);

        // A new page starts with no taps recorded. Here the taps run 1, 0, 1, 0, 1: the code is in
        // there as the last four, but the stray first tap spoils the match and the balance stays
        // at 5.
        var other = Hub();
        Profile.Coins.SetAndSave(5);
        other.ToggleSlowMo(); // astray: the code can no longer match on this page
        foreach (var bit in new[] { 0, 1, 0, 1 }) other.CheckForCheat(bit);
        Assert.Equal(5, Profile.Coins.Value);
    }
}

/// <summary>The level list: one tile per catalogue level with the coming-soon block last, refreshed after a purchase.</summary>
public sealed class LevelListTests : ScreensTest
{
    /// <summary>
    /// The coming-soon block is authored as the first child of the content, so finding it last
    /// afterwards proves that the panel keeps it behind the tiles it adds.
    /// </summary>
    const string Json = """
        { "name": "Levels", "components": [{ "type": "UiRect" }, { "type": "CanvasGroup" },
            { "type": "LevelsScreen", "_levelSelectPanel": { "ref": "Panel", "component": "LevelSelectPanel" } }],
          "children": [{ "name": "Panel", "components": [{ "type": "UiRect" }, { "type": "LevelSelectPanel", "_elementPrefab": "@UI/LevelTile",
              "_content": { "ref": "Panel/Content", "component": "UiRect" }, "_comingSoon": { "ref": "Panel/Content/Soon", "component": "UiRect" } }],
            "children": [{ "name": "Content", "components": [{ "type": "UiRect" }],
              "children": [{ "name": "Soon", "components": [{ "type": "UiRect" }] }] }] }] }
        """;

    [Fact]
    public void Every_level_gets_a_tile_in_catalogue_order_and_a_purchase_refreshes_locks_and_prices()
    {
        Profile.Coins.SetAndSave(100);
        var page = Make<LevelsScreen>(Json);
        Frames(1);
        var panel = page.Panel!;
        // Tiles show the name in capitals, while the purchase further down is stored under the
        // catalogue's own spelling, "Boom Yard".
        Assert.Equal(new[] { "STREET", "BOOM YARD", "ARCHERY RANGE" }, panel.scrollElementsList.Select(t => t.Text));
        Assert.Equal(new[] { false, true, true }, panel.scrollElementsList.Select(t => t.IsLocked));
        var content = panel.ComingSoon!.Transform.Parent!;
        Assert.Equal("Soon", content.Children[^1].Object.Name);
        Assert.True(LogLines.Contains("Scroll Element List Count 3"));
        Assert.Equal(0.8f, panel.scrollElementsList[0].Transform.LocalScale.X, 3);

        // a purchase elsewhere (the tile's buy) reaches the list through the refresh link
        App.UserData.SetAndSaveItemBuyStatus("Boom Yard", true);
        Profile.Coins.SetAndSave(99);
        // The link is invoked without a null check, so it has to be set by the time the page is
        // up. The purchase and the new balance are stored first, because the refresh reads both:
        // the second tile unlocks, and 99 coins do not cover the third.
        ScreenLinks.RefreshLevelList!();
        Assert.Equal(new[] { false, false, true }, panel.scrollElementsList.Select(t => t.IsLocked));
        Assert.False(panel.scrollElementsList[2].IsEnoughMoney);
    }
}

/// <summary>Achievement tiers, claims and the order of the claim's writes.</summary>
public sealed class AchievementTests : ScreensTest
{
    /// <summary>
    /// The references are paths from the page's root, which is why each one repeats the row's own
    /// name. The short s1 and s2 texts make a title built from them easy to recognise, as in
    /// "T50!".
    /// </summary>
    static string Row(int i) => $$"""
        { "name": "Row{{i}}", "components": [{ "type": "ArchievementPrefab", "s1": "T", "s2": "!",
            "_archivement": { "ref": "Row{{i}}/Title", "component": "Text" }, "_complete": { "ref": "Row{{i}}/Progress", "component": "Text" },
            "_coin": { "ref": "Row{{i}}/Gift", "component": "Text" }, "_buttonGet": { "ref": "Row{{i}}/Claim", "component": "Button" },
            "claimOff": "#Row{{i}}/Claim/Off" }],
          "children": [{ "name": "Title", "components": [{ "type": "Text" }] }, { "name": "Progress", "components": [{ "type": "Text" }] },
            { "name": "Gift", "components": [{ "type": "Text" }] },
            { "name": "Claim", "components": [{ "type": "UiRect" }, { "type": "Image" }, { "type": "Button" }],
              "children": [{ "name": "Off", "components": [] }] }] }
        """;

    /// <summary>
    /// Writes the tiers as a JSON list under the given field name; for example, scorePoint with
    /// (100, 5) becomes [{"scorePoint": 100, "coinGift": 5}].
    /// </summary>
    static string Tiers(string field, params (int T, int G)[] tiers) =>
        "[" + string.Join(",", tiers.Select(t => $"{{\"{field}\": {t.T}, \"coinGift\": {t.G}}}")) + "]";

    /// <summary>
    /// Builds the page inactive and switches it on only when its seven rows and all tier lists are
    /// in place. The tests set GameData before calling this, since they read the rows straight
    /// afterwards without a refresh.
    /// </summary>
    static ArchivementScreeen Page()
    {
        var rows = string.Join(",", Enumerable.Range(0, 7).Select(Row));
        var refs = string.Join(",", Enumerable.Range(0, 7).Select(i => $"{{\"ref\": \"Row{i}\", \"component\": \"ArchievementPrefab\"}}"));
        var json = $$"""
            { "name": "Ach", "active": false, "components": [{ "type": "UiRect" }, { "type": "ArchivementScreeen", "listArchivement": [{{refs}}],
                "listDismountArchive": {{Tiers("totalDismount", (10, 50), (50, 200))}},
                "listScorePointArchive": {{Tiers("scorePoint", (100, 5))}},
                "listBreakBoneArchive": {{Tiers("breakBone", (20, 100), (100, 300))}},
                "listDismemberPartArchive": {{Tiers("dismemberPart", (5, 100))}},
                "listOnAirArchive": {{Tiers("onAirTime", (5, 100), (10, 200))}},
                "listDoFlip": {{Tiers("doFlip", (2, 100))}},
                "listBreakVehicleArchive": {{Tiers("breakVehicle", (10, 100))}} }],
              "children": [{{rows}}] }
            """;
        var page = Objects.Instantiate(TemplateReader.ReadTemplate(json, "ach.json")).Get<ArchivementScreeen>()!;
        page.Object.SetActive(true);
        return page;
    }

    [Fact]
    public void Rows_show_the_offered_tier_its_progress_and_gift_and_the_last_tier_repeats()
    {
        GameData.totalDismount = 12f;
        GameData.onAirTime = 2.5f;
        GameData.scorePoint = 40f;
        // The list has two tiers, so the index 7 falls back to the last one, index 1 with its
        // target of 100 bones.
        GameData.archiveCurrentBreakBone = 7; // beyond the list
        var page = Page();
        var rows = page.listArchivement;
        // 12 dismounts reach the target of 10, so the first tier can be claimed for 50 coins and
        // the next one is 50 dismounts for 200. The doubled backslash in the source is a single
        // one on the page.
        Assert.Equal(("完成 10 下车", "12\\10", "50", true), (rows[0].Title, rows[0].Progress, rows[0].Gift, rows[0].claim));
        Assert.Equal((50, 200), (rows[0].targetNext, rows[0].coinNext));
        // 2.5 seconds is shown as 2 because a half is rounded to the even number. It is short of
        // the 5 needed, so the row cannot be claimed and shows its off image.
        Assert.Equal(("在空中  5 秒", "2\\5", false), (rows[4].Title, rows[4].Progress, rows[4].claim)); // halves to even
        Assert.True(rows[4].ClaimOffShown);
        Assert.Equal((1, "断骨     100 次"), (rows[2].id, rows[2].Title));
        Assert.Equal((0, 100, 5), (rows[1].id, rows[1].targetNext, rows[1].coinNext)); // a single tier is the last tier
    }

    [Fact]
    public void A_claim_moves_the_tier_on_before_it_pays_so_one_flush_keeps_both_and_the_last_tier_is_offered_again()
    {
        Profile.Coins.SetAndSave(100);
        GameData.totalDismount = 12f;
        GameData.scorePoint = 150f;
        var page = Page();
        var row = page.listArchivement[0];
        int balanceWhenReset = -1;
        // Handlers run in the order they were added, and the page added its own while it was
        // switched on. The balance seen here is therefore the one after the reset and before the
        // payment: still 100, with the 50 coins following. The starting value of -1 would show
        // that the handler never ran.
        row.OnClickClaim += _ => balanceWhenReset = Profile.Coins.Value; // runs after the page's own reset
        row.ClickClaim();
        Assert.Equal(100, balanceWhenReset);
        Assert.Equal(150, Profile.Coins.Value);
        // The claim resets the count to zero and moves the tier index to 1, so the row now offers
        // 50 dismounts for 200 coins. With 0 of 50 done, the second click pays nothing.
        Assert.Equal((0f, 1, 0), (GameData.totalDismount, GameData.archiveCurrentDismount, GameData.getArchiveDismount));
        Assert.Equal(("T50!", "0\\50", "200", false), (row.Title, row.Progress, row.Gift, row.claim));
        row.ClickClaim(); // nothing to claim now
        Assert.Equal(150, Profile.Coins.Value);

        // 150 points cover the target of 100, so 5 coins are added. There is no later tier, so the
        // index stays at 0, and the refreshed row starts again from 0 of 100.
        page.listArchivement[1].ClickClaim(); // the single score tier
        Assert.Equal(155, Profile.Coins.Value);
        Assert.Equal(0, GameData.archiveScorePoint);
        page.Refresh();
        Assert.Equal("0\\100", page.listArchivement[1].Progress);
    }
}

/// <summary>The statistics lines and the customization pickers.</summary>
public sealed class StatisticsAndCustomizationTests : ScreensTest
{
    [Fact]
    public void Fifteen_lines_show_the_captions_and_stored_numbers_once_per_scene()
    {
        Profile.SetStatistics(StatisticsName.MaxSpeed, 42);
        var page = Make<StatisticsScreen>("""
            { "name": "Stats", "components": [{ "type": "UiRect" }, { "type": "StatisticsScreen", "_statItem": { "ref": "List/Item", "component": "Text" } }],
              "children": [{ "name": "List", "components": [{ "type": "UiRect" }], "children": [
                { "name": "Item", "active": false, "components": [{ "type": "UiRect" }, { "type": "Text" }],
                  "children": [{ "name": "Number", "components": [{ "type": "Text" }] }] }] }] }
            """);
        // Showing the page twice must not add the lines twice. The list then holds 16 children:
        // the 15 lines and the inactive item they are copied from.
        page.Show(0.1f);
        page.Show(0.1f);
        Assert.Equal(15, page.Lines.Count);
        Assert.Equal(16, page.Transform.Find("List")!.Children.Count);
        Assert.Equal("StartsCount", page.Lines[0].Value); // no translation: the key itself
        // The caption is the line's own text and the number sits in its first child. A statistic
        // that was never stored, like the one in the last line, shows 0.
        Assert.Equal(("MaxSpeed", "42"), (page.Lines[13].Value, page.Lines[13].Transform.Children[0].Object.Get<Text>()!.Value));
        Assert.Equal("0", page.Lines[14].Transform.Children[0].Object.Get<Text>()!.Value);
    }

    /// <summary>
    /// The name is part of every reference path, so the pickers on one page need different names.
    /// </summary>
    static string Picker(string name) => $$"""
        { "name": "{{name}}", "components": [{ "type": "ListField", "_valueText": { "ref": "{{name}}/Value", "component": "Text" },
            "_prevButton": { "ref": "{{name}}/Prev", "component": "Button" }, "_nextButton": { "ref": "{{name}}/Next", "component": "Button" } }],
          "children": [{ "name": "Value", "components": [{ "type": "Text" }] },
            { "name": "Prev", "components": [{ "type": "UiRect" }, { "type": "Image" }, { "type": "Button" }] },
            { "name": "Next", "components": [{ "type": "UiRect" }, { "type": "Image" }, { "type": "Button" }] }] }
        """;

    [Fact]
    public void Pickers_open_at_the_stored_choices_change_the_previews_in_memory_and_are_written_when_the_page_hides()
    {
        Profile.BackGroundColor.SetAndSave(3);
        Profile.GroundColor.SetAndSave(5);
        Profile.ParallaxElement.SetAndSave(40); // beyond the sprites
        var page = Make<CustomizationScreen>($$"""
            { "name": "Custom", "components": [{ "type": "UiRect" }, { "type": "CanvasGroup" }, { "type": "CustomizationScreen",
                "_backGround": { "ref": "Sky", "component": "Image" }, "_ground": { "ref": "Ground", "component": "Image" }, "_parallax": "#Parallax",
                "_backGroundField": { "ref": "PSky", "component": "ListField" }, "_groundField": { "ref": "PGround", "component": "ListField" },
                "_elementField": { "ref": "PScenery", "component": "ListField" } }],
              "children": [{ "name": "Sky", "components": [{ "type": "UiRect" }, { "type": "Image" }] },
                { "name": "Ground", "components": [{ "type": "UiRect" }, { "type": "Image" }] },
                { "name": "Parallax", "components": [{ "type": "UiRect" }], "children": [
                  { "name": "A", "components": [{ "type": "UiRect" }, { "type": "Image" }] },
                  { "name": "B", "components": [{ "type": "UiRect" }, { "type": "Image" }] },
                  { "name": "C", "components": [{ "type": "UiRect" }, { "type": "Image" }] }] },
                {{Picker("PSky")}}, {{Picker("PGround")}}, {{Picker("PScenery")}}] }
            """);
        // The count is asked for instead of written down, because it depends on the scenery
        // sprites available.
        int sprites = CustomizationScreen.ParallaxCount();
        Assert.True(sprites >= 1);
        // Stored choices count from 0 and pickers from 1, so 3 shows as 4 and 5 as 6. The stored
        // 40 lies beyond the sprites, so that picker stops at the last one.
        Assert.Equal((4, 6, sprites), (page.BackGroundField!.Value, page.GroundField!.Value, page.ElementField!.Value));
        Assert.Equal(App.BackGroundColors[3], page.BackGroundPreview!.Color);
        Assert.Equal(App.GroundColors[5], page.GroundPreview!.Color);
        Assert.Equal(40, Profile.ParallaxElement.Value); // clamped on the picker only

        // Next moves the sky picker from 4 to 5, which stores index 4, and a scenery value of 1
        // stores index 0. The three layers take the new sky colour at 0.75, 0.875 and full
        // strength, darkest first, each opaque.
        page.BackGroundField.Next();
        page.ElementField.Value = 1;
        var c = App.BackGroundColors[4];
        var images = page.ParallaxPreview!.Object.GetAllInChildren<Image>(true);
        Assert.Equal(new Color(c.R * 0.75f, c.G * 0.75f, c.B * 0.75f, 1f), images[0].Color);
        Assert.Equal(new Color(c.R * 0.875f, c.G * 0.875f, c.B * 0.875f, 1f), images[1].Color);
        Assert.Equal(new Color(c.R, c.G, c.B, 1f), images[2].Color);
        Assert.Equal((4, 0), (Profile.BackGroundColor.Value, Profile.ParallaxElement.Value));
        Assert.Equal(3, Profile.BackGroundColor.GetFromFile()); // not written yet

        // Hiding is what writes the choices; until then the file still holds the old sky index of
        // 3.
        page.Hide(0.1f);
        Assert.Equal((4, 0), (Profile.BackGroundColor.GetFromFile(), Profile.ParallaxElement.GetFromFile()));
    }
}

/// <summary>The attract ride's draws, in their order.</summary>
public sealed class AttractRideTests : ScreensTest
{
    [Fact]
    public void Each_cycle_draws_doll_vehicle_prop_power_and_the_extra_dolls_in_order()
    {
        var menu = Make<MainMenu>("""{ "name": "Menu", "components": [{ "type": "MainMenu" }] }""");
        // Repeats the ride's draws by hand from the same seed to learn what it should pick. The
        // four values drawn for each extra doll are thrown away, but they must be drawn, or
        // nextDoll would come from the wrong place in the sequence. Adding, removing or reordering
        // a draw in the ride breaks this test.
        Rng.InitState(7);
        int d = Rng.Range(0, 4), v = Rng.Range(0, 2), p = Rng.Range(0, 5);
        float power = Rng.Range(1.0f, 1.8f);
        int n = Rng.Range(2, 5);
        for (int i = 0; i < n; i++) { Rng.Range(0, 4); Rng.Range(0, 3); Rng.Range(-3, 10); Rng.Range(-5, 10); }
        int nextDoll = Rng.Range(0, 4);

        // The seed is set again only after the menu is made and the expected values are drawn, so
        // the ride starts from the same point in the sequence.
        Rng.InitState(7);
        var ride = menu.ScriptMenu();
        for (int i = 0; i < 3; i++) ride.MoveNext(); // the first pause, the launch, the first extra doll
        Assert.Equal(new MainMenu.RideDraws(d, v, p, power, n), menu.LastDraws);
        Assert.True(power is >= 1f and <= 1.8f);
        // The upper bound of a whole-number range is left out, so a draw from 2 to 5 gives 2, 3 or
        // 4.
        Assert.InRange(n, 2, 4);
        // One extra doll is already out, so n - 1 steps remain for the others, plus one for the
        // pause and one for the new cycle: n + 1 in all. With n = 2 that is three steps.
        for (int i = 0; i < n + 1; i++) ride.MoveNext(); // the other extra dolls, the long pause, the next cycle
        Assert.Equal(nextDoll, menu.LastDraws.Doll);
        Objects.DestroyNow(menu.Object);
    }
}

/// <summary>The screenshot of a camera and the box blur.</summary>
public sealed class ScreenshotAndBlurTests : ScreensTest
{
    /// <summary>
    /// Fills the pixels row by row, so the pixel at (x, y) is found at y * w + x.
    /// </summary>
    static Texture2D Picture(int w, int h, Func<int, int, Color32> at)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) t.PixelSpan[y * w + x] = at(x, y);
        return t;
    }

    [Fact]
    public void Radius_zero_is_an_opaque_copy_one_colour_stays_and_the_edge_pixel_repeats_beyond_the_border()
    {
        // Red grows with the column and green with the row, so no two pixels are alike and a
        // shifted or mirrored copy would fail. The alpha of 10 shows that the result is made
        // opaque.
        var src = Picture(5, 4, (x, y) => new Color32((byte)(x * 50), (byte)(y * 60), 7, 10));
        var copy = ScreenshotAndBlur.GetBlurred(src, 0, 1);
        Assert.All(copy.GetPixels32().Zip(src.GetPixels32()), p => Assert.Equal(p.Second with { A = 255 }, p.First));

        var flat = ScreenshotAndBlur.GetBlurred(Picture(9, 7, (_, _) => new Color32(90, 30, 200, 0)), 3, 4);
        Assert.All(flat.GetPixels32(), c => Assert.Equal(new Color32(90, 30, 200, 255), c));

        // one row 0, 0, 255 with radius 1: windows (0,0,0), (0,0,255), (0,255,255) with the last column repeated
        var row = ScreenshotAndBlur.GetBlurred(Picture(3, 1, (x, _) => new Color32((byte)(x == 2 ? 255 : 0), 0, 0, 255)), 1, 1);
        // Each value is the average of its window of three: 0, 255 / 3 = 85 and 510 / 3 = 170.
        Assert.Equal(new byte[] { 0, 85, 170 }, row.GetPixels32().Select(c => c.R).ToArray());
        Assert.Equal(0, ScreenshotAndBlur.GetBlurred(src, 2, 0) == src ? 0 : 1); // no iteration: the picture itself
    }

    [Fact]
    public void A_screenshot_restores_the_cameras_target_and_the_active_target()
    {
        var camera = new SceneObject("Cam").AddComponent<Camera>();
        // The two targets are separate textures, so putting the wrong one back would be noticed.
        var own = new RenderTexture(8, 8);
        var active = new RenderTexture(4, 4);
        camera.TargetTexture = own;
        RenderTexture.Active = active;
        var shot = ScreenshotAndBlur.GetScreenshot(camera, 48, 36);
        Assert.Equal((48, 36), (shot.Width, shot.Height));
        Assert.Same(own, camera.TargetTexture);
        Assert.Same(active, RenderTexture.Active);
        // The active target is static, so it is cleared to keep later tests from drawing into this
        // texture.
        RenderTexture.Active = null;
    }
}

/// <summary>The hub's backup dialogs: a failed save, a missing and a damaged backup each say so. The app folder is a
/// temporary one, so the backup file never lands in the player's own.</summary>
public sealed class BackupDialogTests : ScreensTest, IDisposable
{
    readonly Wobblecrag.Tests.Storage.TempFolder _root = new();
    /// <summary>
    /// Field initialisers run before the constructor's body, so this holds the setting as it was
    /// before the temporary folder took over.
    /// </summary>
    readonly string? _previousOverride = Platform.ConfiguredOverride;

    public BackupDialogTests() => Platform.Configure(_root.Path);

    /// <summary>
    /// The test runner calls this after each test. The old folder setting is restored first, so the
    /// platform never points at a temporary folder that has been disposed of.
    /// </summary>
    public void Dispose()
    {
        Platform.Configure(_previousOverride);
        _root.Dispose();
    }

    static MessageBox Box => MessageBox.Instance!;

    /// <summary>
    /// Waits for the box to finish appearing before it clicks, then waits again so that it can
    /// close or the next box can open.
    /// </summary>
    void Answer(bool ok)
    {
        Seconds(0.6f);
        (ok ? Box.OkButton : Box.CancelButton)!.OnClick.Invoke();
        Seconds(0.6f);
    }

    /// <summary>
    /// In the first box OK means save and Cancel means load. The method stops with the second box
    /// still open, so the caller gives the final answer.
    /// </summary>
    MainScreen OpenChoice(bool save)
    {
        var hub = Make<MainScreen>("""{ "name": "Hub", "components": [{ "type": "UiRect" }, { "type": "MainScreen" }] }""");
        hub.BackupDialogs();
        Assert.Equal("BackupDialog", Box.MessageText!.Value);
        Answer(save);
        Assert.Equal(save ? "SaveBackupDialog" : "LoadBackupDialog", Box.MessageText.Value);
        return hub;
    }

    [Theory]
    [InlineData(true, "BackupSaveFailedDialog")]   // a folder stands where the backup file goes: it cannot be written
    [InlineData(false, "MissedBackupExistDialog")] // and there is no backup file to load
    public void Each_choice_asks_again_and_its_failure_gets_a_box_of_its_own(bool save, string failureKey)
    {
        // One folder at the backup's path serves both cases: the save cannot put a file there, and
        // the load finds no file.
        Directory.CreateDirectory(BackupManager.BackupPath);
        OpenChoice(save);
        Answer(true);
        Assert.True(MessageBox.IsShowing);
        Assert.Equal(failureKey, Box.MessageText!.Value);
    }

    [Fact]
    public void A_restored_balance_shows_on_the_coin_counter_kept_from_before()
    {
        // The counter is made before the backup and kept throughout, so it has to pick up the
        // restored balance by itself. The balance goes from 10100, which is saved, to 7099 and
        // back to 10100.
        var counter = Make<GuiShop>("""{ "name": "GuiShop", "components": [{ "type": "GuiShop" }] }""");
        Frames(1);
        counter.Coins = 10100;
        OpenChoice(true);
        Answer(true);
        counter.Coins = 7099; // spent after the backup
        OpenChoice(false);
        Answer(true);
        Assert.Equal(10100, App.UserData.Coins.Value);
        Assert.Equal(10100, counter.Coins);
    }

    [Fact]
    public void A_saved_backup_is_not_confirmed_and_a_damaged_one_is_refused_with_its_box()
    {
        OpenChoice(true);
        Answer(true);
        Assert.False(MessageBox.IsShowing);
        Assert.True(File.Exists(BackupManager.BackupPath));

        // Four arbitrary bytes replace the good backup. The file is there, so the load gets past
        // the check for a missing one and fails on the content, which has its own message.
        File.WriteAllBytes(BackupManager.BackupPath, [0, 1, 2, 3]);
        OpenChoice(false);
        Answer(true);
        Assert.Equal("BackupDamagedDialog", Box.MessageText!.Value);
    }
}
