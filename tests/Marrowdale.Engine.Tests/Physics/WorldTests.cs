/*
 * Checks the physics world apart from its contact messages: how transforms and bodies follow each
 * other, when steps are run, how the centre of mass and ray casts behave, and which bodies get
 * into the world. A test builds its scene in a callback, lets Start run it and then drives the
 * host by seconds or frames. The expected heights and distances follow from the collider sizes,
 * which are full edge lengths, so moving or resizing a body means working them out again.
 */
using System.Numerics;
using Marrowdale.Engine.Physics;

namespace Marrowdale.Engine.Tests.Physics;

public sealed class WorldTests
{
    [Fact]
    public void TransformFollowsADynamicBody_AndAStaticBodyFollowsItsTransform()
    {
        PhysicsBody floor = null!, box = null!;
        using var w = new TestWorld(("S", s =>
        {
            floor = s.CreateBody("Floor", BodyKind.Static, Vector3.Zero, Collider.Box(new Vector3(10, 1, 10)));
            box = s.CreateBody("Box", BodyKind.Dynamic, new Vector3(0, 5, 0), Collider.Box(Vector3.One));
        })).Start("S");
        w.Host.RunSeconds(2f);
        // At rest the centre is at 0.5 for the floor's top plus 0.5 for half the box, which is
        // 1.0.
        Assert.InRange(box.Transform.Position.Y, 0.95f, 1.05f);

        floor.Transform.Position = new Vector3(0, 0, 30); // moved away by game code: the box falls
        w.Host.RunSeconds(1f);
        Assert.True(box.Transform.Position.Y < -1f);
    }

    [Fact]
    public void NothingSteps_WhileTheTimeScaleIsZero()
    {
        PhysicsBody box = null!;
        using var w = new TestWorld(("S", s => box = s.CreateBody("Box", BodyKind.Dynamic, new Vector3(0, 5, 0), Collider.Box(Vector3.One)))).Start("S");
        // The box is already falling when time stops, so the checks below catch motion that
        // carries on as well as motion that starts.
        w.Host.RunSeconds(0.5f);
        var world = PhysicsWorld.Of(w.Runtime);
        long steps = world.StepsRun;
        var at = box.Transform.Position;
        w.Runtime.Clock.TimeScale = 0;
        w.Host.RunSeconds(1f);
        Assert.Equal(steps, world.StepsRun);
        // Compared exactly, so not even a smoothed position may creep on between steps.
        Assert.Equal(at, box.Transform.Position);
    }

    [Fact]
    public void LowCentreOfMass_RightsATiltedBody()
    {
        PhysicsBody low = null!, high = null!;
        using var w = new TestWorld(("S", s =>
        {
            s.CreateBody("Floor", BodyKind.Static, Vector3.Zero, Collider.Box(new Vector3(40, 1, 40)));
            var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
            // The collider is shifted up by 1, so the object's origin lies at the middle of the
            // box's base and the box spans y from 0 to 2 in its own space.
            low = s.CreateBody("Low", BodyKind.Dynamic, new Vector3(-5, 1.6f, 0), Collider.Box(new Vector3(1, 2, 1), new Vector3(0, 1, 0)));
            // A box 1 wide tips over once it leans past atan(0.5 / h), with h the height of its
            // centre of mass. For 0.1 that is about 79 degrees and for 1.9 about 15, so the same
            // lean of 0.5 rad, about 29 degrees, lets this one right itself and topples the other.
            low.CenterOfMass = new Vector3(0, 0.1f, 0);
            low.Transform.Rotation = tilt;
            high = s.CreateBody("High", BodyKind.Dynamic, new Vector3(5, 1.6f, 0), Collider.Box(new Vector3(1, 2, 1), new Vector3(0, 1, 0)));
            high.CenterOfMass = new Vector3(0, 1.9f, 0);
            high.Transform.Rotation = tilt;
        })).Start("S");
        w.Host.RunSeconds(3f);
        // An up vector with y above 0.99 leans by less than about 8 degrees; one below 0.5 leans
        // by more than 60.
        Assert.True(low.Transform.Up.Y > 0.99f, $"low: up.y {low.Transform.Up.Y}");
        Assert.True(high.Transform.Up.Y < 0.5f, $"high: up.y {high.Transform.Up.Y}");
    }

    [Fact]
    public void RayCasts_HitMeshesFromTheFrontOnly_SkipTriggersUnlessAsked_AndSkipTheIgnoredBody()
    {
        PhysicsBody deck = null!, zone = null!, box = null!;
        using var w = new TestWorld(("S", s =>
        {
            // One quad facing up: (v1-v0) x (v2-v0) points up for this winding.
            deck = s.CreateBody("Deck", BodyKind.Static, Vector3.Zero,
                Collider.Mesh([new(-5, 0, -5), new(5, 0, -5), new(-5, 0, 5), new(5, 0, 5)], [0, 2, 1, 1, 2, 3]));
            zone = s.CreateBody("Zone", BodyKind.Trigger, new Vector3(0, 3, 0), Collider.Box(new Vector3(2, 1, 2)));
            box = s.CreateBody("Box", BodyKind.Static, new Vector3(3, 5, 0), Collider.Box(Vector3.One));
        })).Start("S");
        var world = PhysicsWorld.Of(w.Runtime);

        // The ray goes straight through the zone at y = 3 and must still report the deck, since
        // triggers are left out by default.
        Assert.True(world.RayCast(new Vector3(0.1f, 10, 0.1f), -Vector3.UnitY, 20, out var hit));
        Assert.Same(deck, hit.Body);
        Assert.Equal(10f, hit.Distance, 3);
        // The normal follows from the winding: the first triangle's edges are (0, 0, 10) and (10,
        // 0, 0), and their cross product points along +Y.
        Assert.True(hit.Normal.Y > 0.99f);

        // The ray runs from y = -2 to 2.5 and so crosses the deck, but from behind.
        Assert.False(world.RayCast(new Vector3(0.1f, -2, 0.1f), Vector3.UnitY, 4.5f, out _), "the back of the deck lets rays through");

        Assert.True(world.RayCast(new Vector3(0.1f, 10, 0.1f), -Vector3.UnitY, 20, out hit, hitTriggers: true));
        Assert.Same(zone, hit.Body);
        // The zone's top is at 3 + 0.5 = 3.5, and 10 - 3.5 = 6.5.
        Assert.Equal(6.5f, hit.Distance, 3);

        Assert.True(world.RayCast(new Vector3(3, 10, 0), -Vector3.UnitY, 20, out hit));
        Assert.Same(box, hit.Body);
        // The ray starts at the centre of the box, so it can reach the deck below only if the box
        // is left out.
        Assert.True(world.RayCast(new Vector3(3, 5, 0), -Vector3.UnitY, 20, out hit, ignore: box));
        Assert.Same(deck, hit.Body);

        // The ray ends at y = 5, well above the deck.
        Assert.False(world.RayCast(new Vector3(0, 10, 0), -Vector3.UnitY, 5, out _), "nothing within reach");
    }

    [Fact]
    public void ADynamicBodyMadeOfAMesh_IsLeftOut_WithAClearLogLine()
    {
        PhysicsBody odd = null!;
        using var w = new TestWorld(("S", s => odd = s.CreateBody("Odd", BodyKind.Dynamic, Vector3.Zero,
            Collider.Mesh([new(0, 0, 0), new(0, 0, 1), new(1, 0, 0)], [0, 1, 2])))).Start("S");
        w.Host.RunFrames(3);
        Assert.False(odd.IsInWorld);
        // The log is checked when the world is disposed, so the expected line may be named after
        // it was written. If it never came, the test would fail too.
        w.Errors.Expect("'Odd': a triangle mesh cannot be part of a dynamic body");
    }

    [Fact]
    public void ACopyOfAnObject_GetsABodyOfItsOwn()
    {
        PhysicsBody box = null!;
        using var w = new TestWorld(("S", s => box = s.CreateBody("Box", BodyKind.Dynamic, new Vector3(0, 5, 0), Collider.Box(Vector3.One)))).Start("S");
        var world = PhysicsWorld.Of(w.Runtime);
        var copy = w.Runtime.Instantiate(box.Object, position: new Vector3(10, 5, 0)).GetComponent<PhysicsBody>()!;
        // The copy's body is in the world as soon as Instantiate returns; no frame has run yet.
        Assert.Equal(2, world.BodyCount);
        w.Host.RunSeconds(0.5f);
        Assert.Equal(10f, copy.Transform.Position.X, 3);
        Assert.Equal(0f, box.Transform.Position.X, 3);
        Assert.True(copy.Transform.Position.Y < 5f);
        w.Runtime.Remove(copy.Object);
        w.Host.RunFrames(1);
        Assert.Equal(1, world.BodyCount);
        // Removing the copy must take out its own body and leave the one it was copied from.
        Assert.True(box.IsInWorld);
    }
}
