using System.Numerics;
using Marrowdale.Engine.Scenes;

namespace Marrowdale.Engine.Rendering;

/// <summary>Rotations for cameras: +Z of the object points along the view, +Y stays up.</summary>
public static class CameraMath
{
    /// <summary>The rotation that turns +Z into <paramref name="forward"/> with +Y as close to <paramref name="up"/> as it can be.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-10f) return Quaternion.Identity;
        var z = Vector3.Normalize(forward);
        var x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-10f) x = Vector3.Cross(MathF.Abs(z.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY, z);
        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>The fraction of the way to go this frame for an exponential follow of <paramref name="sharpness"/> per second.</summary>
    public static float Approach(float sharpness, float dt) => sharpness <= 0 ? 1f : 1f - MathF.Exp(-sharpness * dt);
}

/// <summary>
/// Follows a target from behind and above, smoothly. Put it on the object that has the <see cref="CameraView"/>.
/// The camera sits <see cref="Distance"/> behind the target along its flat heading and <see cref="Height"/> above it,
/// and looks at a point <see cref="LookHeight"/> above the target. It jumps into place on its first frame and
/// whenever the target changes (or <see cref="Snap"/> is called), and glides after that.
/// </summary>
public sealed class FollowCamera : Component, ILateFrame
{
    private Transform? _target;
    private bool _snap = true;
    private Vector3 _heading = Vector3.UnitZ;

    public Transform? Target { get => _target; set { if (_target != value) { _target = value; _snap = true; } } }
    public float Distance { get; set; } = 7.5f;
    public float Height { get; set; } = 3f;
    public float LookHeight { get; set; } = 1f;
    /// <summary>How quickly the camera closes in on its place, per second (0 = no smoothing).</summary>
    public float Smoothing { get; set; } = 6f;
    /// <summary>How quickly it swings round behind the target as the target turns, per second (0 = at once).</summary>
    public float TurnSmoothing { get; set; } = 4f;

    /// <summary>Puts the camera in place at once on the next late frame (after a respawn, say).</summary>
    public void Snap() => _snap = true;

    public void LateFrame()
    {
        if (_target is null || !_target.Object.IsLive) return;
        float dt = Clock.UnscaledDeltaTime;
        var flat = _target.Forward with { Y = 0 };
        if (flat.LengthSquared() > 1e-6f) flat = Vector3.Normalize(flat);
        else flat = _heading;

        _heading = _snap ? flat : Vector3.Normalize(Vector3.Lerp(_heading, flat, CameraMath.Approach(TurnSmoothing, dt)) + flat * 1e-4f);
        var focus = _target.Position + Vector3.UnitY * LookHeight;
        var wanted = _target.Position - _heading * Distance + Vector3.UnitY * Height;
        var position = _snap ? wanted : Vector3.Lerp(Transform.Position, wanted, CameraMath.Approach(Smoothing, dt));
        _snap = false;
        Transform.SetPositionAndRotation(position, CameraMath.LookRotation(focus - position, Vector3.UnitY));
    }
}

/// <summary>A camera that stays where it is put and looks at one point.</summary>
public sealed class FixedCamera : Component, ILateFrame
{
    public Vector3 LookAt { get; set; }

    public void LateFrame()
    {
        var position = Transform.Position;
        if ((LookAt - position).LengthSquared() > 1e-8f)
            Transform.Rotation = CameraMath.LookRotation(LookAt - position, Vector3.UnitY);
    }
}

/// <summary>A camera that turns round a point at a steady speed (menus, showcases), looking at it.</summary>
public sealed class OrbitCamera : Component, ILateFrame
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 20f;
    public float Height { get; set; } = 8f;
    /// <summary>Radians per second of real time; negative turns the other way.</summary>
    public float Speed { get; set; } = 0.15f;
    /// <summary>Current angle round the centre, in radians (0 puts the camera on -Z of the centre).</summary>
    public float Angle { get; set; }

    public void LateFrame()
    {
        Angle += Speed * Clock.UnscaledDeltaTime;
        var position = Center + new Vector3(MathF.Sin(Angle) * Radius, Height, -MathF.Cos(Angle) * Radius);
        Transform.SetPositionAndRotation(position, CameraMath.LookRotation(Center - position, Vector3.UnitY));
    }
}
