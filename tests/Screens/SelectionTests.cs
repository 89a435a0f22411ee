/*
 * Tests the shop's tiles and the window that lists them. SelectionTileTests makes single tiles,
 * from the window's template or from a small JSON level tile, and checks the lock, price colour,
 * purchase, advertisement and drawing rules. SelectionWindowTests puts the real window on a canvas
 * with a pool of 20 tiles and checks how Show, Hide, taps and refreshes use that pool. Both read
 * ownership and coins from the shared Profile, so a balance has to be set before a tile that
 * depends on it is made.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Animation;
using Wobblecrag.Engine.Assets;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.UI;

namespace Wobblecrag.Tests.Screens;

using Wobblecrag.Game.App;
using Wobblecrag.Game.UI.Framework;
using Wobblecrag.Game.UI.Selection;

public sealed class SelectionTileTests : ScreensTest
{
    /// <summary>
    /// Stands in for the window as the receiver of taps and keeps the tiles in the order they were
    /// tapped.
    /// </summary>
    sealed class Owner : IClickPerformable
    {
        public readonly List<ScrollElement> Taps = new();
        public void PerformElementClick(ScrollElement element) => Taps.Add(element);
    }

    static ScrollElement WindowTile() => Objects.Instantiate(Resources.Load<SceneObject>("UI/SelectionTile")!).Get<ScrollElement>()!;

    /// <summary>
    /// The "#" paths point at the children below by name, and Part looks the same names up, so a
    /// rename has to be made in both places. Lock serves twice: as the lock picture in _lock and as
    /// the button in btnWhenLock.
    /// </summary>
    const string LevelTileJson = """
        { "name": "LevelTile", "components": [{ "type": "UiRect", "_size": [200, 260] }, { "type": "Image" }, { "type": "Button" },
            { "type": "LevelScrollElement", "_content": "#Content", "_text": "#Content/Name", "_image": "#Content/Icon",
              "_lock": "#Content/Lock", "_lockImage": "#Content/Lock/Padlock", "_buyPrice": "#Content/Price",
              "btnBuy": "#Content/Buy", "btnWatch": "#Content/Watch", "btnPlay": "#Content/Play", "btnWhenLock": "#Content/Lock" }],
          "children": [{ "name": "Content", "components": [{ "type": "UiRect" }], "children": [
            { "name": "Icon", "components": [{ "type": "UiRect", "_size": [160, 160] }, { "type": "Image" }] },
            { "name": "Name", "components": [{ "type": "Text" }] },
            { "name": "Price", "components": [{ "type": "Text", "Color": "#FFFFFF" }] },
            { "name": "Lock", "components": [{ "type": "Image" }, { "type": "Button" }],
              "children": [{ "name": "Padlock", "components": [{ "type": "Image" }] }] },
            { "name": "Buy", "components": [{ "type": "Image" }, { "type": "Button" }], "children": [{ "name": "Label", "components": [{ "type": "Text" }] }] },
            { "name": "Watch", "components": [{ "type": "Image" }, { "type": "Button" }] },
            { "name": "Play", "components": [{ "type": "Image" }, { "type": "Button" }] } ] }] }
        """;

    LevelScrollElement LevelTile(string name, int price)
    {
        var tile = Make<LevelScrollElement>(LevelTileJson);
        Frames(1); // its first frame connects the buttons
        // Takes both flags from the profile, as they stand at this call. A balance equal to the
        // price is enough: 100 coins for a price of 100 gives true, 99 gives false.
        tile.Init(null, null, name, price, Profile.GetItemBuyStatus(name), Profile.Coins.Value >= price);
        return tile;
    }

    static Button Part(ScrollElement tile, string path) => tile.Transform.Find("Content/" + path)!.Object.Get<Button>()!;

    [Fact]
    public void A_locked_tile_wobbles_and_turns_its_price_green_only_once_the_balance_covers_it()
    {
        var tile = WindowTile();
        var owner = new Owner();
        // The flags come from the caller here, but they only hold because the profile does not own
        // the item. The label is the name in capitals.
        tile.Init(owner, null, "Crash Dummy", 450, isAvailable: false, isEnoughMoney: false);
        var padlock = tile.LockImage!.Transform;
        Assert.Equal(("CRASH DUMMY", "450", true), (tile.Text, tile.PriceText!.Value, tile.IsLocked));
        Assert.False(tile.Icon!.Object.ActiveSelf); // no icon resource: no image
        Assert.False(Tweens.IsTweening(padlock));
        // Kept to show that the price does not start out green, so the later comparison proves a
        // change.
        var origin = tile.PriceText.Color;
        Assert.NotEqual(new Color(0f, 1f, 0f, 1f), origin);

        tile.CheckElement(isAvailable: false, isEnoughMoney: true);
        Assert.Equal(new Color(0f, 1f, 0f, 1f), tile.PriceText.Color);
        Assert.True(Tweens.IsTweening(padlock));
        // 0.25 s is 12.5 frames of 0.02 s, which rounds to the even 12. By then the padlock must
        // have grown, but not beyond 1.1.
        Seconds(0.25f);
        Assert.InRange(padlock.LocalScale.X, 1.0001f, 1.1f);

        tile.CheckElement(isAvailable: true, isEnoughMoney: true); // bought: the lock goes and stands still
        Assert.False(tile.IsLocked);
        Assert.False(Tweens.IsTweening(padlock));
        // Stopping the wobble alone would leave the padlock at whatever size and angle it had
        // reached, so both must return to rest.
        Assert.Equal((Vector3.One, Quaternion.Identity), (padlock.LocalScale, padlock.LocalRotation));

        tile.Button!.OnClick.Invoke();
        Assert.Same(tile, Assert.Single(owner.Taps));
    }

    [Fact]
    public void An_owned_item_shows_unlocked_whatever_is_passed_and_again_when_the_tile_is_enabled()
    {
        Profile.SetAndSaveItemBuyStatus("Beanpole", true);
        var tile = WindowTile();
        tile.Init(null, null, "Beanpole", 1200, isAvailable: false, isEnoughMoney: false);
        // Ownership in the profile overrides both arguments: the tile is unlocked, and it reports
        // enough money although false was passed.
        Assert.Equal((false, true), (tile.IsLocked, tile.IsEnoughMoney));

        var other = WindowTile();
        other.Init(null, null, "Shorty", 60, isAvailable: false, isEnoughMoney: false);
        other.Object.SetActive(false);
        Profile.SetAndSaveItemBuyStatus("Shorty", true); // bought elsewhere
        // No CheckElement call follows the purchase, so the unlocked state can only come from the
        // tile reading the profile again as it is enabled.
        other.Object.SetActive(true);
        Assert.False(other.IsLocked);
    }

    [Fact]
    public void The_icon_takes_the_sprite_size_except_in_the_editor_mode()
    {
        var sprite = Resources.Load<Sprite>("Sprites/UI/Coin")!;
        var tile = WindowTile();
        tile.Init(null, sprite, "Cart", 40, true, true);
        Assert.Equal(new Vector2(64f, 64f), tile.Icon!.UiRect.Size);
        // Set before the second tile is initialised, because Init is where the icon gets its size.
        // In this mode the icon is 160 by 160 and not the sprite's 64 by 64.
        GameData.mode = GameMode.Editor;
        var editorTile = WindowTile();
        editorTile.Init(null, sprite, "Cart", 40, true, true);
        Assert.Equal(new Vector2(160f, 160f), editorTile.Icon!.UiRect.Size);
    }

    /// <summary>
    /// The first row pays with the exact price and ends at 0; the second keeps 250 - 100 = 150.
    /// </summary>
    [Theory]
    [InlineData(100, 0)]
    [InlineData(250, 150)]
    public void Buying_a_level_asks_first_and_then_pays_unlocks_saves_and_refreshes(int balance, int left)
    {
        int refreshes = 0;
        ScreenLinks.RefreshLevelList = () => refreshes++;
        // The refresh after a purchase goes to the list named by stateScreen, so without this
        // value RefreshLevelList would not be called.
        GameData.stateScreen = StateScreen.Level;
        Profile.Coins.SetAndSave(balance);
        var tile = LevelTile("Archery Range", 100);
        Assert.True(tile.IsLocked);
        Part(tile, "Buy").OnClick.Invoke();
        Assert.True(MessageBox.IsShowing);
        Assert.Equal("你想买这张地图吗?   ", MessageBox.Instance!.MessageText!.Value); // the key is the text without a table
        MessageBox.Instance.OkButton!.OnClick.Invoke();
        // Payment, unlocking and refresh are finished when the click returns, as no frame runs in
        // between. Reading the coins with GetFromFile shows that the new balance was saved and not
        // only held in memory.
        Assert.Equal((left, false, true, 1), (Profile.Coins.GetFromFile(), tile.IsLocked, Profile.GetItemBuyStatus("Archery Range"), refreshes));
        Assert.False(Part(tile, "Buy").Object.ActiveSelf);
    }

    [Fact]
    public void Too_few_coins_show_no_dialog_and_a_locked_level_does_not_play()
    {
        var played = new List<string>();
        ScreenLinks.LoadLevel = played.Add;
        // One coin short of the price, the nearest balance that must fail.
        Profile.Coins.SetAndSave(99);
        var tile = LevelTile("Archery Range", 100);
        // Pressing the lock is tried in place of the Buy button, and it must not open the question
        // either.
        Part(tile, "Lock").OnClick.Invoke();
        Part(tile, "Play").OnClick.Invoke();
        Assert.False(MessageBox.IsShowing);
        Assert.Empty(played);
        Assert.Equal(99, Profile.Coins.Value);
    }

    [Fact]
    public void A_watched_advertisement_plays_a_locked_level_once_without_buying_it_and_events_carry_the_cleaned_name()
    {
        var played = new List<string>();
        var events = new List<string>();
        Action? reward = null;
        ScreenLinks.LoadLevel = played.Add;
        ScreenLinks.LogGameEvent = events.Add;
        // Keeps the completion callback instead of calling it, so the test decides when the
        // advertisement counts as watched.
        ScreenLinks.ShowRewardedAd = done => reward = done;
        Profile.Coins.SetAndSave(0);
        var tile = LevelTile(" Big Ramp 2.0", 3000);
        Part(tile, "Watch").OnClick.Invoke();
        Assert.Empty(played); // not watched yet
        reward!();
        // The loader gets the name untouched, with its leading space. The event name is trimmed,
        // and its inner spaces and its dot become underscores: " Big Ramp 2.0" gives
        // "Big_Ramp_2_0".
        Assert.Equal(new[] { " Big Ramp 2.0" }, played);
        Assert.Equal(new[] { "Rew_play_map_Big_Ramp_2_0" }, events);
        Assert.True(tile.IsLocked);

        var street = LevelTile("Street", 0);
        Profile.SetAndSaveItemBuyStatus("Street", true);
        // The purchase was saved after the tile was made, so the tile is told to look again before
        // Play is pressed.
        street.CheckBuy();
        Part(street, "Play").OnClick.Invoke();
        Assert.Equal("Play_level_Street", events[^1]);
    }

    [Fact]
    public void A_level_tile_stops_drawing_well_off_either_side_of_the_screen()
    {
        var tile = LevelTile("Street", 0);
        var content = tile.Transform.Find("Content")!.Object;
        float w = tile.RectTransform!.Width, screen = Screen.Width;
        // The limits lie 0.6 of a tile width outside the screen and differ at the exact edge:
        // hidden on the left one, still drawn on the right one. For a tile 200 wide on a 1920
        // screen, -120 is hidden, -119 and 2040 are drawn, and 2041 is hidden. The centre comes
        // last, so content that was just hidden must come back.
        foreach (var (x, drawn) in new[] { (-0.6f * w, false), (-0.6f * w + 1f, true), (screen + 0.6f * w, true), (screen + 0.6f * w + 1f, false), (screen / 2f, true) })
        {
            tile.Transform.Position = new Vector3(x, 300f, 0f);
            // The tile checks its position during a frame, so the new place has no effect before
            // this one.
            Frames(1);
            Assert.True(drawn == content.ActiveSelf, $"x = {x}");
        }
    }
}

public sealed class SelectionWindowTests : ScreensTest
{
    readonly Wobblecrag.Game.UI.Selection.Window _window;

    public SelectionWindowTests()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<UiRect>();
        canvas.AddComponent<Canvas>();
        var o = Objects.Instantiate(Resources.Load<SceneObject>("UI/SelectionWindow")!, canvas.Transform, keepWorld: false);
        _window = o.GetInChildren<Wobblecrag.Game.UI.Selection.Window>(true)!;
        // Init makes the pool once; the tests then show different kinds with the same 20 tiles.
        _window.Init(20);
    }

    /// <summary>
    /// Built anew at each use, in pool order. An index such as Shown[2] therefore means the third
    /// active tile, which is the third item of the kind on show.
    /// </summary>
    List<ScrollElement> Shown => _window.Elements.Where(e => e.Object.ActiveSelf).ToList();

    [Fact]
    public void The_pool_of_twenty_lists_only_the_first_twenty_items_and_hides_the_tiles_a_kind_does_not_need()
    {
        Assert.Equal(20, _window.Elements.Count);
        Assert.False(_window.Object.ActiveSelf);
        _window.Show(WindowType.Props, new Vector2(100f, 100f));
        // The catalogue has 23 props, so Prop20 to Prop22 find no tile and are left out without an
        // error.
        Assert.Equal(Enumerable.Range(0, 20).Select(i => "Prop" + i.ToString("00")), Shown.Select(e => e.Name));
        Seconds(0.3f);
        _window.Hide();
        Seconds(0.3f);

        _window.Show(WindowType.Doll, Vector2.Zero);
        Assert.Equal(new[] { "Simple", "Shorty", "Crash Dummy", "Beanpole" }, Shown.Select(e => e.Name));
        Assert.Equal("角色选择    ", _window.Title!.Value);
        Assert.Equal((false, true, true, true), (Shown[0].IsLocked, Shown[1].IsLocked, Shown[2].IsLocked, Shown[3].IsLocked));
        Assert.Equal((true, false), (Shown[1].IsEnoughMoney, Shown[2].IsEnoughMoney)); // 100 coins cover Shorty's 60 only
    }

    [Fact]
    public void Show_while_open_changes_nothing_and_a_close_while_opening_is_ignored()
    {
        var closed = 0;
        ScreenLinks.PropsStatus = () => closed++;
        _window.Show(WindowType.Props, new Vector2(50f, 50f));
        _window.Show(WindowType.Doll, Vector2.Zero);
        Assert.Equal(WindowType.Props, _window.Type);
        // 0.1 s is still inside the opening, so the close button does nothing. After 0.2 s more
        // the window is open and the same button works.
        Seconds(0.1f);
        _window.CloseButton!.OnClick.Invoke();
        Assert.True(_window.IsVisible);
        Seconds(0.2f);
        _window.CloseButton.OnClick.Invoke();
        // IsVisible turns false at the click, while the object stays active until the closing
        // animation ends. The count of 1 shows that the ignored click did not report a close.
        Assert.False(_window.IsVisible);
        Assert.Equal(1, closed);
        Seconds(0.3f);
        Assert.False(_window.Object.ActiveSelf);
        Assert.False(_window.Black!.Object.ActiveSelf);
    }

    [Fact]
    public void Opening_again_during_the_close_keeps_the_window_open()
    {
        _window.Show(WindowType.Vehicles, Vector2.Zero);
        Seconds(0.3f);
        _window.Hide();
        Seconds(0.1f);
        // Comes 0.1 s into the close. The 0.5 s after it run past the point where that close would
        // have ended, so a leftover end step would switch the window off and fail the test.
        _window.Show(WindowType.Doll, Vector2.Zero);
        Seconds(0.5f);
        Assert.True(_window.IsVisible);
        Assert.True(_window.Object.ActiveSelf);
        Assert.Equal(Vector3.One, _window.Transform.LocalScale);
        Assert.True(_window.Black!.Object.ActiveSelf);
    }

    [Fact]
    public void A_tap_is_reported_with_the_kind_and_a_purchase_refresh_updates_the_tiles()
    {
        var taps = new List<(WindowType, string)>();
        _window.ElementClick += (t, e) => taps.Add((t, e.Name));
        _window.Show(WindowType.Vehicles, Vector2.Zero);
        // The third vehicle is locked and costs more than the balance, and its tap is reported all
        // the same: the window does not filter taps.
        Shown[2].Button!.OnClick.Invoke();
        Assert.Equal((WindowType.Vehicles, "Rocket Sled"), Assert.Single(taps));
        Assert.False(Shown[2].IsEnoughMoney);

        Profile.Coins.SetAndSave(400);
        // CheckValueData picks the list to refresh by this value, so it has to match the kind on
        // show.
        GameData.stateScreen = StateScreen.Vehicle;
        GuiShop.CheckValueData();
        Assert.True(Shown[2].IsEnoughMoney);
        // 400 coins cover the price of 350, but enough money is not ownership, so the lock stays.
        Assert.True(Shown[2].IsLocked);
    }
}
