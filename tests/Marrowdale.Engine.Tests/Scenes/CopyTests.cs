/*
 * Checks what Instantiate does with the references held by a template's components. References
 * into the copied hierarchy must lead to the matching parts of the copy, while references to
 * outside objects stay as they are. The tests build a sleeping template by hand, wire its fields,
 * copy it into a running TestWorld, and compare the copy's fields with both the template's and the
 * outside object's. Values that cannot be repointed are expected to give a log warning, and a copy
 * placed under a parent is checked for pose and wake-up.
 */
using System.Numerics;
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.UI;

namespace Marrowdale.Engine.Tests.Scenes;

public class CopyTests
{
    /// <summary>
    /// Holds one field for each shape of reference or value the copy has to handle: single objects,
    /// components, a transform, an array, a list and plain data. Clicks shows which instance a
    /// delegate really acted on.
    /// </summary>
    private sealed class Wiring : Component
    {
        public SceneObject? Self, Child, Outside;
        public Wiring? Peer;
        public Transform? ChildTransform;
        public SceneObject[] Parts = [];
        public List<Component> Friends = new();
        public int[] Numbers = [];
        public string Label = "";
        public int Clicks;
        public void OnClick() => Clicks++;
        /// <summary>
        /// The lambda uses only this component and no local variable, so the component is the
        /// delegate's target, as with a method group. That is what lets a copy retarget it.
        /// </summary>
        public Action ClickTwice => () => Clicks += 2;
    }

    [Fact]
    public void Copy_RepointsReferencesInsideTheHierarchy_AndSharesTheRest()
    {
        SceneObject template = null!, outside = null!;
        // Start runs the scene callback, so outside is set only after this line.
        using var world = new TestWorld(("A", s => outside = s.Create("outside"))).Start("A");

        // A template with one child, whose components point at each other and at something outside.
        template = SceneObject.CreateTemplate("car");
        var child = SceneObject.CreateTemplate("wheel");
        child.Transform.SetParent(template.Transform, keepWorld: false);
        child.Transform.LocalPosition = new Vector3(1, 0, 2);
        var rootWiring = template.AddComponent<Wiring>();
        var childWiring = child.AddComponent<Wiring>();
        rootWiring.Self = template; rootWiring.Child = child; rootWiring.Outside = outside; rootWiring.Peer = childWiring;
        rootWiring.ChildTransform = child.Transform; rootWiring.Parts = [template, child, outside];
        rootWiring.Friends.Add(childWiring); rootWiring.Numbers = [1, 2, 3]; rootWiring.Label = "red";
        // Closes a cycle, root to child and back, so a copy cannot be made correctly by simply
        // following references without remembering what was already copied.
        childWiring.Peer = rootWiring;
        var button = template.AddComponent<Button>();
        button.AddListener(rootWiring.OnClick);

        var copy = world.Runtime.Instantiate(template, position: new Vector3(10, 0, 0));
        var copyWiring = copy.GetComponent<Wiring>()!;
        var copyChild = copy.Find("wheel")!;
        var copyChildWiring = copyChild.GetComponent<Wiring>()!;

        Assert.True(copy.ActiveInHierarchy);
        Assert.Same(copy, copyWiring.Self);
        Assert.Same(copyChild, copyWiring.Child);
        Assert.Same(outside, copyWiring.Outside);
        Assert.Same(copyChildWiring, copyWiring.Peer);
        Assert.Same(copyWiring, copyChildWiring.Peer);
        Assert.Same(copyChild.Transform, copyWiring.ChildTransform);
        // One array mixes both kinds: the first two elements move to the copy, the third remains
        // the shared outside object.
        Assert.Equal([copy, copyChild, outside], copyWiring.Parts);
        Assert.Equal([copyChildWiring], copyWiring.Friends);
        // Plain data arrays are duplicated too, so changing the copy's numbers leaves the
        // template's alone.
        Assert.NotSame(rootWiring.Numbers, copyWiring.Numbers);
        Assert.Equal([1, 2, 3], copyWiring.Numbers);
        Assert.Equal("red", copyWiring.Label);
        // The template sits at the origin, so the child lands at (10, 0, 0) + (1, 0, 2) = (11, 0,
        // 2).
        Assert.Equal(new Vector3(11, 0, 2), copyChild.Transform.Position);

        // A listener that is a method of a copied component follows the copy.
        copy.GetComponent<Button>()!.Click();
        Assert.Equal(1, copyWiring.Clicks);
        // The template's own counter stays at 0, which proves the listener was moved to the copy
        // and not merely added a second time.
        Assert.Equal(0, rootWiring.Clicks);
        Assert.False(template.ActiveInHierarchy);
    }

    /// <summary>
    /// Things is typed as object, so what the copy does with it depends on the value's runtime type
    /// and not on the declared field type.
    /// </summary>
    private sealed class Holder : Component
    {
        public Action? Listener;
        public object? Things;
    }

    public enum TemplateField { MethodOfTheComponent, LambdaUsingOnlyTheComponent, LambdaCapturingAChild, LambdaCapturingOutsideOnly, SharedDictionary, SharedSet, ImmutableList, ArrayAndList }

    /// <summary>
    /// A null warning means the log must hold no warning at all. The dictionary holds only a string
    /// and a number and is still reported, so the container's type decides there, not whether its
    /// contents point into the template.
    /// </summary>
    [Theory]
    [InlineData(TemplateField.MethodOfTheComponent, null)]
    [InlineData(TemplateField.LambdaUsingOnlyTheComponent, null)]
    [InlineData(TemplateField.LambdaCapturingAChild, "field 'Listener' of Holder on 'car' holds a lambda")]
    [InlineData(TemplateField.LambdaCapturingOutsideOnly, null)]
    [InlineData(TemplateField.SharedDictionary, "field 'Things' of Holder on 'car' holds a Dictionary, which is shared")]
    [InlineData(TemplateField.SharedSet, "field 'Things' of Holder on 'car' holds a HashSet, which is shared")]
    [InlineData(TemplateField.ImmutableList, null)]
    [InlineData(TemplateField.ArrayAndList, null)]
    public void Copy_WarnsOnce_AboutWhatItCannotRepoint(TemplateField wiring, string? warning)
    {
        // Its own scope, so that the lambda captures only what it is given.
        static Action Hides(SceneObject o) => () => o.SetActive(false);

        SceneObject outside = null!;
        using var world = new TestWorld(("A", s => outside = s.Create("outside"))).Start("A");
        var template = SceneObject.CreateTemplate("car");
        var child = SceneObject.CreateTemplate("wheel");
        child.Transform.SetParent(template.Transform, keepWorld: false);
        var holder = template.AddComponent<Holder>();
        var wiringOnIt = template.AddComponent<Wiring>();
        switch (wiring)
        {
            case TemplateField.MethodOfTheComponent: holder.Listener = wiringOnIt.OnClick; break;
            case TemplateField.LambdaUsingOnlyTheComponent: holder.Listener = wiringOnIt.ClickTwice; break;
            case TemplateField.LambdaCapturingAChild: holder.Listener = Hides(child); break;
            case TemplateField.LambdaCapturingOutsideOnly: holder.Listener = Hides(outside); break;
            case TemplateField.SharedDictionary: holder.Things = new Dictionary<string, int> { ["laps"] = 1 }; break;
            case TemplateField.SharedSet: holder.Things = new HashSet<SceneObject> { child }; break;
            case TemplateField.ImmutableList: holder.Things = System.Collections.Immutable.ImmutableList.Create(1, 2); break;
            // A list is copied with its elements repointed, so unlike the set above it gives no
            // warning even though it holds the template's child.
            case TemplateField.ArrayAndList: holder.Things = new List<SceneObject> { child }; break;
        }

        var first = world.Runtime.Instantiate(template);
        // The second copy of the same template must not log the warning again; Assert.Single below
        // relies on that.
        world.Runtime.Instantiate(template);
        var warnings = world.Runtime.Log.RecentLines().Where(l => l.Contains("warning:")).ToArray();
        // Only the start of the line is compared, cut to the expected length, so any advice that
        // follows in the message is free to change.
        if (warning is null) Assert.Empty(warnings);
        else Assert.Equal($"warning: Copying 'car': {warning}", Assert.Single(warnings)[..($"warning: Copying 'car': {warning}".Length)]);

        if (wiring == TemplateField.LambdaCapturingAChild)
        {
            // What the warning is about: the copy's listener still acts on the template's child.
            first.GetComponent<Holder>()!.Listener!();
            Assert.True(first.Find("wheel")!.ActiveSelf);
            Assert.False(child.ActiveSelf);
        }
        if (wiring == TemplateField.LambdaUsingOnlyTheComponent)
        {
            first.GetComponent<Holder>()!.Listener!();
            // ClickTwice was read from the template's component, yet the 2 is counted on the
            // copy's Wiring, even though the delegate was stored in a different component.
            Assert.Equal(2, first.GetComponent<Wiring>()!.Clicks);
        }
    }

    [Fact]
    public void CopyUnderAParent_KeepsTheTemplatesLocalPose_AndWakesAtOnce()
    {
        var events = new List<string>();
        SceneObject holder = null!;
        using var world = new TestWorld(("A", s =>
        {
            holder = s.Create("holder");
            holder.Transform.Position = new Vector3(0, 5, 0);
        })).Start("A");
        var template = SceneObject.CreateTemplate("thing");
        template.Transform.LocalPosition = new Vector3(1, 0, 0);
        // Adding a component to a template wakes nothing, so the list is still empty on the next
        // line.
        template.AddComponent<Recorder>().Events = events;
        Assert.Empty(events);

        var copy = world.Runtime.Instantiate(template, holder);
        // The copy has woken by now but wrote to its own duplicate of the list, so the template's
        // list stays empty. That duplicate started empty and therefore holds exactly the copy's
        // two moments.
        Assert.Empty(events);
        Assert.Equal(["thing:created", "thing:activated"], copy.GetComponent<Recorder>()!.Events); // lists are copied too
        Assert.Same(holder, copy.Parent);
        // The local offset is kept under the new parent: (0, 5, 0) + (1, 0, 0) = (1, 5, 0).
        Assert.Equal(new Vector3(1, 5, 0), copy.Transform.Position);
    }
}
