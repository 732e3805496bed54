using System.Numerics;
using Bankshot.Platform;
using Complete;

namespace Bankshot.Game;

/// <summary>The match scenes ("1Player", "2Player") and the tank and shell templates.</summary>
public static class MatchContent
{
    public static void BuildMatchScene(Engine engine, bool onePlayer) => BuildMatchScene(engine, onePlayer, ownArena: false);

    /// <summary>The match scene; with <paramref name="ownArena"/> it always plays on the built-in practice arena.</summary>
    internal static GameManager BuildMatchScene(Engine engine, bool onePlayer, bool ownArena)
    {
        // The match controller first: it is created and set up before anything asks it to spawn tanks.
        var gmNode = engine.CreateNode("GameManager");
        var gm = gmNode.AddComponent<GameManager>();
        gm.AI = onePlayer;
        gm.m_Tanks.Add(new TankManager { tank_template = TankContent.Player1, m_PlayerColor = Palette.TankColors[0] });
        // In the one-player scene the survival pieces replace the second record's template with the AI tank.
        gm.m_Tanks.Add(new TankManager { tank_template = TankContent.Player2, m_PlayerColor = Palette.TankColors[1] });
        // A party match seats players 3 and 4 too (the menu's seats); survival and online keep their own.
        int seats = onePlayer ? 2 : Seats.Read(engine.Store);
        if (seats >= 3) gm.m_Tanks.Add(new TankManager { tank_template = TankContent.Player3, m_PlayerColor = Palette.TankColors[2] });
        if (seats >= 4) gm.m_Tanks.Add(new TankManager { tank_template = TankContent.Player4, m_PlayerColor = Palette.TankColors[3] });
        PowerupContent.AddBonusManager(engine, gmNode);

        // The scene's own spawn points, used until an arena registers its points.
        var ownSpawns = engine.CreateNode("MatchSpawnPoints");
        gm.p1_spawn_position.Add(random_spawn.AddPoint(engine, ownSpawns, new Vector3(0, 0, -15f), 0f));
        gm.p2_spawn_position.Add(random_spawn.AddPoint(engine, ownSpawns, new Vector3(0, 0, 15f), 180f));
        if (seats >= 3) gm.p3_spawn_position.Add(random_spawn.AddPoint(engine, ownSpawns, new Vector3(15f, 0, 0), 270f));
        if (seats >= 4) gm.p4_spawn_position.Add(random_spawn.AddPoint(engine, ownSpawns, new Vector3(-15f, 0, 0), 90f));

        var rig = ArenaContent.BuildCameraRig(engine, null);
        gm.m_CameraControl = rig.GetComponent<CameraControl>() ?? rig.GetComponentInChildren<CameraControl>();
        if (gm.m_CameraControl == null) PlaceFixedCamera(rig);

        var ui = MatchUi.Build(engine, gm, onePlayer);

        var loader = ownArena ? null : ArenaContent.AddArenaLoader(engine, engine.CreateNode("SceneManager"), onePlayer);
        if (loader == null)
        {
            MatchArena.Build(engine, null);
            engine.CreateNode("MatchStarter").AddComponent<MatchStarter>();
        }

        MenuContent.AddPauseControls(engine, ui.ScreenCanvas);
        FrameTimeDisplay.Add(engine);
        if (onePlayer) SurvivalContent.AddSurvival(engine, gmNode, ui.ScreenCanvas);

        gm.load ??= FindInScene<LevelChanger>(engine);
        // The match card's figures, kept as the match is played.
        gmNode.AddComponent<MatchStats>(s => s.manager = gm);
        // The shot recorder's buffers are made with the scene, not in the frame of the match's first shot.
        ShotPaths.Of(engine);
        return gm;
    }

    /// <summary>
    /// A steady view of the whole practice field while no camera rig frames the tanks. It looks along -x, so
    /// that pushing a stick up drives a tank up the screen (the tanks' heading 270 is world -x).
    /// </summary>
    private static void PlaceFixedCamera(Node rig)
    {
        var cam = rig.GetComponent<Camera>() != null ? rig : rig.GetComponentInChildren<Camera>()?.Node ?? rig;
        cam.Position = new Vector3(19f, 27f, 0f);
        cam.EulerAngles = new Vector3(57f, 270f, 0f);
        var c = cam.GetComponent<Camera>();
        if (c != null) c.FieldOfView = 60f;
    }

    private static T? FindInScene<T>(Engine engine) where T : class
    {
        T? found = null;
        engine.VisitNodes(n => found ??= n.GetComponent<T>());
        return found;
    }
}
