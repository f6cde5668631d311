using System.Collections;
using System.Numerics;
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.Time;
using Marrowdale.Engine.UI;

namespace Marrowdale.Game.Gameplay;

/// <summary>Turns its object steadily about the world's vertical axis (the finish camera's pivot).</summary>
public sealed class FinishCameraRotation : Component, IEveryFrame
{
    /// <summary>Degrees per second of game time.</summary>
    public float cameraRotationSpeed;

    public void EveryFrame()
    {
        float degrees = cameraRotationSpeed * Clock.DeltaTime;
        if (degrees == 0) return;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);
        Transform.Rotation = Quaternion.Normalize(turn * Transform.Rotation);
    }
}

/// <summary>Widens its layout container once, 1 s after it comes up, to its child's width plus 200 units.</summary>
public sealed class ContainerWiddth : Component
{
    public const float ExtraWidth = 200f;
    public RectLayout? Child;
    public RectLayout? rect;

    protected override void FirstFrame()
    {
        rect = GetComponent<RectLayout>();
        StartSequence(Wait());
    }

    private IEnumerator Wait()
    {
        yield return Engine.Time.Wait.Seconds(1f);
        if (rect is null || Child is null) yield break;
        rect.SizeDelta = new Vector2(Child.Rect.Width + ExtraWidth, rect.Rect.Height);
    }
}

/// <summary>A cover over a screen while it settles: makes game time run and goes 7 s later.</summary>
public sealed class loadingPanel : Component
{
    public const float Seconds = 7f;

    protected override void FirstFrame()
    {
        Clock.TimeScale = 1f;
        Runtime.Remove(Object, Seconds);
    }
}

/// <summary>Two buttons' worth of shortcuts to the first two scenes of the build list.</summary>
#pragma warning disable CS8981 // the name the scenes are wired with
public sealed class test : Component
#pragma warning restore CS8981
{
    public void Scene() => Runtime.Scenes.Load(0);
    public void Scene1() => Runtime.Scenes.Load(1);
}
