/*
 * Builds two code-made scenes: a varied one that puts the desktop host's kinds of drawing side by
 * side, and a plain field of 200 boxes. Register hands both builders to the scene manager under
 * their names, and each builder then fills the Engine it is given with nodes and components. Box,
 * Shape, BuildTank and Rect are the small factories the builders share. In the varied scene one
 * Material instance links the crates to the button on the screen canvas, so a click changes boxes
 * built much earlier. ShowcaseDriver then moves one turret and replays one burst from references
 * set at build time.
 */
using System.Numerics;
using Bankshot.Game;
using Bankshot.Platform;

namespace Bankshot.Desktop;

/// <summary>
/// "Showcase": one of every kind of drawing the desktop host does, to look at in a screenshot: lit shapes
/// on a patterned ground, a tank-like build with its contact shadow and health bar, a looping flame, a
/// repeating burst, a laser line, a skid-mark ribbon, labels, icons, a slider, and a button whose clicks
/// recolour a shared material (every box made of it changes at once).
/// </summary>
public static class Showcase
{
    public const string SceneName = "Showcase";

    /// <summary>200 lit boxes in eight materials: the frame-rate benchmark's scene.</summary>
    public const string BoxFieldName = "BoxField";

    public static void Register()
    {
        SceneManager.Register(SceneName, Build);
        SceneManager.Register(BoxFieldName, BuildBoxField);
    }

    /// <summary>
    /// Lays the boxes out by arithmetic alone, with no random numbers, so each build gives the same
    /// positions, angles and colours and frame rates can be compared between runs.
    /// </summary>
    public static void BuildBoxField(Engine e)
    {
        var cam = e.CreateNode("Main Camera");
        cam.Position = new Vector3(0, 16, -16);
        cam.EulerAngles = new Vector3(45, 0, 0);
        cam.AddComponent<Camera>(c => c.FieldOfView = 50);
        var sun = e.CreateNode("Sun");
        sun.EulerAngles = new Vector3(55, -35, 0);
        sun.AddComponent<DirectionalLight>();
        var ground = e.CreateNode("Ground");
        ground.LocalScale = new Vector3(30, 1, 24);
        ground.AddComponent<MeshRenderer>(m => { m.Shape = MeshShape.Plane; m.Material = new Material("ground", HtmlColor.Parse("#3A4250")) { Pattern = "checker" }; });
        // One material per palette entry, made once and shared by the boxes, so 200 boxes use only
        // as many materials as there are colours.
        var mats = new Material[Palette.TankColors.Length];
        for (int i = 0; i < mats.Length; i++) mats[i] = new Material("box " + i, Palette.TankColors[i]);
        for (int i = 0; i < 200; i++)
        {
            // Twenty columns by ten rows: i = 47 gives x = 7, z = 2. The 20 appears in both
            // expressions and must change in both.
            int x = i % 20, z = i / 20;
            // Columns run from -12.35 to -12.35 + 19 * 1.3 = 12.35, so the field is centred on x =
            // 0. The height 0.4 is half the 0.8 box, which rests it on the ground. Using x + z for
            // the material shifts the colours by one from row to row, so they run in diagonals.
            var n = Box(e, "Box", new Vector3(-12.35f + x * 1.3f, 0.4f, -6 + z * 1.3f), new Vector3(0.8f), mats[(x + z) % mats.Length]);
            n.Rotation = Rotations.Yaw(i * 17f);
        }
        var canvas = e.CreateNode("Canvas");
        canvas.AddComponent<Canvas>();
        var title = Rect(e, canvas, "Title", new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(900, 90));
        title.AddComponent<Label>(l => { l.Text = "200 lit boxes"; l.FontSize = 64; });
    }

    /// <summary>
    /// Order matters in places: the shared material must exist before the crates and the screen UI
    /// that use it, and the tank and the burst before the driver that is given them. The fixed
    /// palette indices reach 6, so Palette.TankColors needs at least seven entries.
    /// </summary>
    public static void Build(Engine e)
    {
        var cam = e.CreateNode("Main Camera");
        cam.Position = new Vector3(0, 13, -13.5f);
        cam.EulerAngles = new Vector3(44, 0, 0);
        cam.AddComponent<Camera>(c => { c.FieldOfView = 45; c.Background = new Color(0.11f, 0.13f, 0.17f); });

        var sun = e.CreateNode("Sun");
        sun.EulerAngles = new Vector3(55, -35, 0);
        sun.AddComponent<DirectionalLight>(l => { l.Intensity = 0.95f; l.Ambient = new Color(0.42f, 0.44f, 0.5f); });
        sun.AddComponent<PostEffects>();

        var ground = e.CreateNode("Ground");
        ground.LocalScale = new Vector3(24, 1, 16);
        ground.AddComponent<MeshRenderer>(m => { m.Shape = MeshShape.Plane; m.Material = new Material("ground", HtmlColor.Parse("#3A4250")) { Pattern = "checker" }; });

        var wall = new Material("wall", HtmlColor.Parse("#8A93A6"));
        // Centres run from x = -9 to 9 in steps of 3; with a width of 2.6 that leaves gaps of 0.4
        // between the pieces.
        for (int i = 0; i < 7; i++)
            Box(e, "Wall", new Vector3(-9 + i * 3, 0.5f, 6), new Vector3(2.6f, 1, 0.6f), wall);
        Box(e, "Wall", new Vector3(-10.5f, 0.5f, 0.5f), new Vector3(0.6f, 1, 11), wall);
        Box(e, "Wall", new Vector3(10.5f, 0.5f, 0.5f), new Vector3(0.6f, 1, 11), wall);

        // The three crates hold this same instance, and BuildScreenUi gets it too. Giving each
        // crate its own material would cut them off from the recolour button.
        var shared = new Material("shared", Palette.TankColors[1]);
        for (int i = 0; i < 3; i++) Box(e, "Crate", new Vector3(-7 + i * 1.4f, 0.5f, 2.5f), Vector3.One, shared);

        Shape(e, MeshShape.Sphere, new Vector3(-3.5f, 0.6f, 3), new Vector3(1.2f), new Material("sphere", Palette.TankColors[5]));
        Shape(e, MeshShape.Cylinder, new Vector3(-1.5f, 0.75f, 3), new Vector3(1, 1.5f, 1), new Material("cyl", Palette.TankColors[2]));
        Shape(e, MeshShape.Capsule, new Vector3(0.5f, 1f, 3), new Vector3(1.6f, 2, 1.6f), new Material("cap", Palette.TankColors[6]));
        Shape(e, MeshShape.Cone, new Vector3(2.5f, 0.75f, 3), new Vector3(1.2f, 1.5f, 1.2f), new Material("cone", Palette.TankColors[3]));
        var glow = Shape(e, MeshShape.Sphere, new Vector3(4.5f, 0.5f, 3), new Vector3(0.7f), new Material("glow", HtmlColor.Parse("#FFE9A8")) { Emission = 1f });
        glow.GetComponent<MeshRenderer>()!.CastsShadow = true;

        var tank = BuildTank(e, new Vector3(-4, 0, -2.5f), Palette.TankColors[0], 35);
        BuildTank(e, new Vector3(5, 0, -1.5f), Palette.TankColors[4], -120);

        var marks = e.CreateNode("Skid Marks").AddComponent<SkidMarks>(k => k.MaxSections = 64);
        // Add returns a value that the next call passes back in, which chains the marks into one
        // ribbon; -1 stands for no previous mark on the first call.
        int prev = -1;
        for (int i = 0; i < 28; i++)
        {
            // Dividing by 27, one less than the count, makes t run from exactly 0 to exactly 1.
            // Over that range x goes from -9 to -3 and the strength passed to Add falls from 1 to
            // 0.4.
            float t = i / 27f;
            var p = new Vector3(-9 + t * 6, 0, -5 + MathF.Sin(t * 3.2f) * 1.2f);
            prev = marks.Add(p, Vector3.UnitY, 1f - t * 0.6f, prev);
        }

        // Three points make two straight stretches: along z = -1.4 up to x = 4, then a bend
        // towards the back right.
        var laser = e.CreateNode("Laser").AddComponent<LineRenderer>(l => { l.Color = new Color(1f, 0.2f, 0.25f); l.Width = 0.12f; });
        laser.SetPosition(0, new Vector3(-3.2f, 0.75f, -1.4f));
        laser.SetPosition(1, new Vector3(4f, 0.75f, -1.4f));
        laser.SetPosition(2, new Vector3(8f, 0.75f, 4.2f));

        var flame = e.CreateNode("Flame");
        flame.Position = new Vector3(7.5f, 0.2f, 2.5f);
        flame.AddComponent<ParticleEffect>(p =>
        {
            // At 60 particles a second, each living 0.9 s, about 54 are alive at once when the
            // flame has settled.
            p.Looping = true; p.PlayOnEnable = true; p.Additive = true; p.RatePerSecond = 60; p.Burst = 0; p.Spread = 20; p.StartSpeed = 2.6f;
            p.Lifetime = 0.9f; p.StartSize = 0.55f; p.EndSizeFactor = 0.3f; p.Drag = 0.5f;
            p.StartColor = new Color(1f, 0.62f, 0.15f); p.EndColor = new Color(1f, 0.3f, 0.1f, 0f);
        });
        var burst = e.CreateNode("Burst");
        burst.Position = new Vector3(1.5f, 0.6f, -4f);
        burst.AddComponent<ParticleEffect>(p =>
        {
            // The lifetime of 1.1 s is shorter than the driver's two-second interval, so one burst
            // has died out before the next begins.
            p.Burst = 60; p.Additive = true; p.StartSpeed = 5f; p.Lifetime = 1.1f; p.StartSize = 0.45f; p.EndSizeFactor = 1.8f; p.Drag = 2f; p.Gravity = 1f;
            p.StartColor = new Color(1f, 0.85f, 0.4f); p.EndColor = new Color(0.35f, 0.35f, 0.38f, 0f);
        });

        BuildScreenUi(e, shared, tank);
        // The turret is looked up by name, so the string must match the one BuildTank gives the
        // part. Only the first tank is passed on; the second keeps its turret still.
        e.CreateNode("Showcase Driver").AddComponent<ShowcaseDriver>(d => { d.Burst = burst.GetComponent<ParticleEffect>(); d.Turret = tank.Find("Turret"); });
    }

    private static Node Box(Engine e, string name, Vector3 pos, Vector3 scale, Material mat)
    {
        var n = e.CreateNode(name);
        n.Position = pos;
        n.LocalScale = scale;
        n.AddComponent<MeshRenderer>(m => { m.Shape = MeshShape.Box; m.Material = mat; });
        return n;
    }

    /// <summary>
    /// Reuses Box for the node, its placement and its renderer, then swaps the mesh. The node takes
    /// the shape's enum name, such as "Sphere".
    /// </summary>
    private static Node Shape(Engine e, MeshShape shape, Vector3 pos, Vector3 scale, Material mat)
    {
        var n = Box(e, shape.ToString(), pos, scale, mat);
        // The renderer can't be null here, because Box has just added it.
        n.GetComponent<MeshRenderer>()!.Shape = shape;
        return n;
    }

    /// <summary>
    /// Returns the root, placed and turned as a whole; the parts are positioned relative to it. The
    /// materials are made per call, so recolouring one tank leaves the other alone.
    /// </summary>
    private static Node BuildTank(Engine e, Vector3 pos, Color colour, float yaw)
    {
        var root = e.CreateNode("Tank");
        root.Position = pos;
        root.Rotation = Rotations.Yaw(yaw);
        var body = new Material("tank body", colour);
        var dark = new Material("tank tracks", new Color(0.16f, 0.17f, 0.2f));
        Bankshot.Game.Primitives.Part(e, root, "Hull", MeshShape.Box, new Vector3(0, 0.45f, 0), new Vector3(1.3f, 0.45f, 1.7f), body, shadow: true);
        Bankshot.Game.Primitives.Part(e, root, "Track L", MeshShape.Box, new Vector3(-0.72f, 0.28f, 0), new Vector3(0.32f, 0.5f, 1.9f), dark, shadow: false);
        Bankshot.Game.Primitives.Part(e, root, "Track R", MeshShape.Box, new Vector3(0.72f, 0.28f, 0), new Vector3(0.32f, 0.5f, 1.9f), dark, shadow: false);
        var turret = Bankshot.Game.Primitives.Part(e, root, "Turret", MeshShape.Cylinder, new Vector3(0, 0.85f, -0.05f), new Vector3(0.8f, 0.35f, 0.8f), body, shadow: false);
        // A child of the turret rather than of the root, so it swings along when the driver turns
        // the turret.
        var barrel = e.CreateNode("Barrel", turret);
        barrel.LocalPosition = new Vector3(0, 0.1f, 0.75f);
        // A cylinder stands along Y, so a quarter turn about X lays it along Z, the way the barrel
        // points.
        barrel.LocalRotation = Rotations.FromEuler(90, 0, 0);
        // The two 0.35 factors cancel, leaving a length of about 1.1.
        barrel.LocalScale = new Vector3(0.22f, 1.1f / 0.35f * 0.35f, 0.22f);
        barrel.AddComponent<MeshRenderer>(m => { m.Shape = MeshShape.Cylinder; m.Material = dark; });

        // Hung on the root, not the turret, so the health bar doesn't swing with the gun.
        var canvasNode = e.CreateNode("Health Canvas", root);
        canvasNode.LocalPosition = new Vector3(0, 2f, 0);
        // At 0.01 world units per canvas unit, the 150 by 20 bar below comes out 1.5 wide and 0.2
        // high.
        canvasNode.AddComponent<Canvas>(c => { c.Mode = CanvasMode.World; c.WorldScale = 0.01f; });
        var bar = e.CreateNode("Health", canvasNode);
        bar.AddComponent<UIRect>(r => r.Size = new Vector2(150, 20));
        bar.AddComponent<Slider>(s => { s.Value = 0.7f; s.FillColor = new Color(0.3f, 0.85f, 0.35f); s.BackgroundColor = new Color(0, 0, 0, 0.55f); });
        return root;
    }

    private static void BuildScreenUi(Engine e, Material shared, Node tank)
    {
        var canvas = e.CreateNode("Canvas");
        canvas.AddComponent<Canvas>();

        var title = Rect(e, canvas, "Title", new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(1200, 110));
        title.AddComponent<Label>(l => { l.Text = "BANKSHOT \u2014 Showcase"; l.FontSize = 84; l.Color = HtmlColor.Parse("#FFE9A8"); });
        var sub = Rect(e, canvas, "Subtitle", new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(1400, 50));
        sub.AddComponent<Label>(l => { l.Text = "Lit shapes \u2022 shadows \u2022 particles \u2022 laser \u2022 skid marks \u2022 Åland × café"; l.FontSize = 34; l.Bold = false; l.Color = new Color(0.85f, 0.88f, 0.95f); });

        // Score panels in the corners.
        var left = Rect(e, canvas, "P1 Panel", new Vector2(0f, 1f), new Vector2(190, -90), new Vector2(320, 120));
        left.AddComponent<Image>(i => { i.Color = new Color(0, 0, 0, 0.45f); i.Shape = ImageShape.RoundedRect; });
        var lscore = Rect(e, left, "P1 Score", null, Vector2.Zero, new Vector2(300, 100));
        lscore.AddComponent<Label>(l => { l.Text = "P1  3"; l.FontSize = 64; l.Alignment = Alignment.Center; l.Color = Palette.TankColors[0]; });
        var right = Rect(e, canvas, "P2 Panel", new Vector2(1f, 1f), new Vector2(-190, -90), new Vector2(320, 120));
        right.AddComponent<Image>(i => { i.Color = new Color(0, 0, 0, 0.45f); i.Shape = ImageShape.RoundedRect; });
        var rscore = Rect(e, right, "P2 Score", null, Vector2.Zero, new Vector2(300, 100));
        rscore.AddComponent<Label>(l => { l.Text = "P2  1"; l.FontSize = 64; l.Color = Palette.TankColors[4]; });

        // A row of every icon along the bottom.
        var names = Icons.Names;
        float step = 78;
        for (int i = 0; i < names.Length; i++)
        {
            // Centres the row whatever the number of icons: four give offsets of -117, -39, 39 and
            // 117. The 2f keeps the half step that integer division would drop for an even count.
            var plate = Rect(e, canvas, "Icon " + names[i], new Vector2(0.5f, 0f), new Vector2((i - (names.Length - 1) / 2f) * step, 60), new Vector2(66, 66));
            plate.AddComponent<Image>(im => { im.Shape = ImageShape.Circle; im.Color = new Color(0.07f, 0.08f, 0.11f, 0.75f); });
            var icon = Rect(e, plate, "Glyph", null, Vector2.Zero, new Vector2(40, 40));
            // A copy made inside the loop body, so the lambda holds this icon's name and not the
            // loop variable i, which goes on changing.
            string name = names[i];
            icon.AddComponent<Image>(im => { im.Sprite = name; im.Color = name == "heart" ? HtmlColor.Parse("#FF5A6E") : Color.White; });
        }

        var slider = Rect(e, canvas, "Power", new Vector2(0f, 0f), new Vector2(260, 170), new Vector2(400, 34));
        slider.AddComponent<Slider>(s => { s.Value = 0.62f; s.FillColor = HtmlColor.Parse("#E69F00"); });
        var sliderLabel = Rect(e, canvas, "Power Label", new Vector2(0f, 0f), new Vector2(260, 220), new Vector2(400, 40));
        sliderLabel.AddComponent<Label>(l => { l.Text = "Power"; l.FontSize = 32; l.Alignment = Alignment.Left; });
        var ring = Rect(e, canvas, "Cooldown", new Vector2(1f, 0f), new Vector2(-120, 200), new Vector2(110, 110));
        ring.AddComponent<Image>(i => { i.Shape = ImageShape.Ring; i.FillAmount = 0.7f; i.Color = HtmlColor.Parse("#56B4E9"); });

        var button = Rect(e, canvas, "Recolour Button", new Vector2(1f, 0f), new Vector2(-420, 200), new Vector2(340, 96));
        button.AddComponent<Image>(i => { i.Color = HtmlColor.Parse("#0072B2"); i.Roundness = 0.3f; });
        var btnLabel = Rect(e, button, "Text", null, Vector2.Zero, new Vector2(320, 80));
        var text = btnLabel.AddComponent<Label>(l => { l.Text = "Recolour"; l.FontSize = 44; });
        var b = button.AddComponent<Button>();
        // Captured by the listener, so the count lives on after this method returns and starts at
        // 0 with each build.
        int clicks = 0;
        b.AddListener(() =>
        {
            clicks++;
            // The crates start on colour 1, so the first click moves to 2. The remainder wraps the
            // index: with eight colours the seventh click gives 0 and the eighth is back at 1. It
            // changes the existing material in place, which is why the crates follow.
            shared.Color = Palette.TankColors[(1 + clicks) % Palette.TankColors.Length];
            text.Text = "Clicked " + clicks;
        });
    }

    /// <summary>
    /// Offsets count from the anchor with y upwards: an anchor of (0.5, 1) with y = -70 sits below
    /// the middle of the top edge. Children centred in a panel pass a null anchor and a zero
    /// offset. The offset goes into both LocalPosition and AnchoredPosition, so keep the two the
    /// same.
    /// </summary>
    private static Node Rect(Engine e, Node parent, string name, Vector2? anchor, Vector2 offset, Vector2 size)
    {
        var n = e.CreateNode(name, parent);
        n.LocalPosition = new Vector3(offset, 0);
        n.AddComponent<UIRect>(r => { r.Anchor = anchor; r.AnchoredPosition = offset; r.Size = size; });
        return n;
    }

    /// <summary>Keeps the showcase moving: the turret turns and the burst goes off every two seconds.</summary>
    private sealed class ShowcaseDriver : Behaviour
    {
        public ParticleEffect? Burst;
        public Node? Turret;
        /// <summary>
        /// The Time.Now value from which the next burst is due.
        /// </summary>
        private float _next = 0.5f;

        protected override void EveryFrame()
        {
            // The angle comes straight from the clock, not from adding up steps, so it can't drift
            // with the frame rate. It swings between -40 and 40 about the hull's heading, once in
            // about 7.9 s.
            if (Turret != null) Turret.LocalRotation = Rotations.Yaw(MathF.Sin(Time.Now * 0.8f) * 40f);
            if (Burst != null && Time.Now >= _next)
            {
                Burst.Play();
                // Counts from now, not from the missed due time, so a long stall is followed by
                // one burst and not by several to catch up.
                _next = Time.Now + 2f;
            }
        }
    }
}
