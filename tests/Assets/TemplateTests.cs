/*
 * Loads JSON templates as inert object trees and checks four things: the values and references
 * they set, nesting and variants, the errors for bad files, and what Instantiate makes of them.
 * Loads of one path share one template instance, so several tests compare by reference to tell a
 * template from a copy, and check that the template is unchanged after copies were made from it.
 * Warnings leave a usable template with the field skipped, whereas an error makes the load return
 * null. A separate class checks how component type names map to types.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Assets;
using Wobblecrag.Tests.Core;

namespace Wobblecrag.Tests.Assets;

/// <summary>
/// xUnit runs the classes of one collection one after another, which keeps static state such as
/// Recorder.SharedJournal from being shared by two running tests.
/// </summary>
[Collection("Runtime")]
public sealed class TemplateTests : AssetsTest
{
    [Fact]
    public void A_template_sets_every_kind_of_value_and_resolves_its_references()
    {
        // Asking for a component type loads the template and gives that component from its root;
        // Object leads back to the tree.
        var walker = Resources.Load<Walker>("Tests/Assets/Walker")!;
        Assert.NotNull(walker);
        var root = walker.Object;
        var body = root.Transform.Find("Body")!.Object;
        var head = root.Transform.Find("Body/Head")!.Object;

        Assert.True(root.IsInert);
        Assert.Equal("Walker", root.Name);
        Assert.Equal(9, root.Layer);
        Assert.Equal(new Vector3(1, 2, 0), root.Transform.LocalPosition);
        // The last argument is a number of decimal places, as the angle comes back from a rotation
        // and need not be exactly 90.
        Assert.Equal(90f, root.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(new Vector3(2, 2, 2), root.Transform.LocalScale);
        Assert.Equal(new Vector3(0, 1, 0), body.Transform.LocalPosition);
        Assert.False(head.ActiveSelf);

        Assert.Equal(7, walker.Steps); // absent: the constructor's value
        Assert.Equal(2.5f, walker.Speed);
        Assert.True(walker.Brave);
        Assert.Equal("Sir", walker.Title);
        Assert.Equal(Gait.Hop, walker.Gait);
        Assert.Equal(new Vector2(1, -1), walker.Aim);
        Assert.Equal(new Vector3(3, 0, -0.01f), walker.Offset);
        Assert.Equal(45f, MathX.EulerZ(walker.Turn), 3);
        Assert.Equal(new Tint(0xff8000), walker.Tint); // a registered converter wins over the "#" reference form
        Assert.Equal(new[] { 1, 2, 3 }, walker.Counts);
        Assert.Equal(new List<string> { "a", "b" }, walker.Names);
        Assert.Equal("left", walker.Arm.Name);
        Assert.Equal(1f, walker.Arm.Length);
        Assert.Same(head.Transform, walker.Arm.Bone);
        Assert.Equal(new Reach { Min = 1, Max = 4 }, walker.Reach);
        Assert.Equal(250, walker.Price);
        Assert.Equal(5, walker.Hidden); // private without [Serialized]: not a template field

        Assert.Same(head.Transform, walker.Head);
        Assert.Same(body, walker.Body);
        Assert.Same(walker, walker.Self);
        Assert.IsType<FastRoller>(walker.HeadRoller);
        // Head holds more than one component, so the index pins down which one the reference
        // picked.
        Assert.Same(head.Components[1], walker.HeadRoller);
        Assert.False(walker.HeadRoller!.Enabled);
        Assert.Equal(9f, walker.HeadRoller.Speed);
        Assert.Same(body.Get<Roller>(), walker.ShortRoller);
        Assert.Equal(3f, walker.ShortRoller!.Speed);
        Assert.Equal(new[] { body.Transform, head.Transform }, walker.Path);

        // This load must give the very instance the Walker file's reference resolved to; a second
        // copy of Box would fail both Same checks.
        var box = Resources.Load<SceneObject>("Tests/Assets/Box");
        Assert.Same(box, walker.Prefab);
        Assert.Same(box!.Get<Roller>(), walker.PrefabRoller);
        Assert.Equal("wobble", walker.Notes!.Text.Trim());
        Assert.Null(walker.Missing);

        // The exact count shows that nothing else in the file was complained about. Two unknown
        // fields and one missing resource are only warnings, and the missing one leaves its field
        // null.
        Assert.Equal(3, Warnings.Count);
        Assert.Contains(Warnings, w => w.Contains("'Tests/Assets/Walker.json', object 'Walker', field 'Walker.Bogus': unknown field"));
        Assert.Contains(Warnings, w => w.Contains("field 'Walker._hidden': unknown field"));
        Assert.Contains(Warnings, w => w.Contains("field 'Walker.Missing': Resource 'Tests/Assets/Nope' not found"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Nested_templates_are_copies_with_their_overrides_and_leave_the_template_alone()
    {
        var stack = Resources.Load<SceneObject>("Tests/Assets/Stack")!;
        var box = Resources.Load<SceneObject>("Tests/Assets/Box")!;
        // Both children are copies of Box: the first is renamed and overridden, the second keeps
        // the template's name and values.
        Assert.Equal(new[] { "Top", "Box" }, stack.Transform.Children.Select(c => c.Object.Name));

        var top = stack.Transform.Find("Top")!.Object;
        var lid = top.Transform.Find("Lid")!.Object;
        Assert.NotSame(box, top);
        Assert.Equal(new Vector3(0, 3, 0), top.Transform.LocalPosition);
        Assert.Equal(8f, top.Get<Roller>()!.Speed);
        Assert.False(lid.ActiveSelf);
        Assert.Equal(4, lid.Layer);
        Assert.Equal(6f, lid.Get<FastRoller>()!.Speed);
        Assert.Equal(new Vector3(0, 0.5f, 0), lid.Transform.LocalPosition); // kept from the template

        // the nested template's own reference points into the copy
        Assert.Same(lid.Transform, top.Get<Walker>()!.Head);
        // references of the outer file reach into the copy by path
        Assert.Same(lid, stack.Get<Walker>()!.Body);
        Assert.Same(top.Get<Roller>(), stack.Get<Walker>()!.ShortRoller);

        // The copy without overrides has speed 4 where Top has 8, so the overrides of one copy do
        // not spill into its sibling.
        var plain = stack.Transform.Find("Box")!.Object;
        Assert.Equal(4f, plain.Get<Roller>()!.Speed);
        Assert.True(plain.Transform.Find("Lid")!.Object.ActiveSelf);

        // Checked after both copies exist. Each value overridden in Top still has its old state
        // here: speed 4 and not 8, the lid active, layer 0 and not 4, and no FastRoller added.
        var boxLid = box.Transform.Find("Lid")!.Object;
        Assert.Equal(4f, box.Get<Roller>()!.Speed);
        Assert.True(boxLid.ActiveSelf);
        Assert.Equal(0, boxLid.Layer);
        Assert.Null(boxLid.Get<FastRoller>());
        Assert.Same(boxLid.Transform, box.Get<Walker>()!.Head);
        Assert.Empty(Errors);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void A_template_can_be_a_variant_of_another()
    {
        // Here the root itself is built from Box, not a child of it: it has its own name and speed
        // 12, while the inherited Walker reference points at the variant's own lid.
        var big = Resources.Load<SceneObject>("Tests/Assets/BigBox")!;
        var lid = big.Transform.Find("Lid")!;
        Assert.Equal("BigBox", big.Name);
        Assert.Equal(12f, big.Get<Roller>()!.Speed);
        Assert.Equal(new Vector3(2, 2, 1), lid.LocalScale);
        Assert.Same(lid, big.Get<Walker>()!.Head);
        // Box loaded by itself must still have its own speed of 4.
        Assert.Equal(4f, Resources.Load<Roller>("Tests/Assets/Box")!.Speed);
        Assert.Empty(Warnings);
    }

    /// <summary>
    /// Each row holds the file name, the object path, the field and a part of the problem text. A
    /// null means the message leaves that part out, as for BadJson, where no object could be read.
    /// In BadInner the problem is itself the start of another "Bad template" message, because the
    /// outer error wraps the one from the nested file.
    /// </summary>
    public static TheoryData<string, string?, string?, string> BadTemplates => new()
    {
        { "UnknownType", "UnknownType/Arm", "components[0]", "unknown component type 'Flubber'" },
        { "WrongValue", "WrongValue/Leg", "Roller.Speed", "expected a number, found a string" },
        { "BadRef", "BadRef", "Walker.Head", "no object 'Body/Nose' in this template" },
        { "NoComponent", "NoComponent/Ghost", "Walker.HeadRoller", "the root has no Roller" },
        { "BadLayer", "BadLayer/Tail", "layer", "layers are 0 to 31, not 40" },
        { "BadEnum", "BadEnum/Feet", "Walker.Gait", "'Fly' is not a Gait" },
        { "BadElement", "BadElement", "Walker.Counts[1]", "expected a number, found a string" },
        { "MissingNested", "MissingNested/Cap", "template", "no template 'Tests/Assets/Nope'" },
        { "SelfNested", "SelfNested/Loop/(nested template)", "template", "would contain itself" },
        { "BadInner", "BadInner/Shell/Inner", "template", "Bad template 'Tests/Assets/Bad/WrongValue.json', object 'WrongValue/Leg', field 'Roller.Speed'" },
        { "BadJson", null, null, "not valid JSON" },
    };

    /// <summary>
    /// Builds the start of the message from the row and looks for the problem text anywhere in it.
    /// BadLayer, for example, must start with "Bad template 'Tests/Assets/Bad/BadLayer.json',
    /// object 'BadLayer/Tail', field 'layer': ", and BadJson goes straight from the file name to
    /// the colon.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadTemplates))]
    public void A_bad_template_gives_one_error_naming_file_object_and_field(string name, string? objectPath, string? field, string problem)
    {
        Assert.Null(Resources.Load<SceneObject>("Tests/Assets/Bad/" + name));

        // Single fails on two errors as well as on none, so a failure inside a nested template may
        // not be logged once per level.
        var error = Assert.Single(Errors);
        var expected = "Bad template 'Tests/Assets/Bad/" + name + ".json'"
            + (objectPath is null ? "" : ", object '" + objectPath + "'")
            + (field is null ? "" : ", field '" + field + "'") + ": ";
        Assert.StartsWith(expected, error);
        Assert.Contains(problem, error);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void A_bad_json_error_gives_the_line()
    {
        Resources.Load<SceneObject>("Tests/Assets/Bad/BadJson");
        // The line is fixed by the test file, while the byte position is left open.
        Assert.Contains("not valid JSON at line 3, byte ", Assert.Single(Errors));
    }

    [Fact]
    public void Instantiating_a_loaded_template_runs_the_copy_and_leaves_the_template_inert()
    {
        // Must be in place before the load, or the empty journal below would not prove that
        // loading runs no callbacks.
        var journal = Recorder.SharedJournal = new List<string>();
        var template = Resources.Load<SceneObject>("Tests/Assets/Doll")!;
        Assert.Empty(journal);

        var holder = new SceneObject("Holder");
        var copy = Objects.Instantiate(template, holder.Transform);
        Assert.Equal("Doll(Clone)", copy.Name);
        Assert.Same(holder.Transform, copy.Transform.Parent);
        // Created and Enabled run inside Instantiate, before any frame. Each phase covers the
        // whole copy, with the child arm ahead of its parent doll.
        Assert.Equal(new[] { "arm:Created", "doll:Created", "arm:Enabled", "doll:Enabled" }, journal);
        Assert.Same(copy.Transform.Find("Arm"), copy.Get<Walker>()!.Head);

        Frames(1);
        // Started waits for the first frame. The first four entries are those checked above, and
        // Take ignores whatever the frame records after the two Started entries.
        Assert.Equal(new[] { "arm:Started", "doll:Started" }, journal.Skip(4).Take(2));
        Assert.True(template.IsInert);
        // The copy's Head points at the copy's arm, so this shows that the template's own
        // reference was not moved along with it.
        Assert.Same(template.Transform.Find("Arm"), template.Get<Walker>()!.Head);
        Assert.Same(template, Resources.Load<SceneObject>("Tests/Assets/Doll"));

        // Instantiating a component copies its whole object and returns the matching component of
        // the copy. The count of two at the end is one doll for each Instantiate call; the loads
        // add none.
        var second = Resources.Load<Recorder>("Tests/Assets/Doll")!;
        var named = Objects.Instantiate(second, name: "Dummy");
        Assert.Equal("Dummy", named.Name);
        Assert.NotSame(second, named);
        Assert.Equal(2, journal.Count(j => j == "doll:Created"));
    }
}

/// <summary>
/// The registry is static and its answers depend on the order of registration: the first type to
/// take a short name keeps it.
/// </summary>
public sealed class ComponentNameTests
{
    [Fact]
    public void A_registered_type_never_takes_a_short_name_another_type_holds()
    {
        ComponentRegistry.Register<Roller>();
        // False means only that the short name was taken. The type can still be found by its full
        // name, and NameOf gives that full name, so a name it returns leads back to the same type.
        Assert.False(ComponentRegistry.Register<Other.Roller>());
        Assert.True(ComponentRegistry.TryResolve("Roller", out var shortName, out _));
        Assert.Equal(typeof(Roller), shortName);
        Assert.True(ComponentRegistry.TryResolve("Wobblecrag.Tests.Assets.Other.Roller", out var full, out _));
        Assert.Equal(typeof(Other.Roller), full);
        Assert.Equal("Wobblecrag.Tests.Assets.Other.Roller", ComponentRegistry.NameOf(typeof(Other.Roller)));
        Assert.False(ComponentRegistry.TryResolve("Flubber", out _, out var problem));
        Assert.Equal("unknown component type 'Flubber'", problem);
    }
}
