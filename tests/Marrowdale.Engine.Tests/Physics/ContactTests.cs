/*
 * Checks which contact messages the physics world delivers, how often and in which step, when
 * bodies meet, rest, sleep, move, are switched off or are removed. A test builds a one-scene
 * TestWorld, puts a ContactLog on the objects whose messages matter, runs the host for a while and
 * compares the log with the exact sequence expected. Bodies are created inside the scene callback
 * and kept in locals, which are filled once Start has returned. Box sizes are full edge lengths,
 * so a box of height 1 at y = 0 has its top at 0.5.
 */
using System.Numerics;
using Marrowdale.Engine.Physics;
using Marrowdale.Engine.Scenes;

namespace Marrowdale.Engine.Tests.Physics;

public sealed class ContactTests
{
    [Fact]
    public void BallFallingThroughATrigger_GetsOneBeginAndOneEnd_BothSidesHearIt_AndItIsNotPushed()
    {
        PhysicsBody ball = null!, gate = null!, twin = null!;
        using var w = new TestWorld(("S", s =>
        {
            gate = s.CreateBody("Gate", BodyKind.Trigger, new Vector3(0, 5, 0), Collider.Box(new Vector3(4, 1, 4)));
            ball = s.CreateBody("Ball", BodyKind.Dynamic, new Vector3(0, 10, 0), Collider.Sphere(0.5f));
            // A compound: two shapes of one body must still count as one contact.
            ball.AddCollider(Collider.Sphere(0.4f, new Vector3(0.3f, 0, 0)));
            ball.Object.AddComponent<ContactLog>();
            gate.Object.AddComponent<ContactLog>();
            // The twin has the same shapes and start height but stands 20 to the side, clear of
            // the gate, so it shows how an undisturbed fall looks.
            twin = s.CreateBody("Twin", BodyKind.Dynamic, new Vector3(20, 10, 0), Collider.Sphere(0.5f));
            twin.AddCollider(Collider.Sphere(0.4f, new Vector3(0.3f, 0, 0)));
        })).Start("S");

        w.Host.RunSeconds(2.5f);

        var ballLog = ball.Object.GetComponent<ContactLog>()!;
        var gateLog = gate.Object.GetComponent<ContactLog>()!;
        // The whole sequence is compared, so a second begin from the ball's other shape would fail
        // here.
        Assert.Equal(["trigger-begin", "trigger-end"], ballLog.Entries.Select(e => e.Kind));
        Assert.All(ballLog.Entries, e => Assert.Equal("Gate", e.Other));
        Assert.Equal(["trigger-begin", "trigger-end"], gateLog.Entries.Select(e => e.Kind));
        Assert.True(ball.Transform.Position.Y < 0, "it fell straight through");
        // It fell just like its twin that met no trigger: the trigger took nothing away.
        Assert.Equal(twin.Velocity.Y, ball.Velocity.Y, 3);
        Assert.Equal(twin.Transform.Position.Y, ball.Transform.Position.Y, 3);
    }

    /// <summary>
    /// A kinematic body can be moved by writing its transform or by giving it a velocity; the
    /// contact must be reported alike for both.
    /// </summary>
    public enum FanDrive { ByTransform, ByVelocity }

    [Theory]
    [InlineData(FanDrive.ByTransform)]
    [InlineData(FanDrive.ByVelocity)]
    public void BodyPinnedOnATurningKinematicFan_ContinuesOnEveryStep_AndEndsOnceWhenItLeaves(FanDrive drive)
    {
        PhysicsBody fan = null!, box = null!;
        using var w = new TestWorld(("S", s =>
        {
            // A cross of two blades (two shapes, one body) turning about the vertical; the box lies across both.
            fan = s.CreateBody("Fan", BodyKind.Kinematic, Vector3.Zero,
                Collider.Box(new Vector3(6, 0.4f, 1)), Collider.Box(new Vector3(1, 0.4f, 6)));
            fan.Object.Tag = "Fan";
            // Both branches aim at the same turn: 1.5 rad/s here, and 1.5 * 0.02 = 0.03 rad per
            // fixed step in TurnByTransform.
            if (drive == FanDrive.ByVelocity) fan.AngularVelocity = new Vector3(0, 1.5f, 0);
            else fan.Object.AddComponent<TurnByTransform>();
            // The blades' top is at 0.2 and the box's underside at 0.6 - 0.4 = 0.2, so the box
            // starts out just touching and has no fall to bounce from.
            box = s.CreateBody("Trolley", BodyKind.Dynamic, new Vector3(0, 0.6f, 0), Collider.Box(new Vector3(1.4f, 0.8f, 1.4f)));
            box.Mass = 20;
            box.Object.AddComponent<ContactLog>();
        })).Start("S");

        var log = box.Object.GetComponent<ContactLog>()!;
        w.Host.RunSeconds(3f);
        var world = PhysicsWorld.Of(w.Runtime);
        Assert.Equal(1, log.Count("solid-begin"));
        // Single also fails on a second begin, which would mean that the two blades were counted
        // as two contacts or that the contact broke off and started anew.
        long began = log.Entries.Single(e => e.Kind == "solid-begin").Step;
        var steps = log.Entries.Where(e => e.Kind == "solid-continues").Select(e => e.Step).ToArray();
        // Expects one message for each step after the begin, with no gap and no double: with a
        // begin in step 1 and 150 steps run, the list must be 2 to 150.
        Assert.Equal(Enumerable.Range((int)began + 1, (int)(world.StepsRun - began)).Select(i => (long)i), steps);
        Assert.All(log.Entries, e => Assert.Equal("Fan", e.Other));
        // Without this the message checks could pass on a box that merely sits there while the fan
        // slides round beneath it.
        Assert.True(MathF.Abs(box.AngularVelocity.Y) > 0.5f, "the fan carries the box round");

        // Lifts the box clear of the blades in one jump, so the contact has to end without the
        // bodies sliding apart.
        box.Teleport(new Vector3(0, 8, 0), Quaternion.Identity);
        w.Host.RunSeconds(0.5f);
        Assert.Equal(1, log.Count("solid-end"));
        long ended = log.Entries.Single(e => e.Kind == "solid-end").Step;
        // The comparison includes the step of the end itself: a step that reports the end may not
        // also report that the contact continues.
        Assert.DoesNotContain(log.Entries, e => e.Kind == "solid-continues" && e.Step >= ended);
    }

    [Fact]
    public void DeactivatingAnObjectInContact_SendsTheOtherSideOneSolidEnd_AndActivatingItPutsItBack()
    {
        PhysicsBody floor = null!, box = null!;
        using var w = new TestWorld(("S", s =>
        {
            floor = s.CreateBody("Floor", BodyKind.Static, Vector3.Zero, Collider.Box(new Vector3(20, 1, 20)));
            floor.Object.AddComponent<ContactLog>();
            // The floor's top is at 0.5 and the box's underside at 0.7, so the box drops 0.2 and
            // makes contact well within the first second.
            box = s.CreateBody("Box", BodyKind.Dynamic, new Vector3(0, 1.2f, 0), Collider.Box(Vector3.One));
        })).Start("S");
        var world = PhysicsWorld.Of(w.Runtime);
        var log = floor.Object.GetComponent<ContactLog>()!;
        w.Host.RunSeconds(1f);
        Assert.Equal(1, log.Count("solid-begin"));
        int bodies = world.BodyCount;

        box.Object.SetActive(false);
        // No frame runs between SetActive and this check, so the end must be delivered, and the
        // body taken out of the world, during the call itself.
        Assert.Equal(1, log.Count("solid-end"));
        Assert.Equal(bodies - 1, world.BodyCount);
        w.Host.RunSeconds(0.5f);
        // Running on must not send the end again when the next steps find the pair gone.
        Assert.Equal(1, log.Count("solid-end"));

        // Moved while it is inactive and has no body in the world; the checks below show that the
        // body comes back at this place and not where it was taken out.
        box.Transform.Position = new Vector3(3, 3, 0);
        box.Object.SetActive(true);
        Assert.Equal(bodies, world.BodyCount);
        w.Host.RunSeconds(2f);
        // Coming back counts as a new contact, so the floor hears a second begin after the box has
        // landed.
        Assert.Equal(2, log.Count("solid-begin"));
        Assert.InRange(box.Transform.Position.Y, 0.95f, 1.05f); // fell from where it was put and came to rest
        Assert.InRange(box.Transform.Position.X, 2.9f, 3.1f);
    }

    [Fact]
    public void RemovingAnObjectInsideATrigger_EndsTheTriggerContact()
    {
        PhysicsBody zone = null!, box = null!;
        using var w = new TestWorld(("S", s =>
        {
            // Spans y from -0.5 to 2.5, so the box at y = 2 is inside from the start. The floor
            // overlaps the zone too, yet the log must hold a single begin: the static floor is not
            // reported to the trigger.
            zone = s.CreateBody("Zone", BodyKind.Trigger, new Vector3(0, 1, 0), Collider.Box(new Vector3(6, 3, 6)));
            zone.Object.AddComponent<ContactLog>();
            s.CreateBody("Floor", BodyKind.Static, Vector3.Zero, Collider.Box(new Vector3(20, 1, 20)));
            box = s.CreateBody("Box", BodyKind.Dynamic, new Vector3(0, 2f, 0), Collider.Box(Vector3.One));
        })).Start("S");
        var log = zone.Object.GetComponent<ContactLog>()!;
        w.Host.RunSeconds(0.5f);
        Assert.Equal(1, log.Count("trigger-begin"));
        w.Runtime.Remove(box.Object);
        // One frame is run before the log is read, so the test does not ask for the end to arrive
        // within Remove itself.
        w.Host.RunFrames(1);
        Assert.Equal(["trigger-begin", "trigger-end"], log.Entries.Select(e => e.Kind));
    }

    /// <summary>A box resting on a floor inside a trigger zone that logs its contacts.</summary>
    private static TestWorld BoxInTriggerOnFloor(out PhysicsBody zone, out PhysicsBody box, out ContactLog log)
    {
        // A lambda cannot capture out parameters, so the scene callback fills these locals and
        // they are copied out after Start has run it.
        PhysicsBody z = null!, b = null!;
        var w = new TestWorld(("S", s =>
        {
            z = s.CreateBody("Zone", BodyKind.Trigger, new Vector3(0, 1, 0), Collider.Box(new Vector3(6, 3, 6)));
            z.Object.AddComponent<ContactLog>();
            s.CreateBody("Floor", BodyKind.Static, Vector3.Zero, Collider.Box(new Vector3(20, 1, 20)));
            b = s.CreateBody("Box", BodyKind.Dynamic, new Vector3(0, 1.2f, 0), Collider.Box(Vector3.One));
        })).Start("S");
        (zone, box, log) = (z, b, z.Object.GetComponent<ContactLog>()!);
        return w;
    }

    [Fact]
    public void ABodyFallingAsleepInsideATrigger_IsNotReportedAsLeavingIt()
    {
        using var w = BoxInTriggerOnFloor(out var zone, out var box, out var log);
        // The limit is 600 host frames, ten seconds; without the assert a box that stays awake
        // would let the test pass without testing sleep.
        Assert.True(w.Host.RunUntil(() => box.IsSleeping, 60 * 10), "the box never fell asleep");
        w.Host.RunSeconds(3f);
        // A sleeping body takes no active part in the simulation, so its missing activity must not
        // be taken for an exit during these three seconds.
        Assert.Equal(["trigger-begin"], log.Entries.Select(e => e.Kind));

        box.Teleport(new Vector3(0, 1.2f, 20), Quaternion.Identity); // carried out: a real exit
        w.Host.RunSeconds(0.2f);
        Assert.Equal(["trigger-begin", "trigger-end"], log.Entries.Select(e => e.Kind));
    }

    [Fact]
    public void ATriggerMovedAwayFromASleepingBody_IsLeft()
    {
        using var w = BoxInTriggerOnFloor(out var zone, out var box, out var log);
        Assert.True(w.Host.RunUntil(() => box.IsSleeping, 60 * 10));
        // Nothing touches the box here, so the exit has to be noticed from the trigger's move
        // alone, while the other body is asleep.
        zone.Transform.Position = new Vector3(0, 1, 30); // game code moves the checkpoint away
        w.Host.RunSeconds(0.2f);
        Assert.Equal(["trigger-begin", "trigger-end"], log.Entries.Select(e => e.Kind));
    }

    [Fact]
    public void AListenerThatDeactivatesItsObjectDuringDelivery_EndsItsContact_AndDropsTheUndeliveredOnesWhole()
    {
        PhysicsBody a = null!, b = null!, pickup = null!;
        using var w = new TestWorld(("S", s =>
        {
            // Spans y from 2.5 to 3.5. Both balls have radius 0.5 and start at y = 6, one on
            // either side of the middle, so they reach it together when their centres are at 4.
            pickup = s.CreateBody("Pickup", BodyKind.Trigger, new Vector3(0, 3, 0), Collider.Box(new Vector3(4, 1, 4)));
            pickup.Object.AddComponent<ContactLog>();
            pickup.Object.AddComponent<VanishOnTouch>();
            a = s.CreateBody("A", BodyKind.Dynamic, new Vector3(-1, 6, 0), Collider.Sphere(0.5f));
            b = s.CreateBody("B", BodyKind.Dynamic, new Vector3(1, 6, 0), Collider.Sphere(0.5f));
            a.Object.AddComponent<ContactLog>();
            b.Object.AddComponent<ContactLog>();
        })).Start("S");
        w.Host.RunSeconds(1.5f);
        Assert.False(pickup.IsInWorld);
        // Both balls reach the pickup in the same step. The first pair delivered makes it vanish: that ball hears
        // begin and end; the other pair is dropped whole, so no ball hears an end without a begin.
        var heard = new[] { a, b }.Select(x => string.Join(",", x.Object.GetComponent<ContactLog>()!.Entries.Select(e => e.Kind))).Order().ToArray();
        // The order of delivery between the two pairs is left open: the histories are sorted, so
        // either ball may be the one that heard nothing.
        Assert.Equal(["", "trigger-begin,trigger-end"], heard);
        // The pickup's own listeners went inactive with it, so they hear no end.
        Assert.Equal(["trigger-begin"], pickup.Object.GetComponent<ContactLog>()!.Entries.Select(e => e.Kind));
    }

    /// <summary>
    /// The floor may be moved directly or by way of its parent; in the second case its own local
    /// position does not change, yet the body has to follow.
    /// </summary>
    public enum FloorMove { Itself, ByItsParent }

    [Theory]
    [InlineData(FloorMove.Itself)]
    [InlineData(FloorMove.ByItsParent)]
    public void ABoxAsleepOnAFloor_StillTouchesItEveryStep_UntilGameCodeMovesTheFloorAway(FloorMove move)
    {
        PhysicsBody floor = null!, box = null!;
        using var w = new TestWorld(("S", s =>
        {
            var platform = s.Create("Platform");
            floor = s.CreateBody("Floor", BodyKind.Static, Vector3.Zero, Collider.Box(new Vector3(10, 1, 10)));
            floor.Transform.SetParent(platform.Transform);
            box = s.CreateBody("Box", BodyKind.Dynamic, new Vector3(0, 1.5f, 0), Collider.Box(Vector3.One));
            box.Object.AddComponent<ContactLog>();
        })).Start("S");
        var log = box.Object.GetComponent<ContactLog>()!;
        var world = PhysicsWorld.Of(w.Runtime);
        Assert.True(w.Host.RunUntil(() => box.IsSleeping, 60 * 10), "the box never fell asleep");
        // Counting starts from here, so the messages from the time before the box fell asleep are
        // left out of the comparison below.
        long asleepFrom = world.StepsRun;
        w.Host.RunSeconds(2f);
        // Proves that the box slept through the two seconds, so the messages counted next belong
        // to a resting pair.
        Assert.True(box.IsSleeping);
        // Resting pairs are not read from the solver, yet they keep touching on every step.
        Assert.Equal(world.StepsRun - asleepFrom, log.Entries.Count(e => e.Kind == "solid-continues" && e.Step > asleepFrom));
        Assert.Equal(0, log.Count("solid-end"));

        var moved = move == FloorMove.Itself ? floor.Transform : floor.Transform.Parent!;
        // The floor reaches 5 from its centre, so at z = 30 nothing is left under the box; it must
        // wake up and fall although nothing touched it.
        moved.Position = new Vector3(0, 0, 30);
        w.Host.RunSeconds(1f);
        Assert.True(box.Transform.Position.Y < -1f, $"the box stayed at {box.Transform.Position}");
        Assert.Equal(1, log.Count("solid-end"));
        // The end must also be the last entry: a late message that the contact continues would
        // stand after it.
        Assert.Equal(("solid-end", "Floor"), (log.Entries[^1].Kind, log.Entries[^1].Other));
    }

    private sealed class VanishOnTouch : Component, IContactListener
    {
        /// <summary>
        /// Deactivates its own object from inside the callback, which takes the body out of the
        /// world while contacts of the same step are still waiting to be delivered.
        /// </summary>
        public void TriggerBegin(SceneObject other) => Object.SetActive(false);
    }

    private sealed class TurnByTransform : Component, IFixedStep
    {
        /// <summary>
        /// Turns the body by writing its transform once per fixed step and sets no velocity, so the
        /// engine has to work out the motion from the change of pose.
        /// </summary>
        public void FixedStep() => Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.5f * 0.02f) * Transform.Rotation;
    }
}
