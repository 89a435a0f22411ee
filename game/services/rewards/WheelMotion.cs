using System.Collections;
using Wobblecrag.Engine;

namespace Wobblecrag.Game.Services.Rewards;

/// <summary>
/// The turning of a prize wheel, shared by both wheels: 6 or 7 full turns at a speed drawn from 700 to 1000 degrees a
/// second, then a slow-down that brings the drawn prize's marker to the pointer, give or take a few degrees. It
/// advances once per physics step on unscaled time.
/// </summary>
public sealed class WheelMotion
{
    public float spinSpeed;
    public float baseSpeed = 500f;
    /// <summary>0 full speed, 1 slowing down, 2 stopped.</summary>
    public int phase;
    public bool spinning;
    /// <summary>Direction from the wheel's centre to the fixed pointer.</summary>
    public Vector3 toPointerDirection = new(0f, 1f, 0f);
    public Transform? PrizePosition;
    float _remaining, _span;

    /// <summary>
    /// The prize for a draw a from 0 to maxSeed - 1: the highest index whose seed is at most a. The first seed is 0,
    /// so every draw finds one.
    /// </summary>
    public static int PrizeFor(int a, IReadOnlyList<int> prizeSeed)
    {
        for (int i = prizeSeed.Count - 1; i >= 0; i--)
            if (a >= prizeSeed[i]) return i;
        return 0;
    }

    /// <summary>The turn from the marker to the pointer, counter-clockwise, between half a turn and one and a half.</summary>
    public static float AimAngle(Vector3 toMarker, Vector3 toPointer)
    {
        var a = Vector3.Normalize(toMarker);
        var b = Vector3.Normalize(toPointer);
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f)) * 180f / MathF.PI;
        if (Vector3.Cross(toMarker, toPointer).Z < 0f) angle = 360f - angle;
        if (angle < 180f) angle += 360f;
        return angle;
    }

    /// <summary>The motion to the marker given; ends when the wheel has stopped or <see cref="spinning"/> was cleared.</summary>
    public IEnumerator Run(Transform wheel, Transform marker)
    {
        spinning = true;
        PrizePosition = marker;
        spinSpeed = baseSpeed = Rng.Range(700f, 1000f);
        _remaining = 360f * Rng.Range(6, 8);
        _span = 2f;
        phase = 0;
        while (phase <= 1 && spinning)
        {
            yield return Wait.NextPhysicsStep;
            if (!spinning) break;
            float step = spinSpeed * Time.UnscaledFixedDelta;
            wheel.RotateLocalZ(step);
            _remaining -= step;
            if (phase == 1)
            {
                spinSpeed = _remaining * baseSpeed / _span;
                if (spinSpeed < 2f || _remaining <= 0f) phase = 2;
            }
            if (phase == 0 && _remaining <= 0f)
            {
                phase = 1;
                float angle = AimAngle(marker.Position - wheel.Position, toPointerDirection) + Rng.Range(-5, 5);
                _remaining = _span = angle;
            }
        }
    }
}
