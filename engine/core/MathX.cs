using System.Globalization;

namespace Wobblecrag.Engine;

/// <summary>
/// Math helpers. Rounding is half to even on the float value; casting to int truncates; products stay in float.
/// Angles are degrees unless a name says otherwise.
/// </summary>
public static class MathX
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Nearest int, halves to even.</summary>
    public static int RoundToInt(float v) => (int)MathF.Round(v);

    /// <summary>a + b, held at int.MaxValue / int.MinValue instead of wrapping.</summary>
    public static int SaturatingAdd(int a, int b)
    {
        long s = (long)a + b;
        return s > int.MaxValue ? int.MaxValue : s < int.MinValue ? int.MinValue : (int)s;
    }

    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;
    public static float Clamp01(float v) => Clamp(v, 0f, 1f);

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * Clamp01(t);
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * Clamp01(t);

    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));

    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        float len = d.Length();
        return len <= maxDelta || len == 0f ? target : current + d / len * maxDelta;
    }

    /// <summary>t wrapped into [0, length).</summary>
    public static float Repeat(float t, float length) => length == 0f ? 0f : Clamp(t - MathF.Floor(t / length) * length, 0f, length);

    /// <summary>t bounced between 0 and length.</summary>
    public static float PingPong(float t, float length)
    {
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }

    /// <summary>Shortest signed difference from current to target, in (−180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        float d = Repeat(target - current, 360f);
        if (d > 180f) d -= 360f;
        return d;
    }

    /// <summary>atan2(y, x) in degrees.</summary>
    public static float Atan2Deg(float y, float x) => MathF.Atan2(y, x) * Rad2Deg;

    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);

    /// <summary>Rotation about z by the given degrees.</summary>
    public static Quaternion ZRotation(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * Deg2Rad);

    /// <summary>The z Euler angle of a rotation, in [0, 360).</summary>
    public static float EulerZ(Quaternion q) => Euler.FromQuaternion(q).Z;

    public static Vector3 Reflect(Vector3 dir, Vector3 normal) => dir - 2f * Vector3.Dot(dir, normal) * normal;

    /// <summary>Unit vector, or zero for a (near) zero input.</summary>
    public static Vector3 Normalize(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }

    public static Vector2 Normalize(Vector2 v)
    {
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector2.Zero;
    }

    /// <summary>(1 + x) / (1 + x + 0.48x² + 0.235x³).</summary>
    public static float DampingFactor(float x) => (1f + x) / (1f + x + 0.48f * x * x + 0.235f * x * x * x);

    /// <summary>
    /// Critically damped approach of current to target. Returns current and leaves velocity alone when dt ≤ 0, so time
    /// scale 0 never yields NaN.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float maxSpeed, float dt)
    {
        if (dt <= 0f) return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float originalTo = target;
        float maxChange = maxSpeed * smoothTime;
        change = Clamp(change, -maxChange, maxChange);
        target = current - change;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        if (originalTo - current > 0f == output > originalTo)
        {
            output = originalTo;
            velocity = (output - originalTo) / dt;
        }
        return output;
    }

    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt) =>
        SmoothDamp(current, target, ref velocity, smoothTime, float.PositiveInfinity, dt);

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float maxSpeed, float dt)
    {
        if (dt <= 0f) return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        Vector3 change = current - target;
        Vector3 originalTo = target;
        float maxChange = maxSpeed * smoothTime;
        float len = change.Length();
        if (len > maxChange && len > 0f) change = change / len * maxChange;
        target = current - change;
        Vector3 temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        Vector3 output = target + (change + temp) * exp;
        if (Vector3.Dot(originalTo - current, output - originalTo) > 0f)
        {
            output = originalTo;
            velocity = (output - originalTo) / dt;
        }
        return output;
    }

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float dt) =>
        SmoothDamp(current, target, ref velocity, smoothTime, float.PositiveInfinity, dt);
}

/// <summary>
/// Euler angles in degrees with the usual game convention: a rotation applies z first, then x, then y.
/// Readings are normalised to [0, 360).
/// </summary>
public static class Euler
{
    public static Quaternion ToQuaternion(Vector3 deg)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg.X * MathX.Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg.Y * MathX.Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg.Z * MathX.Deg2Rad);
        return Quaternion.Normalize(qy * qx * qz);
    }

    public static Vector3 FromQuaternion(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // rotation matrix entries for q = qy * qx * qz
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        if (MathF.Abs(sinX) >= 0.99999f)
        {
            x = MathF.CopySign(MathF.PI / 2f, sinX);
            y = 2f * MathF.Atan2(q.Y, q.W);
            z = 0f;
        }
        else
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Norm(x * MathX.Rad2Deg), Norm(y * MathX.Rad2Deg), Norm(z * MathX.Rad2Deg));
    }

    static float Norm(float deg)
    {
        deg %= 360f;
        if (deg < 0f) deg += 360f;
        if (deg >= 360f) deg -= 360f;
        // -0.0000x rounding noise reads as 0, not 359.9999
        if (deg > 359.9995f) deg = 0f;
        return deg;
    }
}

/// <summary>The single text form of a float that is shown or stored ("G7", invariant), and its parser.</summary>
public static class FloatText
{
    public static string Format(float v) => v.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>Invariant parse; false for text that is not a finite number.</summary>
    public static bool TryParse(string? text, out float value)
    {
        if (text is not null && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value))
            return true;
        value = 0f;
        return false;
    }
}
