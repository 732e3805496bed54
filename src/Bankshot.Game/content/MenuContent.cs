/*
 * Assembles the menu scene in code: BuildMenu creates the 3D stage, the canvas over it and the
 * components that drive both, and connects buttons to component methods. Column, DifficultyPanel
 * and SettingsPanel each build one part of the canvas and return the node or label that the caller
 * still has to wire up; the two panel builders also fill in fields of the components passed to
 * them. The order of statements matters: a component is created before the buttons that call it,
 * and references to objects made later are assigned once those exist. After BuildMenu returns, the
 * menu runs through the components and handlers it connected.
 */
using System.Globalization;
using System.Numerics;
using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>The menu scene "MobilMenu" and the pause controls of the match scenes.</summary>
public static class MenuContent
{
    /// <summary>Sky colour behind the backdrop; the slideshow fades the scenery to and from it.</summary>
    public static readonly Color Sky = new(0.05f, 0.06f, 0.09f);

    /// <summary>Preview tanks stand this far left and right of the centre; with the camera below, they line up
    /// with columns 500 reference pixels either side of the screen's centre at any window shape.</summary>
    private const float ColumnX = 5.33f;
    /// <summary>
    /// The screen half of the pair with ColumnX. Both go to MenuFraming, as full_offset and full_x,
    /// so changing one without the other pulls the captions and drag areas away from the tanks they
    /// belong to.
    /// </summary>
    private const float ColumnPixels = 500f;

    public static void BuildMenu(Engine engine)
    {
        // ---- the stage: camera, light, backdrop scenery and the three preview tanks
        var camNode = engine.CreateNode("Main Camera");
        // ColumnX holds for this camera position, tilt and field of view, so moving the camera
        // means working out that constant again.
        camNode.Position = new Vector3(0, 3.2f, -10f);
        camNode.EulerAngles = new Vector3(10f, 0, 0);
        var camera = camNode.AddComponent<Camera>(c => { c.FieldOfView = 60f; c.Background = Sky; });
        var sun = engine.CreateNode("Sun");
        sun.EulerAngles = new Vector3(50f, -35f, 0);
        sun.AddComponent<DirectionalLight>(l => { l.Intensity = 1.05f; l.Ambient = new Color(0.34f, 0.36f, 0.42f); });

        // The outer tanks mirror each other: x is plus and minus ColumnX, and the yaws of 140 and
        // 220 are 40 degrees either side of the centre tank's 180. The centre tank stands 5.5
        // further back at a smaller scale, which leaves the middle of the screen for the mode
        // buttons.
        var p1Tank = MenuScenery.BuildPreviewTank(engine, "Player1Preview", new Vector3(-ColumnX, 0, 0), 1.7f, 140f);
        var p2Tank = MenuScenery.BuildPreviewTank(engine, "Player2Preview", new Vector3(ColumnX, 0, 0), 1.7f, 220f);
        var aiTank = MenuScenery.BuildPreviewTank(engine, "OnePlayerPreview", new Vector3(0, 0, 5.5f), 1.2f, 180f);
        // The two outer pedestals are kept because MenuFraming needs them together with their
        // tanks; the centre one is not framed, so its node is not stored.
        var p1Pedestal = Pedestal(engine, new Vector3(-ColumnX, 0, 0), 1.7f);
        var p2Pedestal = Pedestal(engine, new Vector3(ColumnX, 0, 0), 1.7f);
        Pedestal(engine, new Vector3(0, 0, 5.5f), 1.2f);
        // Two dark enemy tanks face the one-player preview: the survival mode at a glance.
        foreach (var (x, yaw) in new[] { (-2.3f, 215f), (2.3f, 145f) })
        {
            // At x of plus or minus 2.3 and z of 8.5 these tanks stand inside the strip that
            // MenuScenery.BuildSet keeps free of theme pieces (x within 3.5 of the centre, z below
            // 10). Moving them further out or back can put them among the scenery.
            var enemy = MenuScenery.BuildPreviewTank(engine, "EnemyPreview", new Vector3(x, 0, 8.5f), 1.0f, yaw);
            // Hull, tracks and metal parts get the same dark colour. These tanks are not handed to
            // the colour picker, so this is the place that sets their look.
            foreach (var r in enemy.GetComponentsInChildren<MeshRenderer>()) r.Color = new Color(0.30f, 0.31f, 0.35f);
        }

        var canvasNode = engine.CreateNode("Canvas");
        canvasNode.AddComponent<Canvas>();
        // Anchors are fractions of the parent with y pointing up, and offsets are in reference
        // pixels from the anchor. Items hung from the top therefore have a negative y, such as
        // -120 for the title, and items at the bottom a positive one.
        var centre = new Vector2(0.5f, 0.5f);
        var top = new Vector2(0.5f, 1f);
        var bottom = new Vector2(0.5f, 0f);

        // ---- slideshow: the image is the model of the backdrop (it is not drawn itself)
        var bgNode = engine.CreateNode("Background", canvasNode);
        // The rectangle covers the whole canvas, so it must not take pointer input meant for the
        // buttons and drag areas.
        bgNode.AddComponent<UIRect>(r => { r.Stretch = true; r.RaycastTarget = false; });
        var bgImage = bgNode.AddComponent<Image>(i => { i.Color = Color.White; i.Shape = ImageShape.Rect; });
        // Disabling the component stops the drawing but keeps its data. The slideshow and the
        // backdrop must share this one instance, since the backdrop follows the picture and
        // opacity found on it.
        bgImage.Enabled = false;
        // The slideshow takes its pictures from the same array from which MenuScenery.Build makes
        // its sets, so each picture it can show has a scene under that name.
        canvasNode.AddComponent<background_slayt>(b => { b.bg_panel = bgImage; b.ss.AddRange(MenuScenery.Pictures); });
        // Sky is also the camera's background, so a fully faded scene ends in the colour already
        // behind it.
        MenuScenery.Build(engine, bgImage, Sky, camera);

        // ---- title
        MenuUi.Text(engine, canvasNode, "Title", top, new Vector2(0, -120), new Vector2(1300, 190), "BANKSHOT", 176, MenuUi.Gold);
        MenuUi.Text(engine, canvasNode, "Tagline", top, new Vector2(0, -222), new Vector2(1100, 50), "BOUNCE YOUR SHELLS  ·  FIRST TO 5 ROUNDS WINS", 34, MenuUi.Muted);

        // ---- the colour pickers
        var colors = engine.CreateNode("ColorSelect");
        // The picker has to exist before the columns, because their arrow buttons are bound to its
        // methods. Its warning label and its fade are assigned further down, once they are built.
        var picker = colors.AddComponent<select_color>(s =>
        {
            s.player1 = p1Tank;
            s.player2 = p2Tank;
            s.AI_player = aiTank;
            s.colors.AddRange(Palette.TankColors);
        });
        // The name given here becomes the prefix of the column's nodes, for example "Player1"
        // gives "Player1Title", and the MenuFraming setup below looks the nodes up by those names.
        var p1Name = Column(engine, canvasNode, "Player1", -ColumnPixels, "PLAYER 1", p1Tank, picker.p1_left, picker.p1_right);
        var p2Name = Column(engine, canvasNode, "Player2", ColumnPixels, "PLAYER 2", p2Tank, picker.p2_left, picker.p2_right);
        colors.AddComponent<MenuColorNames>(n => { n.picker = picker; n.p1 = p1Name; n.p2 = p2Name; });
        canvasNode.AddComponent<MenuFraming>(f =>
        {
            // These strings must match the names that Column composes, and both Column calls must
            // have run already. The null-forgiving operator only silences the compiler: a renamed
            // node would put a null in the list without any error at this point.
            f.ui.AddRange(new[] { "Player1Title", "Player1DragArea", "Player1Colour", "Player2Title", "Player2DragArea", "Player2Colour" }
                .Select(n => canvasNode.Find(n)!));
            f.stage.AddRange(new[] { p1Tank, p1Pedestal, p2Tank, p2Pedestal });
            f.full_offset = ColumnPixels;
            f.full_x = ColumnX;
        });

        // The same-colour warning sits on a dark plate of its own so it reads over any backdrop.
        var warning = MenuUi.Rect(engine, canvasNode, "SameColour", centre, new Vector2(0, -150), new Vector2(900, 64));
        // The plate reaches 450 either side of the centre while the drag areas begin at 280, so
        // they overlap. Without this line the plate would catch drags meant for the tanks.
        warning.GetComponent<UIRect>()!.RaycastTarget = false;
        warning.AddComponent<Image>(i => { i.Color = new Color(0.12f, 0.03f, 0.02f, 0.85f); i.Roundness = 0.5f; });
        picker.some_color = warning.AddComponent<Label>(l =>
        {
            l.Text = "Pick two different colours for two players";
            l.FontSize = 38;
            l.Color = new Color(1f, 0.62f, 0.42f);
        });

        // ---- mode buttons, centre column under the one-player preview
        var difficulty = engine.CreateNode("Difficulty").AddComponent<select_AI_difficulty>();
        MenuUi.Text(engine, canvasNode, "OnePlayerCaption", centre, new Vector2(0, 150), new Vector2(500, 44), "SURVIVAL VS AI", 30, MenuUi.Muted);
        MenuUi.TextButton(engine, canvasNode, "OnePlayer", centre, new Vector2(0, -245), new Vector2(380, 108), "1 PLAYER",
            MenuUi.Gold, MenuUi.DarkInk, 56, difficulty.oc);
        // Two players skip the difficulty panel and go straight to save_color with false, whereas
        // the panel's NORMAL and HARD buttons pass true. The button is kept because SeatsMenu
        // needs the label inside it.
        var twoPlayers = MenuUi.TextButton(engine, canvasNode, "TwoPlayers", centre, new Vector2(0, -370), new Vector2(380, 108), "2 PLAYERS",
            new Color(0.34f, 0.71f, 0.91f), MenuUi.DarkInk, 56, () => picker.save_color(false));
        // Seats 3 and 4 of a party match, under the tagline.
        var seat3 = MenuUi.Text(engine, canvasNode, "Seat3", top, new Vector2(-470, -285), new Vector2(900, 40), "", 26, MenuUi.Muted);
        var seat4 = MenuUi.Text(engine, canvasNode, "Seat4", top, new Vector2(470, -285), new Vector2(900, 40), "", 26, MenuUi.Muted);
        // The menu, online and replays references are missing here because those objects do not
        // exist yet; they are set at the end of the method.
        var seatsMenu = engine.CreateNode("Seats").AddComponent<SeatsMenu>(m =>
        {
            m.picker = picker;
            m.seat3 = seat3;
            m.seat4 = seat4;
            m.play_caption = twoPlayers.Node.GetComponentInChildren<Label>();
            m.difficulty = difficulty;
        });

        // ---- best scores along the bottom
        var best = canvasNode.AddComponent<best_write>();
        best.normal = MenuUi.Text(engine, canvasNode, "BestNormal", bottom, new Vector2(-170, 50), new Vector2(320, 44), "", 32, MenuUi.Muted);
        best.hard = MenuUi.Text(engine, canvasNode, "BestHard", bottom, new Vector2(170, 50), new Vector2(320, 44), "", 32, MenuUi.Muted);
        MenuUi.Text(engine, canvasNode, "BestCaption", bottom, new Vector2(0, 92), new Vector2(400, 36), "BEST KILLS", 26, MenuUi.Muted);

        // ---- music and the sound switch
        var music = engine.CreateNode("Music").AddComponent<AudioSource>(a => { a.Clip = MenuSounds.Music; a.Loop = true; a.Volume = 0.55f; });
        // The switch comes before its icons since each button needs its handler. Two icons end up
        // in its list, this corner one and the one in the settings panel, so both belong to the
        // same switch.
        var sounds = engine.CreateNode("SoundSwitch").AddComponent<sounds_controller>(s => s.sounds.Add(music));
        var (_, soundIcon) = MenuUi.IconButton(engine, canvasNode, "Sound", new Vector2(1, 0), new Vector2(-90, 90), 110, "sound_on", sounds.oc_sounds);
        sounds.sounds_image.Add(soundIcon);

        // ---- settings: the panel and the button that opens it
        var menu = engine.CreateNode("MenuController").AddComponent<MenuController>();
        MenuUi.IconButton(engine, canvasNode, "Settings", new Vector2(0, 0), new Vector2(90, 90), 110, "menu", menu.ShowSetting);
        // SettingsPanel reads the stored settings while it builds, so its captions start out
        // matching what was saved.
        menu.settingPanel = SettingsPanel(engine, canvasNode, menu, sounds, engine.CreateNode("Links"));

        // Both panels are built active and hidden just below. The fields must be set before
        // MenuCards.Add, which is passed their values at the time of the call.
        difficulty.select_panel = DifficultyPanel(engine, canvasNode, difficulty, picker, best);
        difficulty.select_panel.SetActive(false);
        menu.settingPanel.SetActive(false);

        picker.load = ArenaContent.AddFade(engine);
        // The two cards refer to each other. OnlineCard.Add takes the replays card as an argument,
        // so that one is built first and gets its link back afterwards.
        var replays = ReplaysCard.Add(engine, canvasNode, difficulty, menu);
        var online = OnlineCard.Add(engine, canvasNode, difficulty, menu, replays);
        replays.online = online;
        // Each panel is paired with the action that goes with it. A new card over the menu has to
        // be added here as well as built.
        MenuCards.Add(engine, (difficulty.select_panel, difficulty.oc), (menu.settingPanel, menu.HideSetting), (replays.panel, replays.oc), (online.panel, online.oc));
        engine.CreateNode("MenuKeys").AddComponent<MenuKeys>(k => { k.picker = picker; k.difficulty = difficulty; k.menu = menu; k.replays = replays; k.online = online; });
        seatsMenu.menu = menu;
        seatsMenu.online = online;
        seatsMenu.replays = replays;
        FrameTimeDisplay.Add(engine);
    }

    /// <summary>
    /// Takes the same position and scale as the tank it carries. The footprint grows with the
    /// scale, 2.6 × 1.7 = 4.42 for the outer tanks and 3.12 for the centre one, while the height
    /// factor stays 0.12. The small drop in y sinks the disc around the ground level the tank
    /// stands on.
    /// </summary>
    private static Node Pedestal(Engine engine, Vector3 at, float scale)
    {
        var n = engine.CreateNode("Pedestal");
        n.Position = at + new Vector3(0, -0.05f, 0);
        n.LocalScale = new Vector3(2.6f * scale, 0.12f, 2.6f * scale);
        n.AddComponent<MeshRenderer>(r => { r.Shape = MeshShape.Cylinder; r.Material = new Material("pedestal", new Color(0.2f, 0.22f, 0.26f)) { Pattern = "noise" }; });
        return n;
    }

    /// <summary>A player's column: name, a drag area over the preview tank, and the colour arrows with the colour's name.</summary>
    private static Label Column(Engine engine, Node canvas, string name, float x, string title, Node tank, Action left, Action right)
    {
        var centre = new Vector2(0.5f, 0.5f);
        MenuUi.Text(engine, canvas, name + "Title", centre, new Vector2(x, 190), new Vector2(440, 70), title, 60);

        // The area spans y from -190 to 110 and the colour row below starts at -200, so dragging a
        // tank and clicking an arrow do not compete for the same spot.
        var drag = MenuUi.Rect(engine, canvas, name + "DragArea", centre, new Vector2(x, -40), new Vector2(440, 300));
        // The link runs both ways: the drag component gets the tank as its model, and the tank's
        // own spin component gets the drag component, which therefore has to be created first.
        var spin = drag.AddComponent<rotate_tank>(r => r.model = tank);
        tank.AddComponent<MenuPreviewSpin>(s => s.drag = spin);

        var row = MenuUi.Rect(engine, canvas, name + "Colour", centre, new Vector2(x, -250), new Vector2(420, 100));
        var clickers = row.AddComponent<click_sounds>(c => c.click = MenuSounds.Click);
        // The arrows are 90 wide and centred 45 in from the row's ends, so their outer edges lie
        // flush with the row.
        var (l, _) = MenuUi.IconButton(engine, row, "Left", new Vector2(0, 0.5f), new Vector2(45, 0), 90, "arrow_left", left, hover: false);
        var (r, _) = MenuUi.IconButton(engine, row, "Right", new Vector2(1, 0.5f), new Vector2(-45, 0), 90, "arrow_right", right, hover: false);
        // The click component sits on the row and works from a list, so the buttons are registered
        // once they exist.
        clickers.butons.Add(l);
        clickers.butons.Add(r);
        // Starts empty; the caller passes it to MenuColorNames together with the picker.
        return MenuUi.Text(engine, row, "Name", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260, 60), "", 40);
    }

    /// <summary>
    /// Returns the full-screen panel still active and leaves hiding it to the caller. It also
    /// stores its two score labels in the given best_write, so that component must already exist.
    /// </summary>
    private static Node DifficultyPanel(Engine engine, Node canvas, select_AI_difficulty difficulty, select_color picker, best_write best)
    {
        var panel = MenuUi.FullScreen(engine, canvas, "DifficultyPanel", new Color(0.02f, 0.03f, 0.05f, 0.82f));
        var card = MenuUi.Panel(engine, panel, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1060, 620), MenuUi.Card).Node;
        MenuUi.Text(engine, card, "Title", new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(900, 90), "ONE PLAYER SURVIVAL", 70, MenuUi.Gold);
        MenuUi.Text(engine, card, "Body", new Vector2(0.5f, 1f), new Vector2(0, -170), new Vector2(940, 90),
            "Every round you win brings one more enemy tank.\nHearts soak up hits. How many can you take down?", 34, MenuUi.Muted);
        MenuUi.Text(engine, card, "Pick", new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(600, 50), "CHOOSE THE AI", 36);
        // The order inside the handler matters: the difficulty is chosen first, so it is already
        // set when save_color runs. The value true marks a one-player game.
        MenuUi.TextButton(engine, card, "Normal", new Vector2(0.5f, 0.5f), new Vector2(-230, -90), new Vector2(400, 112), "NORMAL",
            new Color(0.0f, 0.62f, 0.45f), MenuUi.DarkInk, 54, () => { difficulty.select_dif(false); picker.save_color(true); });
        MenuUi.TextButton(engine, card, "Hard", new Vector2(0.5f, 0.5f), new Vector2(230, -90), new Vector2(400, 112), "HARD",
            new Color(0.84f, 0.37f, 0.0f), MenuUi.DarkInk, 54, () => { difficulty.select_dif(true); picker.save_color(true); });
        // The scores share the x of the buttons above, -230 and 230, so each reads as belonging to
        // its difficulty.
        best.normal1 = MenuUi.Text(engine, card, "BestNormal", new Vector2(0.5f, 0.5f), new Vector2(-230, -185), new Vector2(380, 44), "", 32, MenuUi.Muted);
        best.hard1 = MenuUi.Text(engine, card, "BestHard", new Vector2(0.5f, 0.5f), new Vector2(230, -185), new Vector2(380, 44), "", 32, MenuUi.Muted);
        MenuUi.Text(engine, card, "Keys", new Vector2(0.5f, 0f), new Vector2(0, 42), new Vector2(940, 40), "Keys: N normal  ·  H hard  ·  Escape closes", 28, MenuUi.Muted);
        MenuUi.IconButton(engine, card, "Close", new Vector2(1, 1), new Vector2(-60, -60), 80, "close", difficulty.oc);
        return panel;
    }

    /// <summary>
    /// Besides building the panel, which it returns still active, this adds the link components to
    /// linksNode and a second icon to the sound switch.
    /// </summary>
    private static Node SettingsPanel(Engine engine, Node canvas, MenuController menu, sounds_controller sounds, Node linksNode)
    {
        var links = LinkConfig.Load(engine);
        // The loaded configuration is split: three addresses go to Link and the portal goes to
        // redirect_link. The website button calls both components in turn.
        var link = linksNode.AddComponent<Link>(l => { l.m_link = links.m_link; l.privacyLink = links.privacyLink; l.a_link = links.a_link; });
        var redirect = linksNode.AddComponent<redirect_link>(r => r.portal = links.portal);

        var panel = MenuUi.FullScreen(engine, canvas, "SettingsPanel", new Color(0.02f, 0.03f, 0.05f, 0.82f));
        // Tall enough for the settings, the link buttons and, under them, the six lines of keys.
        var card = MenuUi.Panel(engine, panel, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860, 1040), MenuUi.Card).Node;
        MenuUi.Text(engine, card, "Title", new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(700, 90), "SETTINGS", 70, MenuUi.Gold);

        var (_, icon) = MenuUi.IconButton(engine, card, "Sound", new Vector2(0.5f, 1f), new Vector2(-320, -185), 100, "sound_on", sounds.oc_sounds);
        sounds.sounds_image.Add(icon);
        // A clear gap between the icon (its right edge 270 left of the middle, a little more when hovered) and its label.
        MenuUi.Text(engine, card, "SoundLabel", new Vector2(0.5f, 1f), new Vector2(-110, -185), new Vector2(180, 60), "SOUND", 44, align: Alignment.Left);

        var face = MenuUi.ButtonFace;
        // Beside SOUND: the shot that ended a round, drawn over the arena while the round ends.
        ShotPathButton? shotPath = null;
        // The button needs its handler before the ShotPathButton can be added to the button's own
        // node. The handler captures the variable, not its value, so it sees the component
        // assigned below, and the null check covers the time until then. The arena and aim line
        // buttons follow the same pattern.
        var shotButton = MenuUi.TextButton(engine, card, "ShotPath", new Vector2(0.5f, 1f), new Vector2(190, -185), new Vector2(380, 86), ShotPathSetting.Caption(ShotPathSetting.Read(engine.Store)), face, MenuUi.Ink, 38, () => shotPath?.Switch());
        var shotCaption = shotButton.Node.GetComponentInChildren<Label>();
        shotPath = shotButton.Node.AddComponent<ShotPathButton>(s => s.caption = shotCaption);
        // Which arenas the draw takes from: the game's, the player's own maps too, or only theirs.
        ArenaSettingButton? arenas = null;
        var arenasButton = MenuUi.TextButton(engine, card, "Arenas", new Vector2(0.5f, 1f), new Vector2(0, -300), new Vector2(560, 86), ArenaSettingButton.Caption(ArenaSetting.Read(engine.Store)), MenuUi.Gold, MenuUi.Ink, 38, () => arenas?.Next());
        var arenasCaption = arenasButton.Node.GetComponentInChildren<Label>();
        arenas = arenasButton.Node.AddComponent<ArenaSettingButton>(a => a.caption = arenasCaption);
        // A friend's arena code, typed here; Enter plays it every round.
        MenuUi.Text(engine, card, "CodeLabel", new Vector2(0.5f, 1f), new Vector2(-215, -388), new Vector2(130, 60), "CODE", 34, MenuUi.Muted);
        // The caption covers x from -280 to -150 and the plate from -150 to 280, so together they
        // line up with the 560 wide buttons above and below.
        var plate = MenuUi.Rect(engine, card, "Code", new Vector2(0.5f, 1f), new Vector2(65, -388), new Vector2(430, 66));
        plate.AddComponent<Image>(img => { img.Color = MenuUi.Plate; img.Roundness = 0.3f; });
        var codeText = MenuUi.Text(engine, plate, "Text", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 50), "", 30, align: Alignment.Left);
        var codeStatus = MenuUi.Text(engine, card, "CodeStatus", new Vector2(0.5f, 1f), new Vector2(0, -443), new Vector2(800, 36), "", 24, MenuUi.Gold);
        // Must come after the arenas button is complete, because the field receives that component
        // by value here; any earlier and it would get null.
        plate.AddComponent<ArenaCodeField>(f => { f.typed_text = codeText; f.status = codeStatus; f.arenas = arenas; });
        // Beginners' help with bank shots: a dotted path of where a shell fired now would go.
        AimLineButton? aim = null;
        var aimButton = MenuUi.TextButton(engine, card, "AimLine", new Vector2(0.5f, 1f), new Vector2(0, -515), new Vector2(560, 86), AimLineSetting.Caption(AimLineSetting.Read(engine.Store)), face, MenuUi.Ink, 38, () => aim?.Next());
        var aimCaption = aimButton.Node.GetComponentInChildren<Label>();
        aim = aimButton.Node.AddComponent<AimLineButton>(a => a.caption = aimCaption);
        // The link buttons a little slimmer than the settings above them, to leave room for six lines of keys.
        MenuUi.TextButton(engine, card, "Website", new Vector2(0.5f, 1f), new Vector2(0, -604), new Vector2(560, 76), "OUR WEBSITE", face, MenuUi.Ink, 36,
            () => { link.OpenLink(); redirect.redirect(); });
        // The three link buttons are 76 high and 84 apart, which leaves gaps of 8. The last one
        // ends 810 below the card's top.
        MenuUi.TextButton(engine, card, "OtherApp", new Vector2(0.5f, 1f), new Vector2(0, -688), new Vector2(560, 76), "OUR OTHER GAME", face, MenuUi.Ink, 36, link.OpenLinkJSPlugin);
        MenuUi.TextButton(engine, card, "Privacy", new Vector2(0.5f, 1f), new Vector2(0, -772), new Vector2(560, 76), "PRIVACY POLICY", face, MenuUi.Ink, 36, link.OpenPrivacyLink);
        string[] keys =
        {
            "Player 1: W A S D drive, F or left Ctrl fires",
            "Player 2: arrow keys drive, Enter or right Ctrl fires",
            "Player 3: I J K L drive, O or right Shift fires",
            "Player 4: gamepad 4  ·  any seat plays on its own pad",
            "Menu: A / D and ← / → pick colours, 1 or 2 starts",
            "In a match: Escape or P pauses, F3 shows the frame rate",
        };
        // Runs parallel to keys: entry i names the node for line i, so a line added to one array
        // needs an entry in the other, or the loop runs past the end of this one.
        string[] names = { "Player1Keys", "Player2Keys", "Player3Keys", "Player4Keys", "Keys", "PauseKeys" };
        // Lines are placed from the card's bottom edge, 34 apart, at 200 down to 30. On the 1040
        // high card the first line's top lies 823 below the card's top, 13 under the last link
        // button, and the last line ends 13 above the bottom. A seventh line would be centred at
        // -4, outside the card, so it needs a taller card or a higher start.
        for (int i = 0; i < keys.Length; i++)
            MenuUi.Text(engine, card, names[i], new Vector2(0.5f, 0f), new Vector2(0, 200 - 34 * i), new Vector2(800, 34), keys[i], 26, MenuUi.Muted);
        MenuUi.IconButton(engine, card, "Close", new Vector2(1, 1), new Vector2(-60, -60), 80, "close", menu.HideSetting);
        return panel;
    }

    /// <summary>Adds the pause button, the pause panel, the pause switch, the sound switch and the advert controller to a match scene.</summary>
    public static void AddPauseControls(Engine engine, Node screenCanvas) => PauseContent.Build(engine, screenCanvas);
}
