/*
 * Checks where cameras stand and which way they face by running a headless runtime for a counted
 * number of frames or seconds and then reading the camera's transform. The constructor builds a
 * scene with a car and a camera object; a test adds the camera behaviour it needs, sets its
 * values, and only then advances the host. Forward is +Z for an unrotated object, so "behind" an
 * unturned target means a smaller Z. Expected positions are worked out by hand and compared by
 * distance, since the results are floating point.
 */
using System.Numerics;
using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Rendering;
using Marrowdale.Engine.Scenes;

namespace Marrowdale.Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    private readonly GameRuntime _runtime = new(new RuntimeOptions { EchoLogToConsole = false });
    private readonly HeadlessHost _host;
    /// <summary>
    /// Filled in by the scene callback, so they are null until the constructor has started the
    /// scene.
    /// </summary>
    private SceneObject _target = null!, _camera = null!;

    public CameraTests()
    {
        _runtime.Scenes.Add(new SceneDefinition("Test", s =>
        {
            _target = s.Create("Car");
            _camera = s.Create("Camera");
            _camera.AddComponent<CameraView>();
        }));
        _host = new HeadlessHost(_runtime).Start("Test");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Compares the length of the difference, not each axis alone; the default tolerance is a
    /// thousandth of a unit.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, -1f, 1f)]     // looking down and forward
    [InlineData(-0.3f, 0.2f, -1f)]
    [InlineData(0f, -1f, 0f)]     // straight down: up is parallel, a side is picked
    public void LookRotation_TurnsForwardOntoTheDirection_AndKeepsUpUp(float x, float y, float z)
    {
        // Normalized first, since the rotated unit vector it is compared with has length 1.
        var direction = Vector3.Normalize(new Vector3(x, y, z));
        var q = CameraMath.LookRotation(direction, Vector3.UnitY);
        AssertNear(direction, Vector3.Transform(Vector3.UnitZ, q));
        var up = Vector3.Transform(Vector3.UnitY, q);
        // A dot product near 0 means the rotated up axis is still perpendicular to the view
        // direction, also in the straight-down case.
        Assert.True(MathF.Abs(Vector3.Dot(up, direction)) < 1e-4f);
        // Looking straight down leaves up horizontal, so its sign says nothing and the check is
        // skipped. For (0, -1, 1) the normalized Y is about -0.71, so it applies.
        if (MathF.Abs(direction.Y) < 0.99f) Assert.True(up.Y > 0, "the camera must not roll upside down");
    }

    [Fact]
    public void FollowCamera_JumpsBehindItsTargetOnTheFirstFrame_AndLooksAtIt()
    {
        _target.Transform.Position = new Vector3(10, 2, 5);
        _target.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); // facing +X
        var follow = _camera.AddComponent<FollowCamera>();
        follow.Target = _target.Transform;
        follow.Distance = 6;
        follow.Height = 2;
        follow.LookHeight = 1;

        _host.RunFrames(1);

        // Facing +X, behind is -X: 10 - 6 = 4, and the height gives 2 + 2 = 4. The aim point lies
        // LookHeight above the target, at (10, 3, 5).
        AssertNear(new Vector3(4, 4, 5), _camera.Transform.Position);
        var towards = Vector3.Normalize(new Vector3(10, 3, 5) - _camera.Transform.Position);
        AssertNear(towards, _camera.Transform.Forward);
    }

    [Fact]
    public void FollowCamera_GlidesAfterAMovingTarget_AndSettlesBehindIt()
    {
        var follow = _camera.AddComponent<FollowCamera>();
        follow.Target = _target.Transform;
        follow.Distance = 5;
        follow.Height = 2;
        _host.RunFrames(1);

        _target.Transform.Position = new Vector3(0, 0, 30); // a jump far ahead
        _host.RunFrames(1);
        float afterOneFrame = _camera.Transform.Position.Z;
        // The first frame put the camera at Z = -5, and the goal is now 30 - 5 = 25. The margins
        // of 0.1 rule out both standing still and arriving in one frame.
        Assert.InRange(afterOneFrame, -5f + 0.1f, 25f - 0.1f); // on its way, not there at once

        _host.RunSeconds(3);
        AssertNear(new Vector3(0, 2, 25), _camera.Transform.Position, 0.05f);
    }

    [Fact]
    public void FollowCamera_SwingsRoundBehindATargetThatTurns_AndSnapsForANewTarget()
    {
        var follow = _camera.AddComponent<FollowCamera>();
        follow.Target = _target.Transform;
        follow.Distance = 5;
        follow.Height = 0;
        follow.LookHeight = 0;
        _host.RunFrames(1);

        _target.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); // now faces +X
        _host.RunSeconds(4);
        AssertNear(new Vector3(-5, 0, 0), _camera.Transform.Position, 0.1f);

        var other = _runtime.CreateObject("Other");
        other.Transform.Position = new Vector3(100, 0, 0);
        follow.Target = other.Transform;
        _host.RunFrames(1);
        // A changed Target is placed in a single frame, unlike a moved one: 0 - 5 = -5 on Z behind
        // the unturned object, with no gliding from the old place.
        AssertNear(new Vector3(100, 0, -5), _camera.Transform.Position);
    }

    [Fact]
    public void FollowCamera_WithoutATarget_OrWithARemovedOne_StaysPut()
    {
        _camera.Transform.Position = new Vector3(1, 2, 3);
        var follow = _camera.AddComponent<FollowCamera>();
        _host.RunFrames(2);
        AssertNear(new Vector3(1, 2, 3), _camera.Transform.Position);

        follow.Target = _target.Transform;
        _host.RunFrames(1);
        var placed = _camera.Transform.Position;
        // The component still holds the removed object's transform here, and further frames must
        // leave the camera where it was last placed.
        _runtime.Remove(_target);
        _host.RunFrames(3);
        AssertNear(placed, _camera.Transform.Position);
    }

    [Fact]
    public void OrbitCamera_CirclesItsCentreAtItsSpeed_LookingAtTheCentre()
    {
        var orbit = _camera.AddComponent<OrbitCamera>();
        orbit.Center = new Vector3(5, 0, 5);
        orbit.Radius = 10;
        orbit.Height = 3;
        orbit.Speed = MathF.PI / 2; // a quarter turn per second

        _host.RunSeconds(1);

        // One second at a quarter turn per second gives an angle of π/2, which lies on the +X side
        // of the centre: 5 + 10 = 15, with Z back at the centre's 5.
        Assert.Equal(MathF.PI / 2, orbit.Angle, 3);
        AssertNear(new Vector3(15, 3, 5), _camera.Transform.Position, 0.01f);
        AssertNear(Vector3.Normalize(orbit.Center - _camera.Transform.Position), _camera.Transform.Forward);
    }

    [Fact]
    public void FixedCamera_LooksAtItsPoint()
    {
        _camera.Transform.Position = new Vector3(0, 10, -10);
        _camera.AddComponent<FixedCamera>().LookAt = Vector3.Zero;
        _host.RunFrames(1);
        // From (0, 10, -10) to the origin is (0, -10, 10), which normalizes to the same direction
        // as (0, -1, 1).
        AssertNear(Vector3.Normalize(new Vector3(0, -1, 1)), _camera.Transform.Forward);
    }
}
