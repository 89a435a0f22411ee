/*
 * Covers the edges of object lifetime: sequences whose host dies, delayed destruction, copying
 * through a component or under a scaled parent, and a start that has to wait. The tests step the
 * engine frame by frame and check just before and after the moment a change is due.
 */
using System.Collections;
using Wobblecrag.Engine;

namespace Wobblecrag.Tests.Core;

[Collection("Runtime")]
public sealed class LifetimeEdgeTests : EngineTest
{
    sealed class Host : Component { }
    sealed class Marker : Component { public int Id; }

    [Fact]
    public void A_sequence_stops_as_soon_as_its_host_is_destroyed()
    {
        var host = new SceneObject("host").AddComponent<Host>();
        int steps = 0;
        host.StartSequence(Count());
        IEnumerator Count() { while (true) { steps++; yield return null; } }
        Frames(2);
        Objects.Destroy(host.Object);
        // Taken after Destroy but before the next frame, so the sequence may not run even once
        // while its host awaits teardown.
        int before = steps;
        Frames(2);
        Assert.Equal(before, steps);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_timed_destroy_happens_whether_or_not_the_object_is_active(bool deactivate)
    {
        var o = new SceneObject("timed");
        Objects.Destroy(o, 0.1f);
        if (deactivate) o.SetActive(false);
        // Four frames are 0.08 s, short of the 0.1 s delay, and six are 0.12 s. The fifth lands on
        // the limit, where rounding could decide, so nothing is checked there.
        Frames(4);
        Assert.True(Objects.Alive(o));
        Frames(2);
        Assert.False(Objects.Alive(o));
        Assert.Empty(o.Components); // no helper component was added for the delay
    }

    [Fact]
    public void Instantiating_through_a_component_returns_the_copy_of_that_component()
    {
        var original = new SceneObject("orig");
        var first = original.AddComponent<Marker>();
        first.Id = 1;
        var second = original.AddComponent<Marker>();
        second.Id = 2;
        Objects.Destroy(first); // waiting for teardown: not copied
        // The second marker stands at index 1 in the original but comes first in the copy, so
        // matching by plain index would go wrong.
        var copy = Objects.Instantiate(second);
        Assert.Equal(2, copy.Id);
        Assert.NotSame(second, copy);
    }

    [Fact]
    public void Instantiate_under_a_scaled_parent_keeping_world_keeps_the_world_size()
    {
        var template = SceneObject.CreateInert("T");
        template.Transform.LocalPosition = new Vector3(3, 1, 0);
        var parent = new SceneObject("p");
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        parent.Transform.LocalPosition = new Vector3(1, 0, 0);
        var copy = Objects.Instantiate(template, parent.Transform, keepWorld: true);
        // World values are kept, so the copy's local scale must be 0.5 in x and y to cancel the
        // parent's 2.
        Assert.Equal(new Vector3(3, 1, 0), copy.Transform.Position);
        Assert.Equal(Vector3.One, copy.Transform.LossyScale);
        var local = Objects.Instantiate(template, parent.Transform, keepWorld: false);
        // Here the template's position is read as local: 3 * 2 + 1 = 7 and 1 * 2 + 0 = 2.
        Assert.Equal(new Vector3(7, 2, 0), local.Transform.Position);
    }

    [Fact]
    public void A_start_waiting_on_an_inactive_object_stays_pending_without_blocking_others()
    {
        var parked = new SceneObject("parked");
        var waiting = parked.AddComponent<Recorder>();
        var journal = new List<string>();
        waiting.Journal = journal; waiting.Tag = "parked";
        // Switched off before any frame has run, so the component is enabled once but not yet
        // started.
        parked.SetActive(false);
        var other = new SceneObject("other").AddComponent<Recorder>();
        other.Journal = journal; other.Tag = "other";
        Frames(3);
        Assert.Contains("other:Started", journal);
        Assert.DoesNotContain("parked:Started", journal);
        parked.SetActive(true);
        Frames(1);
        Assert.Contains("parked:Started", journal);
    }
}
