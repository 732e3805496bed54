/*
 * Each frame this reads state the round loop leaves behind: the score flags of a won round, then
 * m_GameWinner and end_game, both set in the deciding round's end phase. EveryFrame is a chain of
 * countdowns, win_delay, then rotate_time, then the one-time winner screen, and each unfinished
 * stage returns early to hold back the next. The score blink runs ahead of that chain on its own
 * timers and rearms itself for the next round. The match-end timers are not rearmed here, so the
 * finale plays once per controller.
 */
using System.Globalization;
using System.Numerics;
using Bankshot.Game;
using Bankshot.Platform;

namespace Complete;

// The match controller's frame step: the win counts and their blink after every won round, then, after the
// deciding round, the victory panel, the winner spin and the winner screen with its restart.
public partial class GameManager
{
    protected override void EveryFrame()
    {
        float dt = Time.FrameDeltaTime;

        if (m_GameWinner != null)
        {
            if (winner_m_MessageText != null)
            {
                winner_m_MessageText.Text = "";
                winner_m_MessageText.Node.SetActive(false);
            }
            round_canvas?.SetActive(false);
        }

        if (score_p1 || score_p2 || score_seat != 0) ScoreDisplay(dt);

        if (!end_game) return;

        if (m_CameraControl != null)
        {
            m_CameraControl.ending = true;
            m_CameraControl.frame_also = victory_canvas;
        }

        // Both timers fall in the same frames: with the defaults 1.5 and 0.8 the panel stays
        // hidden for about 0.8 s and shows for the remaining 0.7 s. A camera_wait_time as long as
        // win_delay would leave no frame for the panel or the fanfare.
        if (win_delay > 0f)
        {
            win_delay -= dt;
            if (camera_wait_time > 0f) camera_wait_time -= dt;
            else
            {
                if (!first_win_sound) NameTheOutcome();
                victory_canvas?.SetActive(true);
                if (!first_win_sound)
                {
                    first_win_sound = true;
                    source?.PlayOneShot(winner_sounds);
                }
            }
            PlaceVictoryPanel();
            return;
        }

        victory_canvas?.SetActive(false);
        if (rotate_time > 0f)
        {
            rotate_time -= dt;
            float r = rotate_time;
            // With the defaults, speed climbs from 2 to 10 in about 0.4 s. poz_y rises only while
            // speed does, so it gets from 0 to about 0.8, short of its cap of 2. In the last
            // second speed runs out after about 0.4 s, and poz_y sinks to about 0.12 on the way.
            if (r > 1f)
            {
                if (speed < 10f)
                {
                    speed += 20f * dt;
                    if (poz_y < 2f) poz_y += 2f * dt;
                }
            }
            else if (speed > 0f)
            {
                speed -= 24f * dt;
                if (poz_y > 0.12f) poz_y -= 3f * dt;
            }
            SpinWinners();
            return;
        }

        if (!win_first)
        {
            win_first = true;
            winner_canvas?.SetActive(true);
            var music = winner_canvas?.GetComponent<AudioSource>();
            if (music != null)
            {
                // The key sounds_controller writes, nonzero meaning off; win_first lets it be read
                // only once.
                if (Engine.Store.GetInt("sounds_close") != 0) music.Stop();
                else music.Play();
            }
        }
        // Reached only after the spin has run out; unlike restart_bt, this way starts no advert.
        if (Input.GetKey(Key.Space)) Restart();
    }

    private void ScoreDisplay(float dt)
    {
        // The old count stays on screen through the end delay. The score flags remain set
        // meanwhile, which is what keeps EveryFrame calling this method.
        if (end_delay_counter > 0f)
        {
            end_delay_counter -= dt;
            return;
        }
        if (p1_score != null && m_Tanks.Count > 0) p1_score.Text = m_Tanks[0].m_Wins.ToString(CultureInfo.InvariantCulture);
        if (p2_score != null && m_Tanks.Count > 1) p2_score.Text = m_Tanks[1].m_Wins.ToString(CultureInfo.InvariantCulture);
        if (p3_score != null && m_Tanks.Count > 2) p3_score.Text = m_Tanks[2].m_Wins.ToString(CultureInfo.InvariantCulture);
        if (p4_score != null && m_Tanks.Count > 3) p4_score.Text = m_Tanks[3].m_Wins.ToString(CultureInfo.InvariantCulture);

        if (animation_time > 0f)
        {
            animation_time -= dt;
            // Tenths of a second left. color_ flips once on entering each even step, and an odd
            // step rearms the flip: from 1 s, k runs 9, 8, 7 and so on, flipping at 8, 6, 4, 2 and
            // 0, about every 0.2 s.
            int k = (int)(10f * animation_time);
            if (k % 2 != 0) color_first = false;
            else if (!color_first)
            {
                color_first = true;
                color_ = !color_;
            }
            if (color_)
            {
                if (score_p1 && p1_score != null) p1_score.Color = animation_color1;
                if (score_p2 && p2_score != null) p2_score.Color = animation_color2;
                if (score_seat == 3 && p3_score != null) p3_score.Color = p3_orginal_color.WithAlpha(0.2f);
                if (score_seat == 4 && p4_score != null) p4_score.Color = p4_orginal_color.WithAlpha(0.2f);
            }
            else NormalScoreColours();
        }
        else
        {
            // Clearing the flags stops the calls, and refilling both timers readies the next won
            // round. The sound comes as the blink ends, and not once the match is won.
            score_p1 = false;
            score_p2 = false;
            score_seat = 0;
            NormalScoreColours();
            animation_time = 1f;
            end_delay_counter = m_EndDelay;
            if (score_source != null && m_GameWinner == null) score_source.PlayOneShot(score_sound);
        }
    }

    private void NormalScoreColours()
    {
        if (p1_score != null) p1_score.Color = p1_orginal_color;
        if (p2_score != null) p2_score.Color = p2_orginal_color;
        if (p3_score != null) p3_score.Color = p3_orginal_color;
        if (p4_score != null) p4_score.Color = p4_orginal_color;
    }

    /// <summary>
    /// The panel says what happened: a survival match ends when the AI beats player 1, so there it reads
    /// "GAME OVER" while the camera circles the tanks; every other match ends with a winner to cheer.
    /// </summary>
    private void NameTheOutcome()
    {
        // The panel is still inactive when this runs, so its label is found only by including
        // inactive nodes.
        var label = victory_canvas?.GetComponentInChildren<Label>(includeInactive: true);
        if (label == null) return;
        bool lost = AI && !Alive(p1);
        label.Text = lost ? "GAME OVER" : "VICTORY!";
        label.Color = lost ? new Color(0.95f, 0.38f, 0.32f) : new Color(1f, 0.85f, 0.3f);
    }

    /// <summary>
    /// A beaten tank may be merely inactive rather than destroyed, so both are tested.
    /// </summary>
    private static bool Alive(TankShooting? s) => s != null && !s.IsDestroyed && s.Node.ActiveInHierarchy;

    private void PlaceVictoryPanel()
    {
        if (victory_canvas == null) return;
        var offset = new Vector3(-4f, 4f, 0f);
        if (AI)
        {
            if (Alive(p1)) victory_canvas.Position = p1!.Node.Position + offset;
            else
            {
                // With player 1 beaten there is no winner's tank to follow, so the panel hangs
                // over the tanks' average position, or the world origin without a
                // round_controller.
                var centre = round_controller.rc?.average_pos ?? Vector3.Zero;
                victory_canvas.Position = centre + offset;
            }
            return;
        }
        if (Alive(p1)) victory_canvas.Position = p1!.Node.Position + offset;
        else if (Alive(p2)) victory_canvas.Position = p2!.Node.Position + offset;
        else victory_canvas.SetActive(false);
    }

    private void SpinWinners()
    {
        if (Alive(p1)) Spin(p1!.Node);
        else if (AI)
        {
            foreach (var t in m_Tanks)
                if (t.m_Instance != null && !t.m_Instance.IsDestroyed) Spin(t.m_Instance);
        }
        else if (p2 != null && !p2.IsDestroyed) Spin(p2.Node);
    }

    private void Spin(Node tank)
    {
        // It is the tank that turns, not the camera. speed is the turn added per frame, while its
        // ramp in EveryFrame is per second; the height is overwritten with poz_y, and X and Z are
        // kept.
        tank.Rotate(0f, speed, 0f);
        var p = tank.Position;
        tank.Position = new Vector3(p.X, poz_y, p.Z);
    }

    /// <summary>The winner screen's restart button: the advert first, then the fade back into this match scene.</summary>
    public void restart_bt()
    {
        // The sequence is started on the advert object and not waited for: Restart follows in the
        // same call.
        var ads = AdmobAds.Instance;
        if (ads != null && !ads.IsDestroyed && ads.Node.ActiveInHierarchy) ads.StartSequence(ads.ShowAdNum());
        Restart();
    }

    private void Restart()
    {
        string scene = Engine.Scenes.ActiveSceneName;
        if (load != null && !load.IsDestroyed)
            load.FadeToLevel(scene);
        else if (!_restarting && SceneManager.IsRegistered(scene))
        {
            // No fade in this scene: reload it straight away.
            _restarting = true;
            Engine.Scenes.Load(scene);
        }
    }

    /// <summary>
    /// Keeps a held Space from requesting the direct reload again on later frames.
    /// </summary>
    private bool _restarting;
}
