/*
 * Builds a circuit world and a UI over it, both shaped by one ShowcaseSettings object. Build looks
 * the settings up as a runtime service, then BuildWorld creates ground, track, cars, props and
 * cameras, and BuildUi creates the panels and the card strip. BuildUi hands the widgets that
 * change to ShowcaseState, which counts presses and moves the bar from the game clock each frame.
 * ShowcaseState also registers a ShowcaseReport, which reads the live state whenever it is written
 * out.
 */
using System.Numerics;
using System.Text.Json;
using Marrowdale.Engine.Audio;
using Marrowdale.Game.Audio;
using Marrowdale.Vehicles;
using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Input;
using Marrowdale.Engine.Rendering;
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.UI;

using Marrowdale.Game.LevelContent;

namespace Marrowdale.Game.Scenes;

/// <summary>Settings of the showcase, set as a runtime service before the scene is loaded (the frame benchmark does).</summary>
public sealed class ShowcaseSettings
{
    /// <summary>Extra lit meshes scattered round the track (trees count two: trunk and crown).</summary>
    public int Props { get; init; } = 140;
    /// <summary>
    /// Hidden makes BuildUi leave the OnScreenControls component out altogether; any other mode is
    /// passed on to it.
    /// </summary>
    public OnScreenControlMode Controls { get; init; } = OnScreenControlMode.SteeringWheel;
    /// <summary>Cars lap the circuit; off, they stay where they start (steady frames for measuring).</summary>
    public bool Animate { get; init; } = true;
    /// <summary>Watch the orange car from behind with the follow camera instead of turning round the circuit.</summary>
    public bool FollowCar { get; init; }
}

/// <summary>
/// A debug scene that shows what the window draws: a floating circuit with a jump over a ground plane, cars built from
/// primitives, trees, a panel with a counting button, a filling bar and a strip of cards that scrolls.
/// </summary>
public sealed class ShowcaseScene : IGameScene
{
    public const float DeckHeight = 6f;
    public static readonly Rgba PanelColor = new(26, 36, 56);
    public static readonly Rgba Asphalt = new(62, 68, 82);
    public static readonly Rgba Orange = new(244, 138, 36);
    public string Name => SceneNames.Showcase;
    public int BuildOrder => 90;

    public void Build(SceneBuilder scene)
    {
        // The service is optional: without one the defaults apply, which means 140 props, a
        // steering wheel, moving cars and the orbiting camera.
        var settings = scene.Runtime.FindService<ShowcaseSettings>() ?? new ShowcaseSettings();
        BuildWorld(scene, settings);
        BuildUi(scene, settings);
    }

    // ---- the world ----

    private static void BuildWorld(SceneBuilder scene, ShowcaseSettings settings)
    {
        var ground = scene.Create("Ground");
        ground.Tag = "Ground";
        var plane = ground.AddComponent<MeshRenderer>();
        plane.Shape = MeshShape.Plane;
        plane.Size = new Vector3(900, 1, 900);
        plane.Color = new Rgba(104, 150, 84);

        var track = scene.Create("Track");
        foreach (var mesh in TrackBuilder.Meshes(ShowcaseTrack.Path, ShowcaseTrack.Style))
        {
            var r = scene.Create("Deck", track).AddComponent<MeshRenderer>();
            r.Shape = MeshShape.Custom;
            r.Mesh = mesh; // the colours are in the mesh
        }
        var pad = scene.Create("BoostPad", track);
        // Raised by 0.03, half the pad's 0.06 thickness, so that the pad rests on the circuit's
        // surface instead of being half sunk in it. Position and rotation must use the same
        // circuit point, 0.93.
        pad.Transform.Position = ShowcaseTrack.Circuit(0.93f).Position + new Vector3(0, 0.03f, 0);
        pad.Transform.Rotation = ShowcaseTrack.Circuit(0.93f).Rotation;
        var padMesh = pad.AddComponent<MeshRenderer>();
        padMesh.Size = new Vector3(4f, 0.06f, 3f);
        padMesh.Color = new Rgba(70, 230, 250);
        padMesh.Unlit = true;

        // The order matters: the first entry is the lead car, which gets the engine sound and is
        // the one the follow camera watches. The second value becomes the driver's starting
        // Progress.
        var cars = new (Rgba Paint, float At)[] { (Orange, 0.05f), (new Rgba(38, 176, 186), 0.36f), (new Rgba(246, 206, 64), 0.62f) };
        SceneObject? first = null;
        foreach (var (paint, at) in cars)
        {
            var car = ShowcaseCar.Build(scene, paint);
            if (first is null)
            {
                // The engine of the lead car hums; its pitch rises and falls with the throttle of the showcase driver.
                var engine = car.AddComponent<AudioSource>();
                engine.Clip = VehicleSounds.EngineLow;
                engine.Loop = true;
                engine.Volume = 0.35f;
                engine.PlayWhenActivated = true;
            }
            // This has to come after the null check above, which is how only the first car gets an
            // engine source.
            first ??= car;
            var driver = car.AddComponent<ShowcaseDriver>();
            driver.Progress = at;
            driver.Animate = settings.Animate;
            // Called once Progress is set, so the car is put in position during the build, even
            // when Animate is off.
            driver.Place();
        }

        Scatter(scene, settings.Props);

        var camera = scene.Create("Camera");
        camera.AddComponent<CameraView>().FieldOfView = 55f;
        var orbit = camera.AddComponent<OrbitCamera>();
        // The orbit looks at a point one unit below deck height, at y = 5.
        orbit.Center = new Vector3(0, DeckHeight - 1, 0);
        orbit.Radius = 46f;
        orbit.Height = 17f;
        orbit.Angle = 0.55f;
        // Zero keeps the camera still along with the cars, so measured frames show the same view.
        orbit.Speed = settings.Animate ? 0.06f : 0f;

        if (settings.FollowCar)
        {
            var chase = scene.Create("ChaseCamera");
            // The orbit camera stays in the scene; this one is given Priority 1 to be preferred
            // over it. The target cannot be null, as the list of cars is fixed and not empty.
            chase.AddComponent<CameraView>().Priority = 1;
            chase.AddComponent<FollowCamera>().Target = first!.Transform;
        }
    }

    /// <summary>Trees and rocks round the circuit, the same every time.</summary>
    private static void Scatter(SceneBuilder scene, int meshes)
    {
        // The fixed seed gives the same layout on each run, but only while the draws keep their
        // order: adding, removing or moving one call to random shifts everything placed after it.
        var random = new Random(20261223);
        var props = scene.Create("Props");
        int made = 0;
        // Counts meshes, not objects, and ends exactly on the requested number. Zero or less
        // places nothing.
        while (made < meshes)
        {
            float angle = (float)(random.NextDouble() * Math.PI * 2);
            // Distances run from 40 to just under 220, which keeps the middle free for the
            // circuit. The square root pushes props outwards, since a wider ring has more room to
            // fill: a draw of 0.25 gives 40 + 0.5 * 180 = 130, not 85.
            float distance = 40f + (float)Math.Sqrt(random.NextDouble()) * 180f;
            var at = new Vector3(MathF.Cos(angle) * distance, 0, MathF.Sin(angle) * distance);
            // A tree needs two meshes, so when just one is left a rock takes it. Otherwise about
            // four in five props are trees.
            if (meshes - made >= 2 && random.NextDouble() < 0.8)
            {
                float h = 2.5f + (float)random.NextDouble() * 3f;
                var tree = scene.Create("Tree", props);
                tree.Transform.Position = at;
                var trunk = scene.Create("Trunk", tree);
                trunk.Transform.LocalPosition = new Vector3(0, h / 2, 0);
                var t = trunk.AddComponent<MeshRenderer>();
                t.Shape = MeshShape.Cylinder; t.Size = new Vector3(0.5f, h, 0.5f); t.Color = new Rgba(110, 80, 58);
                var crown = scene.Create("Crown", tree);
                float c = 2.6f + (float)random.NextDouble() * 1.8f;
                // The crown overlaps the trunk so that no gap shows. With c = 2.6 its centre is
                // 0.78 above the trunk's top and its half height is 1.495, so it reaches about 0.7
                // down over the trunk.
                crown.Transform.LocalPosition = new Vector3(0, h + c * 0.3f, 0);
                var k = crown.AddComponent<MeshRenderer>();
                k.Shape = MeshShape.Sphere; k.Size = new Vector3(c, c * 1.15f, c);
                // The green runs from 118 to 147, as the upper bound of Next is exclusive, and so
                // fits a byte.
                k.Color = new Rgba(58, (byte)(118 + random.Next(0, 30)), 62);
                made += 2;
            }
            else
            {
                var rock = scene.Create("Rock", props);
                float s = 0.8f + (float)random.NextDouble() * 1.6f;
                // Before tilting, half the rock's height is 0.3 s, so a centre at 0.25 s sinks it
                // slightly into the ground.
                rock.Transform.Position = at + new Vector3(0, s * 0.25f, 0);
                rock.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(angle, 0.2f, 0.1f);
                var r = rock.AddComponent<MeshRenderer>();
                r.Size = new Vector3(s, s * 0.6f, s * 0.8f);
                r.Color = new Rgba(150, 146, 140);
                made++;
            }
        }
    }

    // ---- the UI ----

    private static void BuildUi(SceneBuilder scene, ShowcaseSettings settings)
    {
        var canvas = Ui.Canvas(scene);
        var state = canvas.AddComponent<ShowcaseState>();
        if (settings.Controls != OnScreenControlMode.Hidden)
            canvas.AddComponent<OnScreenControls>().Mode = settings.Controls;

        var panel = Ui.Panel(canvas, "Panel", Place.TopLeft(660, 340, 40, 40), PanelColor, 28);
        Ui.Label(panel, "Title", Place.TopLeft(580, 70, 40, 30), "Marrowdale", 54, bold: true, align: TextAlign.Left);
        Ui.Label(panel, "About", Place.TopLeft(580, 90, 40, 100),
            "Lit meshes, soft shadows, fog and a UI laid out at 1920x1080 and scaled to the window.", 27, new Rgba(196, 208, 226), align: TextAlign.Left).VerticalCenter = false;
        // No click action is passed here, because ShowcaseState adds its own listener in Created.
        state.Button = Ui.Button(panel, "PressButton", Place.BottomLeft(280, 84, 40, 40), "Press me", null,
            ButtonStyle.Primary with { Face = Orange, Hover = new Rgba(255, 170, 90), Pressed = new Rgba(200, 110, 30), LabelColor = Rgba.White, FontSize = 34, CornerRadius = 42 });
        state.CountText = Ui.Label(panel, "Count", Place.BottomLeft(300, 84, 340, 40), "Pressed 0 times", 30, align: TextAlign.Left);

        // Escape (or the gamepad's back) presses this: the showcase closes.
        var close = Ui.Button(panel, "Close", Place.TopRight(64, 64, 24, 24), "\u2715", () => scene.Runtime.App.Quit(),
            ButtonStyle.Ghost with { Face = new Rgba(58, 70, 94), Hover = new Rgba(120, 80, 90), Pressed = new Rgba(40, 50, 70), FontSize = 30, CornerRadius = 32 });
        close.IsBackButton = true;

        var progress = Ui.Panel(canvas, "Progress", Place.TopRight(620, 170, 40, 40), PanelColor.WithAlpha(235), 28);
        Ui.Picture(progress, "Flag", Place.TopLeft(58, 44, 40, 24), CheckeredFlag(), preserveAspect: true);
        state.BarLabel = Ui.Label(progress, "BarLabel", Place.TopLeft(460, 50, 116, 22), "Loading 0%", 30, bold: true, align: TextAlign.Left);
        state.Bar = Ui.Bar(progress, "BarTrack", Place.Bottom(540, 44, 40), new Rgba(70, 214, 236), new Rgba(12, 18, 30), 22);

        state.Strip = BuildStrip(canvas);
    }

    private static ScrollView BuildStrip(SceneObject canvas)
    {
        var view = Ui.Panel(canvas, "Strip", Place.Bottom(820, 280, 70), new Rgba(16, 24, 38, 170), 24);
        var scroll = view.AddComponent<ScrollView>();
        var content = Ui.Group(view, "Cards", new Place(new(0, 0), new(0, 1), new(0, 0.5f), Vector2.Zero, new(100, 0)));
        var stack = content.AddComponent<StackLayout>();
        stack.Padding = 24;
        stack.Spacing = 22;
        // Seven colours serve nine cards, so the last two cards repeat the first two colours.
        var colours = new[] { new Rgba(232, 96, 76), Orange, new Rgba(246, 206, 64), new Rgba(96, 196, 120), new Rgba(38, 176, 186), new Rgba(86, 130, 226), new Rgba(156, 104, 220) };
        for (int i = 0; i < 9; i++)
        {
            var card = Ui.Panel(content, $"Card{i + 1}", Place.Sized(230, 232), colours[i % colours.Length], 22);
            Ui.Label(card, "Number", Place.At(new(0.5f, 0.38f), 200, 110), (i + 1).ToString(), 84, bold: true);
            // Cards 1 to 4 show three filled stars, 5 and 6 show two, and 7 to 9 show none.
            Ui.Label(card, "Stars", Place.At(new(0.5f, 0.82f), 200, 50), i < 4 ? "\u2605\u2605\u2605" : i < 6 ? "\u2605\u2605\u2606" : "\u2606\u2606\u2606", 36);
        }
        // Arranged only once all cards are in, and before the content goes to the scroll view.
        // Nine cards of 230 with eight gaps of 22 take 2246 units before padding, well over the
        // view's 820, so there is something to scroll.
        stack.Arrange();
        scroll.Content = content.GetComponent<RectLayout>();
        return scroll;
    }

    /// <summary>A small waving chequered flag, drawn in code.</summary>
    private static Picture CheckeredFlag() => Picture.Draw("chequered flag", 116, 88, (u, v) =>
    {
        // One full sine wave across the width moves the cloth by up to 0.06. The clear margin of
        // 0.08 is larger, so the wave never pushes the flag past the picture's edge.
        float wave = MathF.Sin(u * MathF.PI * 2f) * 0.06f;
        float y = v - wave;
        if (y < 0.08f || y > 0.92f) return Rgba.Clear;
        // Six columns by four rows, dark where column plus row is even. At u = 0.25 and y = 0.6
        // the column is 1 and the row 2, so the square is white.
        bool dark = ((int)(u * 6) + (int)((y - 0.08f) / 0.84f * 4)) % 2 == 0;
        // Brightness goes from 1.0 at both ends to 0.7 in the middle, which reads as a fold.
        float shade = 0.85f + 0.15f * MathF.Cos(u * MathF.PI * 2f);
        return (dark ? new Rgba(24, 24, 28) : Rgba.White).Scale(shade);
    });

    /// <summary>The showcase's moving parts: the counting button and the bar that fills and starts again.</summary>
    public sealed class ShowcaseState : Component, IEveryFrame
    {
        /// <summary>
        /// All 101 texts are made once, so that the label needs no new string each frame. The index
        /// is the percentage, 0 to 100.
        /// </summary>
        private static readonly string[] Percent = Enumerable.Range(0, 101).Select(p => $"Loading {p}%").ToArray();
        public Button? Button { get; set; }
        public Text? CountText { get; set; }
        public Image? Bar { get; set; }
        public Text? BarLabel { get; set; }
        public ScrollView? Strip { get; set; }
        public int Clicks { get; private set; }
        /// <summary>
        /// Seconds for one filling of the bar. EveryFrame divides by it, so it must stay above
        /// zero.
        /// </summary>
        public float BarSeconds { get; set; } = 5f;

        protected override void Created()
        {
            // Button must be set before this runs; if it is null no listener is added and presses
            // are not counted.
            Button?.AddListener(OnPressed);
            _report = new ShowcaseReport(this);
            Runtime.AddReportSection(_report);
        }

        /// <summary>
        /// Undoes the registration from Created, so the runtime does not keep reporting on a
        /// removed component.
        /// </summary>
        protected override void Removed() { if (_report is not null) Runtime.RemoveReportSection(_report); }

        private ShowcaseReport? _report;

        private void OnPressed()
        {
            Clicks++;
            if (CountText is not null) CountText.Value = Clicks == 1 ? "Pressed once" : $"Pressed {Clicks} times";
            Runtime.Audio.PlayOnce(GameSounds.Click, Transform.Position);
        }

        public void EveryFrame()
        {
            if (Bar is null) return;
            // The remainder starts the bar again after each period: at 7 seconds with a period of
            // 5 it is 2, which gives a fill of 0.4 and "Loading 40%".
            float fill = (float)(Clock.Time % BarSeconds / BarSeconds);
            Bar.FillAmount = fill;
            if (BarLabel is not null) BarLabel.Value = Percent[(int)(fill * 100)];
        }
    }

    /// <summary>
    /// Holds the state object and no copies, so each Write gives the values of that moment. A
    /// missing text is written as JSON null and a missing strip as position 0.
    /// </summary>
    private sealed class ShowcaseReport(ShowcaseState state) : IReportSection
    {
        public string Name => "showcase";
        public void Write(Utf8JsonWriter w)
        {
            w.WriteStartObject();
            w.WriteNumber("clicks", state.Clicks);
            w.WriteString("countText", state.CountText?.Value);
            w.WriteNumber("stripPosition", Math.Round(state.Strip?.HorizontalPosition ?? 0, 4));
            w.WriteEndObject();
        }
    }
}
