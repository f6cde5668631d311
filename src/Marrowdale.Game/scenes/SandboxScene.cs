/*
 * Builds a small 3D scene with a text canvas over it, moved by two private components.
 * SpinningBlock lays out the slab, block and camera on its own, so another scene can call it
 * without the canvas; Build calls it first and then adds the title and clock. Spinner sets the
 * block's rotation each frame, while SecondsCounter runs a sequence that rewrites the text on its
 * own object.
 */
using System.Collections;
using System.Numerics;
using Marrowdale.Engine.Rendering;
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.Time;
using Marrowdale.Engine.UI;

namespace Marrowdale.Game.Scenes;

/// <summary>A small scene for trying the engine: a block on a slab, a camera, a title and a clock text.</summary>
public sealed class SandboxScene : IGameScene
{
    public string Name => SceneNames.Sandbox;
    public int BuildOrder => 100;

    /// <summary>A slab, a block spinning on it and a camera looking at both: a plain 3D scene for debug screens.</summary>
    public static void SpinningBlock(SceneBuilder scene)
    {
        var slab = scene.Create("Slab");
        slab.AddComponent<MeshRenderer>().Size = new Vector3(12, 0.5f, 12);
        var block = scene.Create("Block");
        block.Transform.Position = new Vector3(0, 1.25f, 0);
        block.AddComponent<MeshRenderer>().Color = new Rgba(230, 120, 60);
        block.AddComponent<Spinner>();
        var camera = scene.Create("Camera");
        camera.Transform.Position = new Vector3(0, 6, -10);
        // The pitch is in radians: 0.5 is about 29 degrees down, so from 6 up and 10 back the view
        // meets the ground about one unit past the block.
        camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0, 0.5f, 0);
        camera.AddComponent<CameraView>();
    }

    public void Build(SceneBuilder scene)
    {
        SpinningBlock(scene);

        var canvas = scene.Create("Canvas");
        canvas.AddComponent<Canvas>();
        var title = scene.Create("Title", canvas);
        title.AddComponent<RectLayout>().Place(new Vector2(0.5f, 0.1f), new Vector2(1200, 120));
        title.AddComponent<Text>().Value = "Marrowdale";
        var clock = scene.Create("Clock", canvas);
        clock.AddComponent<RectLayout>().Place(new Vector2(0.5f, 0.9f), new Vector2(800, 80));
        clock.AddComponent<Text>();
        clock.AddComponent<SecondsCounter>();
    }

    private sealed class Spinner : Component, IEveryFrame
    {
        /// <summary>
        /// The angle comes from the clock itself, not from adding steps, so the frame rate cannot
        /// change the speed: one radian a second, a full turn in about 6.3 seconds.
        /// </summary>
        public void EveryFrame() =>
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)Clock.Time);
    }

    private sealed class SecondsCounter : Component
    {
        protected override void FirstFrame() => StartSequence(Count());

        private IEnumerator Count()
        {
            // The Text must already be on this object, as Build arranges.
            var text = GetComponent<Text>()!;
            var second = new WaitSeconds(1f);
            for (int i = 0; ; i++)
            {
                text.Value = $"{i} s of game time";
                yield return second;
            }
        }
    }
}
