using Wobblecrag.Engine;
using Wobblecrag.Engine.Assets;
using Wobblecrag.Engine.UI;

namespace Wobblecrag.Tests.Screens;

using Wobblecrag.Game.App;
using Wobblecrag.Game.UI.Framework;
using Wobblecrag.Game.UI.Selection;

/// <summary>The development scene, driven with the pointer the way a developer uses it in the window.</summary>
public sealed class GalleryTests : ScreensTest
{
    readonly UiGallery _gallery;

    public GalleryTests()
    {
        App.ResetForTests(); // the gallery sets up its own catalogue from the resources
        ResourceScenes.Install(Runtime);
        Runtime.LoadSceneNow("UiGallery");
        _gallery = Scene.FindFirst<UiGallery>()!;
        _gallery.AutoPlay = false;
        Frames(2);
    }

    void ClickOn(string path)
    {
        var target = Scene.FindByName("Canvas")!.Transform.Find(path)!;
        var p = target.Position;
        Pointer.MoveTo(p.X, p.Y).Press();
        Frames(1);
        Pointer.Lift();
        Frames(1);
    }

    [Fact]
    public void Its_buttons_open_the_dialogs_and_the_window_and_the_dim_backdrop_keeps_clicks_off_what_lies_beneath()
    {
        ClickOn("Buttons/B3"); // the name field
        Assert.True(MessageBox.IsShowing);
        Assert.True(MessageBox.Instance!.InputField!.Object.ActiveSelf);
        Seconds(0.6f);
        ClickOn("Buttons/B5"); // under the backdrop: nothing happens
        Assert.False(Wobblecrag.Game.UI.Selection.Window.Live!.IsVisible);
        MessageBox.Instance.CancelButton!.OnClick.Invoke();
        Seconds(0.6f);

        ClickOn("Buttons/B5");
        var window = Wobblecrag.Game.UI.Selection.Window.Live!;
        Assert.True(window.IsVisible);
        Assert.Equal(WindowType.Doll, window.Type);
        Assert.Equal(new[] { "Simple", "Shorty", "Crash Dummy", "Beanpole", "Skeleton Rider" },
            window.Elements.Where(e => e.Object.ActiveSelf).Select(e => e.Name));
        Seconds(0.3f);
        ClickOn("SelectionWindow/Window/Header/Close");
        Seconds(0.3f);
        Assert.False(window.Object.ActiveSelf);

        ClickOn("Buttons/B8");
        Assert.Equal(UiGallery.StartCoins + 250, App.UserData.Coins.Value);

        ClickOn("Levels/Tile1/Content/Buy"); // Boom Yard, 1 coin
        Assert.True(MessageBox.IsShowing);
        ClickOn("Levels/Tile1/Content/Buy"); // again, under the box's backdrop: no second dialog, no second purchase
        MessageBox.Instance!.OkButton!.OnClick.Invoke();
        Assert.Equal(UiGallery.StartCoins + 249, App.UserData.Coins.Value);
        Assert.True(App.UserData.GetItemBuyStatus("Boom Yard"));
        Assert.False(Scene.FindByName("Canvas")!.Transform.Find("Levels/Tile1")!.Object.Get<LevelScrollElement>()!.IsLocked);

        // the scene and every screen resource it made (overlay, box, counter, window, tiles) read without a fault
        var problems = LogLines.Messages(LogType.Warning).Concat(LogLines.Messages(LogType.Error)).Where(m => m.Contains("emplate")).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Its_scene_switch_reloads_it_behind_the_overlay_and_keeps_one_coin_counter_and_the_balance()
    {
        ClickOn("Buttons/B8");
        var counter = GuiShop.Live;
        ClickOn("Buttons/B9");
        Assert.True(Loading.IsVisible);
        Seconds(1.2f);
        Assert.False(Loading.IsVisible);
        Assert.NotSame(_gallery, Scene.FindFirst<UiGallery>());
        Assert.Same(counter, GuiShop.Live);
        Assert.Single(Scene.FindAll<GuiShop>());
        Assert.Equal(UiGallery.StartCoins + 250, counter!.Coins);

        // the reloaded gallery's own tour opens its doll window: the new scene's window is the live one
        var window = Wobblecrag.Game.UI.Selection.Window.Live!;
        Assert.True(window.IsVisible);
        Assert.Equal(WindowType.Doll, window.Type);
        Assert.Same(window, Scene.FindFirst<Wobblecrag.Game.UI.Selection.Window>());
    }
}
