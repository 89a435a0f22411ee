using System.Collections;
using System.Globalization;
using System.Text;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Storage;

namespace Wobblecrag.Game.App;

/// <summary>
/// The scene's helper: draws the online opponent's name, and holds a few small utilities. One per scene: a second one
/// removes its own object when it is created.
/// </summary>
public sealed class Help : Component
{
    /// <summary>The scene's helper.</summary>
    public static Help? instance;

    protected override void OnCreated()
    {
        if (instance is not null && instance != this && Objects.AliveAndNotDestroyed(instance))
        {
            Objects.Destroy(Object);
            return;
        }
        instance = this;
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>A random opponent name of the given type (see <see cref="OpponentNames.GiveAName"/>).</summary>
    public string GiveAName(int type) => OpponentNames.Shipped.GiveAName(type);

    /// <summary>
    /// True once per day: when <paramref name="dataName"/> holds no readable time, or the local time is at least one day
    /// after the midnight that began the stored day; then the current time is stored ("MM/dd/yyyy HH:mm:ss").
    /// </summary>
    public static bool IsNextDay(string dataName)
    {
        const string format = "MM/dd/yyyy HH:mm:ss";
        var now = Clock.Now;
        if (Prefs.HasKey(dataName) &&
            DateTime.TryParseExact(Prefs.GetString(dataName, ""), format, CultureInfo.InvariantCulture, DateTimeStyles.None, out var stored) &&
            now < stored.Date.AddDays(1))
            return false;
        Prefs.SetString(dataName, now.ToString(format, CultureInfo.InvariantCulture));
        return true;
    }

    /// <summary>A blank before every uppercase letter but the first character: "MaxSpeed" gives "Max Speed".</summary>
    public static string AddSpaceBetweenWord(string stringToAdd)
    {
        var sb = new StringBuilder(stringToAdd.Length + 4);
        for (var i = 0; i < stringToAdd.Length; i++)
        {
            if (i > 0 && char.IsUpper(stringToAdd[i])) sb.Append(' ');
            sb.Append(stringToAdd[i]);
        }
        return sb.ToString();
    }

    /// <summary>True with <paramref name="change"/> percent probability.</summary>
    public static bool IsRandomWithChange(int change) => change >= Rng.Range(1, 101);

    /// <summary>
    /// A sequence that counts from <paramref name="startValue"/> to <paramref name="endValue"/> over about
    /// <paramref name="duration"/> seconds of game time: each frame the value moves by the whole part of
    /// (end − start) × frame time ÷ duration, at least one unit, never past the end, and <paramref name="callBack"/> gets
    /// the new value. It ends on the frame after the end is reached; nothing happens when start equals end.
    /// </summary>
    public static IEnumerator CountToTarget(Action<int> callBack, int startValue, int endValue, float duration)
    {
        if (startValue == endValue) yield break;
        var direction = endValue > startValue ? 1L : -1L;
        long value = startValue;
        while (value != endValue)
        {
            var raw = (double)((long)endValue - startValue) * Time.Delta / duration;
            var step = double.IsFinite(raw) ? (long)Math.Clamp(raw, -(double)uint.MaxValue, uint.MaxValue) : direction * uint.MaxValue;
            if (step * direction < 1) step = direction;
            value += step;
            if ((value - endValue) * direction > 0) value = endValue;
            callBack((int)value);
            yield return null;
        }
    }
}
