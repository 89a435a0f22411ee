/*
 * Turns its own transform in timed steps and maps the resting angle to one of eight texts. The
 * button calls SpinLucky, which ignores clicks while spinAllowed is false; OnStarted first opens
 * that gate, and Spin closes it at its start and reopens it after the text is set.
 */
using System.Collections;
using Wobblecrag.Engine;
using Wobblecrag.Engine.UI;

#pragma warning disable CS0649 // fields set by the scene

namespace Wobblecrag.Game.Services.Rewards;

/// <summary>The luck meter: turns 20 to 29 steps of 11.25 degrees, slowing at the end, and shows the luck of its sector.</summary>
public class LuckySpin : Component
{
    /// <summary>
    /// Indexed by angle / 45, so it needs 360 / 45 = 8 entries.
    /// </summary>
    public static readonly string[] Texts =
    {
        "You Luck 5%", "You Luck 10%", "You Luck 12%", "You Luck 30%", "You Luck 43%", "You Luck 66%", "You Luck 70%",
        "You Luck 99%",
    };

    [Serialized] public Text? winText;
    [Serialized] Button? _spinButton;
    public int randomvalue;
    public float timeInterval;
    public bool spinAllowed;
    public int finalAngle;

    protected override void OnCreated() => Subscriptions.Listen(_spinButton?.OnClick, SpinLucky);

    protected override void OnStarted() => spinAllowed = true;

    public void SpinLucky()
    {
        if (!spinAllowed) return;
        StartSequence(Spin());
    }

    static int Nearest(float x) => (int)MathF.Round(x, MidpointRounding.ToEven);

    float ZAngle
    {
        get
        {
            float z = Transform.LocalEulerAngles.Z % 360f;
            return z < 0f ? z + 360f : z;
        }
    }

    IEnumerator Spin()
    {
        spinAllowed = false;
        int n = randomvalue = Rng.Range(20, 30);
        timeInterval = 0.1f;
        for (int i = 0; i < n; i++)
        {
            Transform.RotateLocalZ(11.25f);
            // With n = 20 the pause is 0.1 s for steps 0 to 10, 0.02 s for 11 to 17 and 0.04 s for
            // 18 and 19.
            if (i > Nearest(n * 0.5f)) timeInterval = 0.02f;
            if (i > Nearest(n * 0.85f)) timeInterval = 0.04f;
            yield return Wait.Seconds(timeInterval);
        }
        if (Nearest(ZAngle) % 45 != 0) Transform.RotateLocalZ(11.25f);
        // The modulo turns an angle rounded up to 360 back into 0, keeping the index within 0 to
        // 7; 259 gives 5.
        finalAngle = Nearest(ZAngle) % 360;
        if (winText is not null) winText.Value = Texts[finalAngle / 45];
        spinAllowed = true;
    }
}
