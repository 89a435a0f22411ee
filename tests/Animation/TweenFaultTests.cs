/*
 * Checks that tweens fail or end without harming the rest of the frame: a throwing setter, a
 * near-zero duration and a destroyed target. Each test creates tweens, advances time with Frames
 * and inspects the values left behind.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Animation;
using Wobblecrag.Tests.Core;

namespace Wobblecrag.Tests.Animation;

[Collection("Runtime")]
public sealed class TweenFaultTests : EngineTest
{
    sealed class Box { public float V; }

    [Fact]
    public void A_tween_whose_setter_throws_ends_alone_and_the_others_keep_moving()
    {
        var bad = new Box();
        var good = new Box();
        // The faulty tween is created first, so the good one also shows that the update goes on
        // after the exception, which is logged once.
        Tweens.To(bad, "v", () => bad.V, _ => throw new InvalidOperationException("setter failed"), 1f, 1f);
        Tweens.To(good, "v", () => good.V, v => good.V = v, 1f, 1f);
        Frames(60);
        Assert.Equal(1f, good.V);
        Assert.Single(LogLines.Entries, e => e.Type == LogType.Exception && e.Message.Contains("setter failed"));
    }

    [Fact]
    public void An_endless_loop_of_a_vanishingly_short_tween_does_not_stall_the_frame()
    {
        var b = new Box();
        // At 0.02 s a frame this is about 20 million loops per frame, too many to step through
        // singly.
        var t = Tweens.To(b, "v", () => b.V, v => b.V = v, 1f, 1e-9f).SetLoops(-1, LoopType.Yoyo);
        Frames(3);
        Assert.True(t.IsActive);
        Assert.InRange(b.V, 0f, 1f);
    }

    [Fact]
    public void A_sequence_whose_member_lost_its_target_ends_without_its_callbacks()
    {
        var panel = new SceneObject("panel");
        int callbacks = 0;
        var seq = Tweens.Sequence();
        seq.Append(panel.Transform.LocalMoveXTo(5f, 0.5f));
        seq.AppendCallback(() => callbacks++);
        seq.OnComplete(() => callbacks++);
        Frames(5);
        // The target goes after 0.1 s of the 0.5 s move; the 40 frames that follow would otherwise
        // reach both callbacks.
        Objects.Destroy(panel);
        Frames(40);
        Assert.Equal(0, callbacks);
        Assert.False(seq.IsActive);
    }
}
