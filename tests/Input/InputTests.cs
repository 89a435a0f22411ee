/*
 * Checks how InputModule turns a scripted device into the per-frame state of GameInput. A test
 * changes the script first, then runs a frame, and only then reads the result, because the module
 * takes up changes when a frame begins. Presses and releases count as edges for one frame, while
 * held keys and the pointer position last.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Input;
using Wobblecrag.Tests.Core;

namespace Wobblecrag.Tests.Input;

[Collection("Runtime")]
public class InputTests : EngineTest
{
    readonly ScriptedInput _script = new();

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test starts with its own
    /// script and module.
    /// </summary>
    public InputTests() => Runtime.AddModule(new InputModule(_script));

    sealed class StepProbe : Component
    {
        /// <summary>
        /// Counts the physics steps that saw the key go down, not the presses.
        /// </summary>
        public int DownSeen;
        protected internal override void OnPhysicsStep()
        {
            if (GameInput.GetKeyDown(Key.Space)) DownSeen++;
        }
    }

    [Fact]
    public void Edges_hold_for_the_whole_frame_and_its_physics_steps()
    {
        var probe = new SceneObject("p").AddComponent<StepProbe>();
        _script.Hold(Key.Space);
        // One frame of 0.06 s holds three steps of 0.02 s, so a single press is seen three times.
        Runtime.Step(0.06f); // three steps
        Assert.Equal(3, probe.DownSeen);
        Assert.True(GameInput.GetKeyDown(Key.Space));
        Assert.True(GameInput.GetKey(Key.Space));
        Frames(1);
        Assert.False(GameInput.GetKeyDown(Key.Space));
        Assert.True(GameInput.GetKey(Key.Space));
        _script.Release(Key.Space);
        Frames(1);
        Assert.True(GameInput.GetKeyUp(Key.Space));
        Assert.False(GameInput.GetKey(Key.Space));
        Frames(1);
        Assert.False(GameInput.GetKeyUp(Key.Space));
    }

    [Fact]
    public void Buttons_wheel_and_text_are_per_frame_and_control_characters_are_dropped()
    {
        _script.MoveTo(10, 20).Press(0).Scroll(1.5f).Type("a\bb\u0001c");
        Frames(1);
        Assert.True(GameInput.GetButtonDown(0));
        Assert.False(GameInput.GetButtonDown(1));
        Assert.False(GameInput.GetButton(7));
        Assert.Equal(new Vector2(10, 20), GameInput.PointerPosition);
        Assert.Equal(1.5f, GameInput.Wheel);
        Assert.Equal("abc", new string(GameInput.Typed.ToArray()));
        Assert.Equal(0, GameInput.TouchCount); // the mouse is not a touch
        _script.Lift(0);
        Frames(1);
        Assert.True(GameInput.GetButtonUp(0));
        Assert.Equal(0f, GameInput.Wheel);
        Assert.Empty(GameInput.Typed);
    }

    [Fact]
    public void Ctrl_drag_makes_two_touches_mirrored_about_the_press_point()
    {
        _script.Hold(Key.LeftCtrl).MoveTo(100, 100).Press(0);
        Frames(1);
        Assert.Equal(2, GameInput.TouchCount);
        // The second touch is the first one mirrored about (100, 100): 2 × 100 - 130 = 70 and 2 ×
        // 100 - 90 = 110.
        _script.MoveTo(130, 90);
        Frames(1);
        Assert.Equal(new Vector2(130, 90), GameInput.GetTouch(0));
        Assert.Equal(new Vector2(70, 110), GameInput.GetTouch(1));
        _script.Lift(0);
        Frames(1);
        Assert.Equal(0, GameInput.TouchCount);
    }

    [Fact]
    public void Escape_is_back_and_does_not_quit()
    {
        _script.Hold(Key.Escape);
        Frames(1);
        Assert.True(GameInput.BackPressed);
        Assert.False(Application.IsQuitting);
    }

    [Fact]
    public void A_pointer_that_is_not_finite_keeps_the_last_position()
    {
        _script.MoveTo(5, 6);
        Frames(1);
        // One bad coordinate discards the whole move, so the valid y of 1 is not taken over
        // either.
        _script.MoveTo(float.NaN, 1);
        Frames(1);
        Assert.Equal(new Vector2(5, 6), GameInput.PointerPosition);
    }
}
