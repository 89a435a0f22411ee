using Wobblecrag.Engine.Physics;

namespace Wobblecrag.Game.Gameplay.Effects;

/// <summary>Short forms for the joint values the doll and the wheels set.</summary>
internal static class Springs
{
    public static JointSpring Of(float spring, float damper, float target) =>
        new() { spring = spring, damper = damper, targetPosition = target };

    public static JointMotor Motor(float targetVelocity, float force, bool freeSpin) =>
        new() { targetVelocity = targetVelocity, force = force, freeSpin = freeSpin };
}
