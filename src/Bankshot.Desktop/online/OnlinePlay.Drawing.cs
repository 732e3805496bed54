/*
 * Paints one frame of online play on top of whatever state the session and the match are in. Draw
 * chooses between the lobby and the running match, then lays notices, the marker over the local
 * tank and the closing banner over it, so later calls cover earlier ones. Ticks are not advanced
 * here, but drawing does change two things: the pause card's labels are rewritten in the shown
 * engine, and each call for a player's match uses up one step of the easing of the other tank.
 */
using System.Globalization;
using System.Numerics;
using Bankshot.Platform;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Bankshot.Desktop;

/// <summary>What online play draws: the lobby until the match starts, then the match with its notices on top.</summary>
public sealed partial class OnlinePlay
{
    /// <summary>
    /// Call it once per drawn frame: DrawnShift returns the present offset and then shrinks it to
    /// 0.6 of itself, so a gap of 1 unit is drawn as 1, 0.6, 0.36 and so on. A second call in the
    /// same frame would make the easing run twice as fast.
    /// </summary>
    public void Draw(Renderer renderer, Vector2 screen)
    {
        // Until tick 0 has been played the match's scene is built but not yet set up: the lobby stays up.
        bool started = _match != null && _session.Tick > 0;
        if (started)
        {
            // Comes before the scene is drawn because it edits labels inside that scene;
            // afterwards, the new title would show one frame late.
            ShowWhoPaused();
            if (_timeline != null) _timeline.Draw(renderer, screen);
            else
            {
                (renderer.ShiftedNode, renderer.Shift) = _match!.DrawnShift();
                renderer.Draw(_match.Engine, screen, new Vector2(-1000, -1000), false);
                // The shift belongs to this one draw of the match, so the node is cleared before
                // anything else uses the renderer.
                renderer.ShiftedNode = null;
            }
        }
        else
        {
            Raylib.ClearBackground(new Color(18, 22, 30, 255));
        }
        // Sizes are laid out for a window 720 pixels high and scaled by height alone: 1080 gives
        // 1.5, while 400 would give 0.56 and is held at 0.6 to keep text readable.
        float s = MathF.Max(0.6f, screen.Y / 720f);
        var bold = renderer.UiFont(bold: true);
        var regular = renderer.UiFont(bold: false);
        if (!started && _session.Phase != SessionPhase.Ended) DrawLobby(bold, regular, screen, s);
        if (started) DrawNotices(renderer, bold, regular, screen, s);
        if (started) MarkYou(bold, screen, s);
        // Drawn last, over the match if it had started, or over the plain background if the
        // session ended in the lobby, since the lobby is skipped once the phase is Ended.
        if (_session.Phase == SessionPhase.Ended) Banner(bold, regular, screen, s, _session.EndMessage ?? "", "back to the menu…");
    }

    private void DrawLobby(Font bold, Font regular, Vector2 screen, float s)
    {
        // y is a running cursor: each block adds its own height, so a line put in between pushes
        // down those below it. Only the Escape hint is placed from the window's bottom edge.
        float x = 80 * s, y = 90 * s;
        if (_start.Hosting)
        {
            Text(bold, "HOSTING AN ONLINE MATCH", x, y, 44 * s, new Color(240, 228, 66, 255));
            y += 64 * s;
            Text(regular, "JOIN CODE", x, y + 14 * s, 24 * s, new Color(200, 200, 210, 255));
            Text(bold, JoinCode.Show(Code), x + 150 * s, y, 48 * s, new Color(240, 228, 66, 255));
            y += 66 * s;
            Text(regular, $"Tell your friend the code and an address; they type both on the ONLINE card, or start  bankshot join ADDRESS {JoinCode.Show(Code)}", x, y, 20 * s, Color.White);
            y += 44 * s;
            foreach (var a in _addresses)
            {
                Text(bold, $"{a}:{Port}", x + 30 * s, y, 34 * s, new Color(86, 180, 233, 255));
                y += 46 * s;
            }
            y += 20 * s;
            Text(regular, $"UDP port {Port} must be open on this machine (and forwarded by the router to play across the internet).", x, y, 20 * s, new Color(200, 200, 210, 255));
            y += 50 * s;
            Text(bold, _match != null ? "PLAYER 2 is here: starting…" : "waiting for PLAYER 2 to join…", x, y, 30 * s, Color.White);
            if (_note != null) Text(regular, _note, x, y + 46 * s, 22 * s, new Color(230, 159, 0, 255));
        }
        else
        {
            Text(bold, _start.Spectate ? "JOINING AS A SPECTATOR" : "JOINING AN ONLINE MATCH", x, y, 44 * s, new Color(240, 228, 66, 255));
            y += 70 * s;
            Text(bold, _match != null ? "joined: starting…" : $"asking {_start.Address}:{_start.Port}…", x, y, 30 * s, Color.White);
        }
        Text(regular, "ESCAPE: back to the menu", x, screen.Y - 60 * s, 20 * s, new Color(200, 200, 210, 255));
    }

    private void DrawNotices(Renderer renderer, Font bold, Font regular, Vector2 screen, float s)
    {
        // Never null here: Draw calls this only once a match exists, and Shown falls back to that
        // match when there is no timeline.
        var engine = Shown!.Engine;
        if (_session.WaitingText is { } waiting) Banner(bold, regular, screen, s, waiting, "");
        // The bar along the bottom: a spectator's timeline.
        float bottom = 0;
        if (_timeline != null)
        {
            _timeline.DrawBar(renderer, screen);
            bottom = TimelineBar.Height * s;
        }
        // Spectators are left out because their clicks on RESUME and RESTART are dropped, so the
        // hint would be untrue for them.
        if (engine.Time.Scale == 0f && _session.Phase == SessionPhase.Playing && _timeline == null)
        {
            // The mouse and touch work here as the keys do: say so, and how to leave.
            const string hint = "RESUME, RESTART and Escape work on both machines  ·  MENU leaves the match";
            var size = Raylib.MeasureTextEx(regular, hint, 20 * s, 1);
            Raylib.DrawRectangle(0, (int)(screen.Y - 40 * s), (int)screen.X, (int)(40 * s), new Color(12, 14, 20, 200));
            Text(regular, hint, MathF.Max(8, (screen.X - size.X) / 2), screen.Y - 31 * s, 20 * s, Color.White);
        }
        if (_session.Role == SessionRole.Spectator) TimelineBar.Badge(renderer, screen, "SPECTATOR");
        if (_stats)
        {
            // A tick is a sixtieth of a second, so a delay of 3 ticks reads as 50 ms.
            string line = string.Create(CultureInfo.InvariantCulture,
                $"ONLINE  round trip {_session.RoundTripMilliseconds} ms   delay {_session.Delay} ticks ({_session.Delay * 1000 / 60} ms)   waited {NetMatchRunner.Percent(_session.WaitShare)}{(_session.Rollback ? $"   rollback: {_session.Rollbacks.Rollbacks} went back, longest {_session.Rollbacks.Longest} ticks" : "")}   you are {(_session.LocalPlayer > 0 ? "PLAYER " + _session.LocalPlayer : "watching")}");
            Raylib.DrawRectangle(0, (int)(screen.Y - bottom - 34 * s), (int)screen.X, (int)(34 * s), new Color(12, 14, 20, 200));
            Text(regular, line, 14 * s, screen.Y - bottom - 28 * s, 20 * s, Color.White);
        }
    }

    /// <summary>The pause card's title says who paused ("PLAYER 2 PAUSED", "YOU PAUSED") instead of a second line drawn over it.</summary>
    private void ShowWhoPaused()
    {
        int by = _session.LastPausedBy;
        if (by == 0 || Shown is not { } shown) return;
        string title = by == _session.LocalPlayer ? "YOU PAUSED" : $"PLAYER {by} PAUSED";
        shown.With(() =>
        {
            var card = shown.Engine.Find("MobilePausePanel")?.Find("Card");
            var label = card?.Find("Title")?.GetComponent<Label>();
            // Runs every frame, so it stops once the title is right. Comparing with the label
            // itself, not a remembered flag, means a title changed by anything else is written
            // again next frame. The key lines below are rewritten only together with the title.
            if (label == null || label.Text == title) return 0;
            label.Text = title;
            // The key lines too: this machine's player may use either set of keys; the other plays elsewhere.
            for (int p = 1; p <= 2; p++)
            {
                var keys = card!.Find($"Player{p}Keys")?.GetComponent<Label>();
                if (keys == null) continue;
                keys.Text = p == _session.LocalPlayer ? "YOU   W A S D or arrows  drive  ·  F, Ctrl or Enter  fire" : $"PLAYER {p}   plays on the other machine";
            }
            return 0;
        });
    }

    /// <summary>"YOU" over this machine's tank while a round gets ready, in its colour.</summary>
    private void MarkYou(Font bold, Vector2 screen, float s)
    {
        int me = _session.LocalPlayer;
        if (me == 0 || _match == null) return;
        // Gives null, and so no mark, unless the round canvas is up and this player's tank exists,
        // is not destroyed and is active. The lookup goes through With because GameManager.manager
        // is read for the engine that is at work.
        var at = _match.With(() =>
        {
            var gm = Complete.GameManager.manager;
            if (gm == null || gm.round_canvas == null || !gm.round_canvas.ActiveSelf || gm.m_Tanks.Count < me) return (Vector3?)null;
            var tank = gm.m_Tanks[me - 1].m_Instance;
            return tank != null && !tank.IsDestroyed && tank.ActiveInHierarchy ? tank.Position : null;
        });
        var camera = _match.Engine.Drawables.MainCamera;
        if (at == null || camera == null) return;
        // The mark is anchored 2.2 units above the tank, and skipped when that point cannot be
        // projected. Max(1, …) avoids dividing by a window height of zero.
        if (!ViewMath.Of(camera, screen.X / MathF.Max(1, screen.Y)).WorldToScreen(at.Value + new Vector3(0, 2.2f, 0), screen, out var pixel, out _)) return;
        int rgb = me == 1 ? _match.Setup.Colour1 : _match.Setup.Colour2;
        // The colour is packed as 0xRRGGBB and each cast keeps the low eight bits: 0x2A64B2 gives
        // 42, 100, 178.
        var colour = new Color((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, (byte)255);
        var size = Raylib.MeasureTextEx(bold, "YOU", 30 * s, 1);
        var box = new Rectangle(pixel.X - size.X / 2 - 8 * s, pixel.Y - size.Y - 6 * s, size.X + 16 * s, size.Y + 4 * s);
        Raylib.DrawRectangleRounded(box, 0.4f, 6, new Color(12, 14, 20, 210));
        Text(bold, "YOU", pixel.X - size.X / 2, pixel.Y - size.Y - 4 * s, 30 * s, colour);
    }

    internal static void Banner(Font bold, Font regular, Vector2 screen, float s, string message, string under)
    {
        float h = (under.Length > 0 ? 110 : 70) * s;
        float y = screen.Y / 2 - h / 2;
        Raylib.DrawRectangle(0, (int)y, (int)screen.X, (int)h, new Color(12, 14, 20, 220));
        // A long message (a desync, a version refusal) is set smaller until it fits the window's width.
        float font = 32 * s;
        var size = Raylib.MeasureTextEx(bold, message, font, 1);
        if (size.X > screen.X - 24)
        {
            font *= (screen.X - 24) / size.X;
            // Measured again because letter spacing stays at 1 pixel while the glyphs shrink, so
            // the width does not scale exactly and centring needs the real one.
            size = Raylib.MeasureTextEx(bold, message, font, 1);
        }
        // Half of the lost font size is added to y, keeping a shrunken message centred on the same
        // line: at scale 1, a font cut from 32 to 24 moves down 4 pixels.
        Text(bold, message, MathF.Max(10, (screen.X - size.X) / 2), y + 18 * s + (32 * s - font) / 2, font, Color.White);
        if (under.Length > 0)
        {
            var u = Raylib.MeasureTextEx(regular, under, 22 * s, 1);
            Text(regular, under, (screen.X - u.X) / 2, y + 66 * s, 22 * s, new Color(200, 200, 210, 255));
        }
    }

    private static void Text(Font font, string text, float x, float y, float size, Color color) =>
        Raylib.DrawTextEx(font, text, new Vector2(x, y), size, 1f, color);
}
