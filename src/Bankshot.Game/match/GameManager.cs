using System.Collections;
using System.Globalization;
using System.Numerics;
using Bankshot.Game;
using Bankshot.Platform;

namespace Complete;

/// <summary>
/// The match controller. Spawns the tanks when the arena loader asks, then runs rounds of a start phase
/// (banner, tanks frozen), a play phase (until at most one tank is left) and an end phase (scoring, arena
/// cleared, a new arena asked for) until a tank has won the match. Its frame step presents the match: the
/// win counts and their blink, and after the deciding round the victory panel, the winner spin and the
/// winner screen with its restart.
/// </summary>
public partial class GameManager : Behaviour
{
    /// <summary>Rounds a tank must win to take a two-player match.</summary>
    public int m_NumRoundsToWin = 5;
    /// <summary>Seconds of a round's start: the "ROUND" banner shows and the tanks stand frozen.</summary>
    public float m_StartDelay = 3f;
    /// <summary>Seconds between a round's end and the next arena; also when the winner's score starts to blink.</summary>
    public float m_EndDelay = 3f;
    /// <summary>The camera rig that frames every tank and plays the round-end shake.</summary>
    public CameraControl? m_CameraControl;
    /// <summary>The round message: "ROUND n", "DRAW!" or the survival kill count.</summary>
    public Label? win_m_MessageText;
    /// <summary>A second message line, emptied and hidden with the first.</summary>
    public Label? winner_m_MessageText;
    /// <summary>Every tank of the match: player 1, then player 2 or the AI tanks (survival adds one a round).</summary>
    public List<TankManager> m_Tanks = new();
    /// <summary>The round being played, counted from 1.</summary>
    public int m_RoundNumber;
    /// <summary>The wait of a round's start phase, made once.</summary>
    public Wait? m_StartWait;
    /// <summary>The wait of a round's end phase, made once.</summary>
    public Wait? m_EndWait;
    /// <summary>Who won the round just ended; none after a draw.</summary>
    public TankManager? m_RoundWinner;
    /// <summary>Who won the match, once someone has.</summary>
    public TankManager? m_GameWinner;
    /// <summary>The holder of every shell, missile and fragment in flight; emptied at each round's end.</summary>
    [ClassSlot] public static partial Node? bullet_parent { get; set; }
    /// <summary>Player 1's weapon (the guided missiles of player 2 home on its tank).</summary>
    [ClassSlot] public static partial TankShooting? p1 { get; set; }
    /// <summary>Player 2's weapon, or in survival the AI tank still standing that player 1's missiles home on.</summary>
    [ClassSlot] public static partial TankShooting? p2 { get; set; }
    /// <summary>The spawned tanks, in spawn order.</summary>
    public List<Node> tank_list = new();
    /// <summary>A one-player survival match against AI tanks.</summary>
    public bool AI;
    /// <summary>The AI plays hard: hunts power-ups and aims ahead (read from the stored difficulty).</summary>
    public bool hard;
    /// <summary>The survival match just ended beat the stored best of its difficulty (the GAME OVER card says so).</summary>
    public bool new_best;
    /// <summary>The patrol loop handed to the first AI tank.</summary>
    public List<Node> wayPointsForAI = new();
    /// <summary>An old game-over panel, hidden when the match starts; nothing shows it.</summary>
    public Node? game_over_panel;
    /// <summary>The camera rig's starting angles, for the winner spin to turn from.</summary>
    public float camera_rot_x, camera_rot_y;
    /// <summary>Where player 1's tank may start: the match scene's points until an arena brings its own.</summary>
    public List<Node> p1_spawn_position = new();
    /// <summary>Where player 2's or the AI tanks may start: the match scene's points until an arena brings its own.</summary>
    public List<Node> p2_spawn_position = new();
    /// <summary>Where the tanks of seats 3 and 4 of a party match start the first round (later rounds take an arena's points).</summary>
    public List<Node> p3_spawn_position = new();
    public List<Node> p4_spawn_position = new();
    /// <summary>Still in the first round: the first arena leaves the tanks where they stand.</summary>
    public bool startt;
    /// <summary>The fanfare of the winner screen, and the source it plays on.</summary>
    public AudioClip? winner_sounds;
    public AudioSource? source;
    /// <summary>The two win counts on screen.</summary>
    public Label? p1_score, p2_score;
    /// <summary>The win counts of seats 3 and 4 in a party match, their colours, and which of them waits to blink (0: neither).</summary>
    public Label? p3_score, p4_score;
    public Color p3_orginal_color, p4_orginal_color;
    public int score_seat;
    /// <summary>A win count waiting to blink: set when player 1 (or the other side) wins a round.</summary>
    public bool score_p1, score_p2;
    /// <summary>Seconds of the score blink.</summary>
    public float animation_time = 1f;
    /// <summary>The score labels' own colours and the two colours they blink between.</summary>
    public Color p1_orginal_color, p2_orginal_color, animation_color1, animation_color2;
    /// <summary>Where the score blink stands.</summary>
    public bool color_, color_first;
    /// <summary>The sound of a score going up, and the source it plays on.</summary>
    public AudioClip? score_sound;
    public AudioSource? score_source;
    /// <summary>Counts the end delay down before a score blinks.</summary>
    public float end_delay_counter;
    /// <summary>The winner screen, with its restart.</summary>
    public Node? winner_canvas;
    /// <summary>The tank model on the winner screen, painted in the winner's colour.</summary>
    public Node? win_player_color;
    /// <summary>The winner screen's line ("PLAYER 1 WINS" or the kills).</summary>
    public Label? winner_canvas_text;
    /// <summary>The round banner of the start phase.</summary>
    public Node? round_canvas;
    /// <summary>Seconds from the deciding round to the victory panel.</summary>
    public float win_delay = 1.5f;
    /// <summary>The victory panel shown after the deciding round.</summary>
    public Node? victory_canvas;
    /// <summary>The fade that restarts the match from the winner screen.</summary>
    public LevelChanger? load;
    /// <summary>The match controller of the match in play.</summary>
    [ClassSlot] public static partial GameManager? manager { get; set; }
    /// <summary>The winner presentation has begun.</summary>
    public bool win_first;
    /// <summary>Seconds the camera spins round the winner.</summary>
    public float rotate_time = 2f;
    /// <summary>How fast the camera spins round the winner.</summary>
    public float speed = 2f;
    /// <summary>The camera height the winner spin keeps.</summary>
    public float poz_y;
    /// <summary>The fanfare has played.</summary>
    public bool first_win_sound;
    /// <summary>Seconds before the winner spin starts.</summary>
    public float camera_wait_time = 0.8f;
    /// <summary>Past the first round of survival: each new round brings one more AI tank.</summary>
    public bool first_ai;
    /// <summary>A round's end phase: power-ups and hearts stop appearing.</summary>
    public bool ending;
    /// <summary>The camera's round-end effect plays while set.</summary>
    public bool round_end;
    /// <summary>
    /// From the moment a round is over until the next round's play begins (its end phase and the next start
    /// phase): nothing fired in a round may hurt a tank after it, so tanks take no damage then.
    /// </summary>
    public bool between_rounds;
    /// <summary>The match has a winner.</summary>
    public bool end_game;
    /// <summary>The "DRAW!" sign of a round nobody won.</summary>
    public Node? draw_text;
    /// <summary>In survival, the round ended with player 1 the only tank left.</summary>
    public bool onetankplayer1;

    /// <summary>Raised when a round's play phase begins (every tank of the round is in place).</summary>
    public event Action<GameManager>? RoundPlayStarted;
    /// <summary>Raised when a round has been scored, before its end wait.</summary>
    public event Action<GameManager>? RoundScored;

    protected override void Created()
    {
        manager = this;
        startt = true;
        if (AI)
        {
            var text = Engine.Store.GetString("dif").Trim();
            hard = string.Equals(text, "True", StringComparison.OrdinalIgnoreCase);
        }
    }

    protected override void BeforeFirstFrame()
    {
        Time.TargetFrameRate = 60;
        victory_canvas?.SetActive(false);
        round_canvas?.SetActive(false);
        score_source = Node.AddComponent<AudioSource>();
        game_over_panel?.SetActive(false);

        bullet_parent = Engine.CreateNode("bullet_parent");

        m_StartWait = new Wait(m_StartDelay);
        m_EndWait = new Wait(m_EndDelay);

        if (AI && !hard && WaypointList.wp_list != null) wayPointsForAI = WaypointList.wp_list.waypoint_list;

        var rig = RigNode();
        if (rig != null)
        {
            var e = rig.EulerAngles;
            camera_rot_x = e.X;
            camera_rot_y = e.Y;
        }

        if (winner_m_MessageText != null)
        {
            winner_m_MessageText.Text = "";
            winner_m_MessageText.Node.SetActive(false);
        }
        source = Node.AddComponent<AudioSource>();
        winner_canvas?.SetActive(false);

        p1_orginal_color = PlayerColors.Read(Engine.Store, "p1_color");
        p2_orginal_color = PlayerColors.Read(Engine.Store, "p2_color");
        if (p1_score != null) p1_score.Color = p1_orginal_color;
        if (p2_score != null) p2_score.Color = p2_orginal_color;
        p3_orginal_color = Seats.Colour(Engine.Store, 3);
        p4_orginal_color = Seats.Colour(Engine.Store, 4);
        if (p3_score != null) p3_score.Color = p3_orginal_color;
        if (p4_score != null) p4_score.Color = p4_orginal_color;
        animation_color1 = p1_orginal_color.WithAlpha(0.2f);
        animation_color2 = p2_orginal_color.WithAlpha(0.2f);

        end_delay_counter = m_EndDelay;
        draw_text?.SetActive(false);
    }

    private Node? RigNode() => m_CameraControl?.Node;

    // ================================================================ start and spawning

    /// <summary>Spawns the tanks, gives them to the camera and starts the round loop. Called by the arena loader.</summary>
    public void start_spawn()
    {
        SpawnAllTanks();
        SetCameraTargets();
        StartSequence(GameLoop());
    }

    public void SpawnAllTanks()
    {
        for (int i = 0; i < m_Tanks.Count; i++)
        {
            var record = m_Tanks[i];
            var points = i switch { 0 => p1_spawn_position, 2 when !AI => p3_spawn_position, 3 when !AI => p4_spawn_position, _ => p2_spawn_position };
            if (record.tank_template == null || points.Count == 0) continue;
            int k = Random.Range(0, points.Count);
            var at = points[k].Position;
            // A party seat whose point another tank already stands on starts beside it.
            if (i >= 2 && !AI) at = SpawnSpot.Free(Engine, at, SpawnedPositions());
            record.m_Instance = Instantiate(record.tank_template, at, points[k].Rotation);
            record.m_PlayerNumber = i + 1;
            record.Setup();
            tank_list.Add(record.m_Instance);
        }

        if (tank_list.Count > 0) p1 = tank_list[0].GetComponent<TankShooting>();
        if (tank_list.Count > 1) p2 = tank_list[1].GetComponent<TankShooting>();

        if (AI && p2 != null)
        {
            if (hard && tank_list.Count > 0) wayPointsForAI.Add(tank_list[0]);
            var brain = p2.GetComponent<StateController>();
            if (brain != null)
            {
                brain.SetupAI(true, wayPointsForAI);
                brain.aiActive = false;
            }
        }
    }

    private List<Vector3> SpawnedPositions()
    {
        var list = new List<Vector3>(tank_list.Count);
        foreach (var t in tank_list) list.Add(t.Position);
        return list;
    }

    public void SetCameraTargets()
    {
        var targets = new Node[m_Tanks.Count];
        for (int i = 0; i < m_Tanks.Count; i++) targets[i] = m_Tanks[i].m_Instance!;
        if (m_CameraControl != null) m_CameraControl.m_Targets = targets;
    }

    // ================================================================ the round loop

    // The round loop and its three phases are timed sequences kept as plain state (the phase and the step
    // within it), so a running match can be saved and resumed.
    private IEnumerator GameLoop() => new GameLoopSteps(this);

    private IEnumerator RoundStarting() => new RoundSteps(this, RoundSteps.Starting);

    private IEnumerator RoundPlaying() => new RoundSteps(this, RoundSteps.Playing);

    private IEnumerator RoundEnding() => new RoundSteps(this, RoundSteps.Ending);

    /// <summary>Round after round until the match has a winner.</summary>
    private sealed class GameLoopSteps : SequenceSteps
    {
        private readonly GameManager _gm;

        public GameLoopSteps(GameManager gm) => _gm = gm;

        public override bool MoveNext()
        {
            switch (At)
            {
                case 0: return WaitOn(_gm.RoundStarting(), 1);
                case 1: return WaitOn(_gm.RoundPlaying(), 2);
                case 2: return WaitOn(_gm.RoundEnding(), 3);
                case 3:
                    if (_gm.m_GameWinner != null) return End();
                    goto case 0;
                default: return false;
            }
        }
    }

    /// <summary>One phase of a round: what happens at its start, its wait, what happens after.</summary>
    private sealed class RoundSteps : SequenceSteps
    {
        public const int Starting = 0, Playing = 1, Ending = 2;
        private readonly GameManager _gm;
        private readonly int _phase;

        public RoundSteps(GameManager gm, int phase)
        {
            _gm = gm;
            _phase = phase;
        }

        public override bool MoveNext()
        {
            switch (_phase, At)
            {
                case (Starting, 0):
                    _gm.BeginRoundStarting();
                    return WaitOn(_gm.m_StartWait, 1);
                case (Starting, 1):
                    End();
                    _gm.EndRoundStarting();
                    return false;
                case (Playing, 0):
                    _gm.BeginRoundPlaying();
                    return WaitForOneTank();
                case (Playing, 1):
                    return WaitForOneTank();
                case (Ending, 0):
                    _gm.BeginRoundEnding();
                    return WaitOn(_gm.m_EndWait, 1);
                case (Ending, 1):
                    End();
                    _gm.EndRoundEnding();
                    return false;
                default:
                    return false;
            }
        }

        private bool WaitForOneTank() => _gm.OneTankLeft() ? End() : WaitOn(null, 1);
    }

    private void BeginRoundStarting()
    {
        between_rounds = true;
        ending = false;
        round_end = false;
        onetankplayer1 = false;
        // Whatever reached the holder after the last round's end was cleared belongs to that round.
        ClearChildren(bullet_parent);

        if (AI && first_ai) round_controller.rc?.tank_spawn();

        ResetAllTanks();
        DisableTankControl();

        if (winner_m_MessageText != null)
        {
            winner_m_MessageText.Text = "";
            winner_m_MessageText.Node.SetActive(false);
        }
        m_CameraControl?.SetStartPositionAndSize();

        m_RoundNumber++;
        round_canvas?.SetActive(true);
        StartSequence(canvas_close());

        if (win_m_MessageText != null) win_m_MessageText.Text = "ROUND " + m_RoundNumber.ToString(CultureInfo.InvariantCulture);

        SetFieldOfView(60f);
        draw_text?.SetActive(false);

    }

    private void EndRoundStarting()
    {
        if (AI) ActivateAiTanks();

        mobile_controller.mc?.control_panel?.SetActive(true);
    }

    private void ActivateAiTanks()
    {
        foreach (var brain in Brains())
        {
            brain.aiActive = true;
            var body = brain.GetComponent<Rigidbody>();
            if (body != null) body.IsKinematic = false;
        }

        var wp = WaypointList.wp_list;
        if (first_ai)
        {
            round_controller.rc?.get_waypoint(wp?.waypoint_list);
            SetCameraTargets();
        }

        if (!hard && wp == null) Log.Info("NULL");
        foreach (var brain in Brains())
        {
            if (!hard && wp != null) brain.wayPointList = wp.waypoint_list;
            else if (p1 != null)
            {
                if (brain.wayPointList.Count > 0) brain.wayPointList[0] = p1.Node;
                else brain.wayPointList.Add(p1.Node);
            }
        }

        foreach (var brain in Brains())
        {
            var agent = brain.GetComponent<NavAgent>();
            if (agent != null) agent.Enabled = true;
        }
    }

    /// <summary>The AI brains on the tanks of the match, whether their tanks are alive or not.</summary>
    private List<StateController> Brains()
    {
        var list = new List<StateController>();
        foreach (var t in m_Tanks)
        {
            var brain = t.m_Instance?.GetComponent<StateController>();
            if (brain != null) list.Add(brain);
        }
        return list;
    }

    private IEnumerator canvas_close() => new WaitThen(m_StartDelay - 0.3f, () => round_canvas?.SetActive(false));

    private void BeginRoundPlaying()
    {
        ending = false;
        round_end = false;
        between_rounds = false;
        EnableTankControl();

        if (win_m_MessageText != null)
        {
            win_m_MessageText.Text = "";
            win_m_MessageText.Node.SetActive(false);
        }
        round_canvas?.SetActive(false);

        RoundPlayStarted?.Invoke(this);
    }

    /// <summary>The round-over test.</summary>
    public bool OneTankLeft()
    {
        onetankplayer1 = false;
        int count = 0;
        bool player1Alive = false;
        foreach (var t in m_Tanks)
        {
            if (t.m_Instance == null || !t.m_Instance.ActiveSelf || t.m_Instance.IsDestroyed) continue;
            count++;
            if (t.m_PlayerNumber == 1) player1Alive = true;
        }

        if (!AI) return count < 2;

        if (player1Alive)
        {
            onetankplayer1 = true;
            return count < 2;
        }
        foreach (var t in m_Tanks)
        {
            if (t.m_Instance == null || !t.m_Instance.ActiveSelf || t.m_Instance.IsDestroyed) continue;
            var s = t.m_Instance.GetComponent<TankShooting>();
            if (s != null) p2 = s;
            break;
        }
        return true;
    }

    private void BeginRoundEnding()
    {
        between_rounds = true;
        ending = true;
        round_end = true;
        startt = false;
        DisableTankControl();

        m_RoundWinner = GetRoundWinner();

        if (!AI)
        {
            if (m_RoundWinner != null) m_RoundWinner.m_Wins++;
            else ShowDrawText();
            m_GameWinner = GetGameWinner();
        }
        else if (m_RoundWinner == null) ShowDrawText();
        else if (m_RoundWinner.m_PlayerNumber == 1) m_RoundWinner.m_Wins++;
        else
        {
            m_RoundWinner.m_Wins = m_NumRoundsToWin + 1;
            m_GameWinner = m_RoundWinner;
        }

        string message = EndMessage();

        if (m_GameWinner != null) ShowWinnerContent();
        else
        {
            if (win_m_MessageText != null)
            {
                win_m_MessageText.Text = AI ? KillsText(Kills()) : message;
                win_m_MessageText.Node.SetActive(true);
            }
            winner_m_MessageText?.Node.SetActive(true);
        }

        if (m_RoundWinner != null)
        {
            if (m_RoundWinner.m_PlayerNumber == 1) score_p1 = true;
            else if (AI || m_RoundWinner.m_PlayerNumber == 2) score_p2 = true;
            // Seats 3 and 4 of a party match have counts of their own.
            else score_seat = m_RoundWinner.m_PlayerNumber;
        }

        ClearChildren(bullet_parent);
        ClearChildren(GetComponent<bonus_manager>()?.parent);

        mobile_controller.mc?.control_panel?.SetActive(false);

        if (AI)
        {
            foreach (var brain in Brains())
            {
                brain.aiActive = false;
                var body = brain.GetComponent<Rigidbody>();
                if (body != null) body.IsKinematic = true;
                var agent = brain.GetComponent<NavAgent>();
                if (agent != null) agent.Enabled = false;
            }
            if (!hard)
                foreach (var brain in Brains())
                {
                    brain.nextWayPoint = 0;
                    brain.wayPointList.Clear();
                }
        }

        bonus_spawn.spawn?.spawned_count.Clear();
        SetFieldOfView(45f);

        RoundScored?.Invoke(this);

    }

    private void EndRoundEnding()
    {
        first_ai = true;
        var rig = RigNode();
        if (rig != null) rig.EulerAngles = new Vector3(camera_rot_x, camera_rot_y, rig.EulerAngles.Z);

        if (!end_game)
        {
            var loader = scene_manager.manager;
            if (loader != null && !loader.IsDestroyed)
            {
                loader.clear_scene();
                loader.get_scene();
            }
            else
            {
                // No arena loader in this scene: the match's own arena stays, and its spawn points put
                // the tanks back as a newly loaded arena would.
                random_spawn.rnd?.reset();
            }
        }
    }

    private void ShowWinnerContent()
    {
        var colour = AI ? (m_Tanks.Count > 0 ? m_Tanks[0].m_PlayerColor : Color.White) : m_GameWinner!.m_PlayerColor;
        if (win_player_color != null)
        {
            foreach (var r in win_player_color.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
                r.Color = colour;
            // The winner screen's badge is drawn with flat images; they take the colour too.
            foreach (var image in win_player_color.GetComponentsInChildren<Image>(includeInactive: true))
                image.Color = colour;
        }
        winner_m_MessageText?.Node.SetActive(false);
        if (winner_canvas_text == null) return;
        winner_canvas_text.Color = colour;
        if (AI)
        {
            string key = hard ? "hard_max_score" : "normal_max_score";
            // A negative stored best is damage, read as no best yet.
            int best = Math.Max(0, Engine.Store.GetInt(key));
            int kills = Kills();
            // The card's headline is this run's kills; the line under it says whether that is a new best or
            // what the best stands at (so the best is never read twice and the run's own count always shows).
            new_best = best < kills;
            if (new_best) Engine.Store.SetInt(key, kills);
            winner_canvas_text.Text = KillsText(kills);
        }
        else winner_canvas_text.Text = "PLAYER " + m_GameWinner!.m_PlayerNumber.ToString(CultureInfo.InvariantCulture);
    }

    private static int Kills() => round_controller.rc?.kills ?? 0;

    /// <summary>"1 KILL", "0 KILLS", "7 KILLS".</summary>
    public static string KillsText(int kills) => kills.ToString(CultureInfo.InvariantCulture) + (kills == 1 ? " KILL" : " KILLS");

    private void ClearChildren(Node? holder)
    {
        if (holder == null || holder.IsDestroyed) return;
        for (int i = holder.ChildCount - 1; i >= 0; i--) Engine.Destroy(holder.GetChild(i));
    }

    private void SetFieldOfView(float degrees)
    {
        var cam = Camera.Main(Engine);
        if (cam != null) cam.FieldOfView = degrees;
    }

    public TankManager? GetRoundWinner()
    {
        foreach (var t in m_Tanks)
            if (t.m_Instance != null && t.m_Instance.ActiveSelf && !t.m_Instance.IsDestroyed) return t;
        return null;
    }

    public TankManager? GetGameWinner()
    {
        foreach (var t in m_Tanks)
            if (t.m_Wins == m_NumRoundsToWin) return t;
        return null;
    }

    public string EndMessage()
    {
        if (m_GameWinner != null) end_game = true;
        return m_RoundWinner == null ? "DRAW!" : "";
    }

    public void ResetAllTanks()
    {
        if (end_game) return;
        var theme = scence_type.theme;
        if (theme != null && !theme.IsDestroyed) theme.random_theme();
    }

    public void EnableTankControl()
    {
        for (int i = 0; i < m_Tanks.Count; i++) m_Tanks[i].EnableControl();
    }

    public void DisableTankControl()
    {
        for (int i = 0; i < m_Tanks.Count; i++) m_Tanks[i].DisableControl();
    }

    /// <summary>
    /// Shows the draw line: a party of three or four went down together, not "both" tanks (survival's draw is
    /// player 1 and the last AI tank, two of them).
    /// </summary>
    private void ShowDrawText()
    {
        if (draw_text == null) return;
        var label = draw_text.GetComponent<Label>();
        if (label != null) label.Text = !AI && m_Tanks.Count > 2 ? "All tanks down: nobody scores" : "Both tanks down: nobody scores";
        draw_text.SetActive(true);
    }
}
