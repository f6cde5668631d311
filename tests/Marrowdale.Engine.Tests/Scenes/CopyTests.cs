using System.Numerics;
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.UI;

namespace Marrowdale.Engine.Tests.Scenes;

public class CopyTests
{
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
    }

    [Fact]
    public void Copy_RepointsReferencesInsideTheHierarchy_AndSharesTheRest()
    {
        SceneObject template = null!, outside = null!;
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
        Assert.Equal([copy, copyChild, outside], copyWiring.Parts);
        Assert.Equal([copyChildWiring], copyWiring.Friends);
        Assert.NotSame(rootWiring.Numbers, copyWiring.Numbers);
        Assert.Equal([1, 2, 3], copyWiring.Numbers);
        Assert.Equal("red", copyWiring.Label);
        Assert.Equal(new Vector3(11, 0, 2), copyChild.Transform.Position);

        // A listener that is a method of a copied component follows the copy.
        copy.GetComponent<Button>()!.Click();
        Assert.Equal(1, copyWiring.Clicks);
        Assert.Equal(0, rootWiring.Clicks);
        Assert.False(template.ActiveInHierarchy);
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
        template.AddComponent<Recorder>().Events = events;
        Assert.Empty(events);

        var copy = world.Runtime.Instantiate(template, holder);
        Assert.Empty(events);
        Assert.Equal(["thing:created", "thing:activated"], copy.GetComponent<Recorder>()!.Events); // lists are copied too
        Assert.Same(holder, copy.Parent);
        Assert.Equal(new Vector3(1, 5, 0), copy.Transform.Position);
    }
}
