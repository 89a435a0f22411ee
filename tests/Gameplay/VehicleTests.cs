/*
 * Checks the vehicle's wheel formulas as plain functions with worked numbers, then runs one wheel
 * in a simulated scene to see when it throws dust. The scene test takes its dust effect and its
 * readable event list from TestDolls, and needs a run that records, since the events come from the
 * replay manager.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Physics;

namespace Wobblecrag.Tests.Gameplay;

using Wobblecrag.Game.Gameplay.Vehicle;

public sealed class VehicleTests : GameplayTest
{
    /// <summary>
    /// The rows fit maxTorque * (0.25 + 0.75 * power) with power held to 0..1: 20 at 0.5 gives 20 *
    /// 0.625 = 12.5, and -1 gives the same 5 as 0.
    /// </summary>
    [Theory]
    [InlineData(20, 0f, 5f)]
    [InlineData(20, 1f, 20f)]
    [InlineData(20, 0.5f, 12.5f)]
    [InlineData(20, 1.8f, 20f)]   // the menu passes up to 1.8: clamped in the torque, not in the push
    [InlineData(20, -1f, 5f)]
    public void Wheel_torque_runs_from_a_quarter_to_full_with_power(int maxTorque, float power, float expected) =>
        Assert.Equal(expected, Vehicle.WheelTorque(maxTorque, power), 4);

    /// <summary>
    /// The rows fit |w| / 2.5 for the first value and (|w| - 2.5) / 2.5 for the second, both held
    /// to 0..1; -3.75 gives 1 and 0.5, so the direction of spin does not matter.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1.25f, 0.5f, 0f)]
    [InlineData(2.5f, 1f, 0f)]
    [InlineData(-3.75f, 1f, 0.5f)]
    [InlineData(5f, 1f, 1f)]
    public void Spin_blur_shows_the_blurred_sprite_by_2_5_and_hides_the_sharp_one_by_5(float w, float blur, float sharp)
    {
        var (b, s) = VehicleWheel.BlurBlend(w, 10);
        Assert.Equal(blur, b, 4);
        Assert.Equal(sharp, s, 4);
    }

    [Theory]
    [InlineData(0.5f, 1f, 9.7f, 0.25f)]
    [InlineData(0.7f, 2f, 18.2f, 0.3f)]
    public void Wheel_dust_strength(float grip, float mass, float relative, float expected) =>
        Assert.Equal(expected, VehicleWheel.DustStrength(grip, mass, relative), 4);

    [Fact]
    public void Grip_of_a_wheel_that_does_not_spin_is_undefined()
    {
        Assert.True(float.IsNaN(VehicleWheel.GripOf(0f, 0f, 0.5f)));
        // The rim moves at 20 * 0.5 = 10, and 9 / 10 is 0.9 whatever the sign; with no speed and
        // no spin the division is 0 / 0, hence NaN.
        Assert.Equal(0.9f, VehicleWheel.GripOf(9f, -20f, 0.5f), 4);
    }

    VehicleWheel Wheel(Vector3 at)
    {
        var o = new SceneObject("wheel");
        o.Transform.Position = at;
        o.SetActive(false);
        o.AddComponent<Body>().Mass = 1f;
        o.AddComponent<SphereCollider>().Radius = 0.5f;
        var wheel = o.AddComponent<VehicleWheel>();
        wheel._torqueCoefficient = 1f;
        o.SetActive(true);
        return wheel;
    }

    [Fact]
    public void A_wheel_standing_still_on_the_ground_makes_no_dust_and_a_spinning_one_does()
    {
        var game = MakeRun(recording: true);
        var dust = TestDolls.Effect("wheeldust");
        Floor();
        var wheel = Wheel(new Vector3(0f, 0.5f, 0f));
        Steps(20);
        Assert.Equal(0, dust.Particle!.ParticleCount);
        Assert.DoesNotContain(TestDolls.Events(game), e => e.Contains("ShowDust"));

        for (int i = 0; i < 10; i++)
        {
            // Set again before each step, so that friction with the floor cannot wear the spin
            // down during the loop.
            wheel.Rigidbody!.AngularVelocity = new Vector3(0f, 0f, -40f);
            Steps(1);
        }
        Assert.Contains(TestDolls.Events(game), e => e.StartsWith("wheel:ShowDust:"));
    }
}
