using Wobblecrag.Engine;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.Input;
using Wobblecrag.Engine.Services;
using Wobblecrag.Tests.Core;

namespace Wobblecrag.Tests.Services;

/// <summary>The placeholder in the game window: it takes the input while it shows, and its close button works with the pointer.</summary>
[Collection("Runtime")]
public sealed class AdWindowTests : EngineTest
{
    const string Unit = "00000000000000a1";
    readonly ScriptedInput _input = new();
    readonly InputModule _inputModule;
    readonly List<string> _events = new();

    public AdWindowTests()
    {
        AdsSdk.RemoveAllHandlers();
        _inputModule = Runtime.AddModule(new InputModule(_input));
        Runtime.AddModule(new AdsModule { Settings = new ServiceSettings { AdLoadDelay = 0.05f, InterstitialSeconds = 1f } });
        AdsSdk.Interstitial.Hidden += (u, i) => _events.Add("Hidden");
        AdsSdk.Interstitial.Clicked += (u, i) => _events.Add("Clicked");
        AdsSdk.Initialize();
        Frames(1);
        AdsSdk.Interstitial.Load(Unit);
        Frames(5);
    }

    [Fact]
    public void The_game_sees_no_input_while_the_placeholder_shows_nor_the_press_that_closed_it()
    {
        _input.MoveTo(100, 100);
        Frames(1);
        AdsSdk.Interstitial.Show(Unit);
        _input.Press().Hold(Key.Space).MoveTo(960, 540);
        Frames(2);
        Assert.Equal(new System.Numerics.Vector2(100, 100), GameInput.PointerPosition); // no hovering under the placeholder
        Assert.False(GameInput.GetButton(0));
        Assert.False(GameInput.GetKey(Key.Space));
        Assert.Equal(new[] { "Clicked" }, _events);      // the tap landed on the advertisement
        _input.Lift().Release(Key.Space);
        Frames(60);                                      // the close button is there after 1 s
        var close = AdOverlay.CloseButton(new System.Numerics.Vector2(Screen.Width, Screen.Height));
        _input.MoveTo(close.X + 20, Screen.Height - (close.Y + 20)).Press();
        Frames(3);
        Assert.False(AdsSdk.IsShowingFullScreen);
        Assert.Equal(new[] { "Clicked", "Hidden" }, _events);
        Assert.False(GameInput.GetButtonDown(0));
        Assert.False(GameInput.GetButton(0));            // still held: the game is kept out until it is lifted
        _input.Lift();
        Frames(2);
        Assert.Same(_input, _inputModule.Device);
        _input.Press();
        Frames(1);
        Assert.True(GameInput.GetButtonDown(0));
    }
}
