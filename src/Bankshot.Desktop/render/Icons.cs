/*
 * Draws small icons from raylib shapes, chosen by name, with no textures. Draw turns the rectangle
 * into a centre and a half-side, then a switch issues the shape calls with offsets that are
 * fractions of that half-side, so an icon scales as a whole. Icons built from triangles must
 * respect raylib's counter-clockwise rule: some list their corners in that order, while others go
 * through Arrow, Triangle or Star, which order them. Nothing is kept between calls. Drawing goes
 * straight to the current raylib target, so Draw belongs between the caller's begin and end of
 * drawing.
 */
using System.Numerics;
using Raylib_cs;

namespace Bankshot.Desktop;

/// <summary>
/// The procedural icons an Image can show by name. Each is drawn from shapes into the largest square that
/// fits the image's rectangle, so it is crisp at any size. Unknown names draw nothing and are reported once.
/// </summary>
internal static unsafe class Icons
{
    /// <summary>
    /// These names are kept by hand in step with the cases in Draw. A name added only here passes
    /// IsKnown but makes Draw return false; one added only there draws but fails IsKnown.
    /// </summary>
    public static readonly string[] Names =
    [
        "pause", "play", "sound_on", "sound_off", "restart", "heart", "arrow_left", "arrow_right", "arrow_up",
        "arrow_down", "fire", "star", "close", "check", "home", "menu", "trophy", "shield", "bolt", "target", "dot",
        "shrapnel", "missile", "laser", "big",
    ];

    /// <summary>
    /// The match is exact and case-sensitive, so "Pause" is unknown; null is accepted and gives
    /// false.
    /// </summary>
    public static bool IsKnown(string? name) => name != null && Array.IndexOf(Names, name) >= 0;

    /// <summary>Draws <paramref name="name"/> centred in the rectangle; false when the name is unknown.</summary>
    public static bool Draw(string name, Rectangle r, Color c)
    {
        // The shorter side sets the scale and the longer one only adds margin: a 100 by 40
        // rectangle gives s = 40 and u = 20, centred at 50, 20 from its corner.
        float s = MathF.Min(r.Width, r.Height);
        var o = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f); // centre
        // Offsets below are multiples of u from the centre, so -1 to 1 spans the square and y
        // grows downward.
        float u = s / 2f; // half the square
        switch (name)
        {
            case "pause":
                // The bars cover -0.55 to -0.17 and 0.17 to 0.55, which mirror each other about
                // the centre.
                Raylib.DrawRectangleRounded(Rect(o.X - u * 0.55f, o.Y - u * 0.7f, u * 0.38f, u * 1.4f), 0.4f, 6, c);
                Raylib.DrawRectangleRounded(Rect(o.X + u * 0.17f, o.Y - u * 0.7f, u * 0.38f, u * 1.4f), 0.4f, 6, c);
                return true;
            case "play":
                // Top left, bottom left, then right: counter-clockwise on screen, as raylib
                // requires.
                Raylib.DrawTriangle(P(o, -0.45f * u, -0.7f * u), P(o, -0.45f * u, 0.7f * u), P(o, 0.7f * u, 0), c);
                return true;
            case "sound_on":
            case "sound_off":
                Speaker(o, u, c);
                // Both names share the speaker body; only the marks to its right differ.
                if (name == "sound_on")
                {
                    // Raylib measures these angles in degrees clockwise from the right, so -50 to
                    // 50 opens the sound waves to the right.
                    Raylib.DrawRing(P(o, -0.05f * u, 0), u * 0.42f, u * 0.54f, -50, 50, 16, c);
                    Raylib.DrawRing(P(o, -0.05f * u, 0), u * 0.7f, u * 0.82f, -50, 50, 20, c);
                }
                else
                {
                    Raylib.DrawLineEx(P(o, 0.25f * u, -0.35f * u), P(o, 0.85f * u, 0.35f * u), u * 0.16f, c);
                    Raylib.DrawLineEx(P(o, 0.25f * u, 0.35f * u), P(o, 0.85f * u, -0.35f * u), u * 0.16f, c);
                }
                return true;
            case "restart":
                // The sweep from -30 to 250 covers 280 degrees and leaves an 80-degree gap at the
                // top right.
                Raylib.DrawRing(o, u * 0.5f, u * 0.7f, -30, 250, 32, c);
                {
                    // Arrow head at the open end of the ring (angle −30° in raylib's clockwise-from-right degrees).
                    var tip = P(o, MathF.Cos(-30 * Deg) * u * 0.6f, MathF.Sin(-30 * Deg) * u * 0.6f);
                    Raylib.DrawTriangle(tip + new Vector2(-u * 0.32f, -u * 0.08f), tip + new Vector2(u * 0.32f, -u * 0.08f), tip + new Vector2(0.1f * u, u * 0.36f), c);
                }
                return true;
            case "heart":
                // Two discs make the lobes and the large triangle the point; the smaller triangle
                // fills the notch area between the discs.
                Raylib.DrawCircleV(P(o, -0.36f * u, -0.22f * u), u * 0.4f, c);
                Raylib.DrawCircleV(P(o, 0.36f * u, -0.22f * u), u * 0.4f, c);
                Raylib.DrawTriangle(P(o, -0.74f * u, -0.1f * u), P(o, 0, 0.8f * u), P(o, 0.74f * u, -0.1f * u), c);
                Raylib.DrawTriangle(P(o, -0.5f * u, -0.3f * u), P(o, 0, 0.2f * u), P(o, 0.5f * u, -0.3f * u), c);
                return true;
            case "arrow_left": Arrow(o, u, new Vector2(-1, 0), c); return true;
            case "arrow_right": Arrow(o, u, new Vector2(1, 0), c); return true;
            case "arrow_up": Arrow(o, u, new Vector2(0, -1), c); return true;
            case "arrow_down": Arrow(o, u, new Vector2(0, 1), c); return true;
            case "fire":
                // A crosshair with a filled centre: the fire button.
                Raylib.DrawRing(o, u * 0.52f, u * 0.66f, 0, 360, 40, c);
                Raylib.DrawCircleV(o, u * 0.24f, c);
                // The four bars run from 0.55 to 0.95 of u, so their inner ends overlap the ring
                // (0.52 to 0.66) and leave no gap.
                Raylib.DrawRectangleRec(Rect(o.X - u * 0.06f, o.Y - u * 0.95f, u * 0.12f, u * 0.4f), c);
                Raylib.DrawRectangleRec(Rect(o.X - u * 0.06f, o.Y + u * 0.55f, u * 0.12f, u * 0.4f), c);
                Raylib.DrawRectangleRec(Rect(o.X - u * 0.95f, o.Y - u * 0.06f, u * 0.4f, u * 0.12f), c);
                Raylib.DrawRectangleRec(Rect(o.X + u * 0.55f, o.Y - u * 0.06f, u * 0.4f, u * 0.12f), c);
                return true;
            case "target":
                // The radii leave equal gaps of 0.2 u: dot to 0.15, ring 0.35 to 0.5, ring 0.7 to
                // 0.85.
                Raylib.DrawRing(o, u * 0.7f, u * 0.85f, 0, 360, 40, c);
                Raylib.DrawRing(o, u * 0.35f, u * 0.5f, 0, 360, 32, c);
                Raylib.DrawCircleV(o, u * 0.15f, c);
                return true;
            case "star": Star(o, u * 0.9f, u * 0.38f, c); return true;
            case "close":
                Raylib.DrawLineEx(P(o, -0.6f * u, -0.6f * u), P(o, 0.6f * u, 0.6f * u), u * 0.22f, c);
                Raylib.DrawLineEx(P(o, -0.6f * u, 0.6f * u), P(o, 0.6f * u, -0.6f * u), u * 0.22f, c);
                return true;
            case "check":
                Raylib.DrawLineEx(P(o, -0.65f * u, 0), P(o, -0.2f * u, 0.5f * u), u * 0.22f, c);
                // The long stroke starts 0.08 u left of where the short one ends, because thick
                // lines have square ends and would otherwise leave a nick at the elbow.
                Raylib.DrawLineEx(P(o, -0.28f * u, 0.5f * u), P(o, 0.7f * u, -0.55f * u), u * 0.22f, c);
                return true;
            case "home":
                Raylib.DrawTriangle(P(o, -0.85f * u, -0.05f * u), P(o, 0.85f * u, -0.05f * u), P(o, 0, -0.8f * u), c);
                Raylib.DrawRectangleRec(Rect(o.X - u * 0.55f, o.Y - u * 0.1f, u * 1.1f, u * 0.8f), c);
                return true;
            case "menu":
                // With i at -1, 0 and 1 the bars centre on -0.5, 0 and 0.5 of u; the 0.1 u taken
                // off is half a bar's height.
                for (int i = -1; i <= 1; i++)
                    Raylib.DrawRectangleRounded(Rect(o.X - u * 0.7f, o.Y + i * u * 0.5f - u * 0.1f, u * 1.4f, u * 0.2f), 0.5f, 6, c);
                return true;
            case "trophy":
                // Angles 0 to 180 give the lower half of the disc, since y points down. The
                // rectangle above, the stem and the foot each overlap their neighbour slightly to
                // hide seams.
                Raylib.DrawCircleSector(P(o, 0, -0.35f * u), u * 0.55f, 0, 180, 24, c);
                Raylib.DrawRectangleRec(Rect(o.X - u * 0.55f, o.Y - u * 0.75f, u * 1.1f, u * 0.42f), c);
                Raylib.DrawRing(P(o, -0.55f * u, -0.45f * u), u * 0.16f, u * 0.28f, 90, 270, 12, c);
                Raylib.DrawRing(P(o, 0.55f * u, -0.45f * u), u * 0.16f, u * 0.28f, -90, 90, 12, c);
                Raylib.DrawRectangleRec(Rect(o.X - u * 0.1f, o.Y + u * 0.15f, u * 0.2f, u * 0.4f), c);
                Raylib.DrawRectangleRounded(Rect(o.X - u * 0.45f, o.Y + u * 0.52f, u * 0.9f, u * 0.24f), 0.3f, 4, c);
                return true;
            case "shield":
                // The rectangle ends at -0.05 u and the triangle begins at -0.06 u, a small
                // overlap that prevents a hairline between them.
                Raylib.DrawRectangleRec(Rect(o.X - u * 0.65f, o.Y - u * 0.75f, u * 1.3f, u * 0.7f), c);
                Raylib.DrawTriangle(P(o, -0.65f * u, -0.06f * u), P(o, 0, 0.85f * u), P(o, 0.65f * u, -0.06f * u), c);
                return true;
            case "bolt":
                // The two triangles are half-turn images of each other about the centre,
                // overlapping in the middle to form the zigzag.
                Raylib.DrawTriangle(P(o, 0.25f * u, -0.9f * u), P(o, -0.5f * u, 0.12f * u), P(o, 0.12f * u, 0.12f * u), c);
                Raylib.DrawTriangle(P(o, -0.12f * u, -0.12f * u), P(o, -0.25f * u, 0.9f * u), P(o, 0.5f * u, -0.12f * u), c);
                return true;
            case "dot":
                Raylib.DrawCircleV(o, u * 0.5f, c);
                return true;
            // The four special weapons, each the silhouette of its power-up's model, so the icon by a tank, by
            // the score and over the power-up reads as the thing seen floating in the box.
            case "shrapnel":
                // A ball with eight spikes.
                Raylib.DrawCircleV(o, u * 0.42f, c);
                for (int i = 0; i < 8; i++)
                {
                    // Eight spikes at 45-degree steps. Their base corners sit 0.3 radians either
                    // side at radius 0.36 u, inside the ball's 0.42 u, so the spikes join it
                    // without a gap.
                    float a = i * 45f * Deg;
                    var tip = P(o, MathF.Cos(a) * u * 0.92f, MathF.Sin(a) * u * 0.92f);
                    var l = P(o, MathF.Cos(a - 0.3f) * u * 0.36f, MathF.Sin(a - 0.3f) * u * 0.36f);
                    var r2 = P(o, MathF.Cos(a + 0.3f) * u * 0.36f, MathF.Sin(a + 0.3f) * u * 0.36f);
                    Triangle(tip, l, r2, c);
                }
                return true;
            case "missile":
                // An upright rocket: a stout body, a pointed nose and two swept fins at its foot.
                Raylib.DrawRectangleRounded(Rect(o.X - u * 0.24f, o.Y - u * 0.3f, u * 0.48f, u * 0.85f), 0.3f, 6, c);
                Triangle(P(o, 0, -0.95f * u), P(o, -0.24f * u, -0.28f * u), P(o, 0.24f * u, -0.28f * u), c);
                // The fins are mirror images with corners listed in the same sequence, so their
                // windings are opposite; Triangle puts both right.
                Triangle(P(o, -0.24f * u, 0.05f * u), P(o, -0.62f * u, 0.7f * u), P(o, -0.24f * u, 0.55f * u), c);
                Triangle(P(o, 0.24f * u, 0.05f * u), P(o, 0.62f * u, 0.7f * u), P(o, 0.24f * u, 0.55f * u), c);
                return true;
            case "laser":
                // A rod with two rings and its lens at the front.
                Raylib.DrawLineEx(P(o, -0.85f * u, 0), P(o, 0.45f * u, 0), u * 0.24f, c);
                Raylib.DrawRectangleRec(Rect(o.X - u * 0.38f, o.Y - u * 0.3f, u * 0.14f, u * 0.6f), c);
                Raylib.DrawRectangleRec(Rect(o.X + u * 0.02f, o.Y - u * 0.3f, u * 0.14f, u * 0.6f), c);
                // The lens spans 0.38 to 0.9 of u and so covers the rod's front end at 0.45.
                Raylib.DrawCircleV(P(o, 0.64f * u, 0), u * 0.26f, c);
                return true;
            case "big":
                // A fat shell: a thick round rim with a band across it.
                Raylib.DrawRing(o, u * 0.58f, u * 0.82f, 0, 360, 40, c);
                // The band stops at 0.7 u, within the rim's thickness (0.58 to 0.82), so it meets
                // the rim without poking out.
                Raylib.DrawRectangleRec(Rect(o.X - u * 0.7f, o.Y - u * 0.12f, u * 1.4f, u * 0.24f), c);
                return true;
        }
        // Reached only when no case matched, so nothing has been drawn.
        return false;
    }

    /// <summary>
    /// Degrees to radians for MathF; raylib's ring and sector calls take degrees as they are.
    /// </summary>
    private const float Deg = MathF.PI / 180f;

    /// <summary>
    /// Takes the top-left corner, not the centre, so callers subtract half the size themselves.
    /// </summary>
    private static Rectangle Rect(float x, float y, float w, float h) => new(x, y, w, h);

    /// <summary>
    /// The offsets are in pixels: callers have already multiplied them by u.
    /// </summary>
    private static Vector2 P(Vector2 o, float dx, float dy) => new(o.X + dx, o.Y + dy);

    private static void Speaker(Vector2 o, float u, Color c)
    {
        // The magnet block on the left, the cone widening to the right, and a second block that
        // thickens the cone's narrow end and bridges the two.
        Raylib.DrawRectangleRec(Rect(o.X - u * 0.8f, o.Y - u * 0.25f, u * 0.32f, u * 0.5f), c);
        Raylib.DrawTriangle(P(o, -0.55f * u, 0), P(o, 0.05f * u, 0.65f * u), P(o, 0.05f * u, -0.65f * u), c);
        Raylib.DrawRectangleRec(Rect(o.X - u * 0.5f, o.Y - u * 0.25f, u * 0.55f, u * 0.5f), c);
    }

    /// <summary>An arrow pointing along <paramref name="d"/> (screen axes: y down).</summary>
    private static void Arrow(Vector2 o, float u, Vector2 d, Color c)
    {
        // A quarter turn of d, giving the direction across the arrow. It is as long as d, so d
        // must be a unit vector for the proportions to hold.
        var side = new Vector2(-d.Y, d.X);
        var tip = o + d * (0.8f * u);
        var baseMid = o + d * (0.05f * u);
        var a = baseMid + side * (0.65f * u);
        var b = baseMid - side * (0.65f * u);
        // Counter-clockwise on screen for raylib's 2D triangles.
        if (Cross(a - tip, b - tip) > 0) (a, b) = (b, a);
        Raylib.DrawTriangle(tip, a, b, c);
        // The shaft runs 0.02 u past the head's base so that no seam shows.
        Raylib.DrawLineEx(o - d * (0.75f * u), baseMid + d * (0.02f * u), u * 0.34f, c);
    }

    /// <summary>
    /// With y down, a positive result means the turn from a to b is clockwise on screen: (1, 0) to
    /// (0, 1) gives 1. Zero means the two are parallel.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>A filled triangle whatever the order of its corners (raylib draws counter-clockwise ones only).</summary>
    private static void Triangle(Vector2 a, Vector2 b, Vector2 c2, Color c)
    {
        // Exchanging two corners reverses the winding but leaves the shape where it was.
        if (Cross(b - a, c2 - a) > 0) (b, c2) = (c2, b);
        Raylib.DrawTriangle(a, b, c2, c);
    }

    private static void Star(Vector2 o, float outer, float inner, Color c)
    {
        // A fan from the centre; points listed counter-clockwise on screen.
        Span<Vector2> pts = stackalloc Vector2[12];
        // The fan's hub; the other eleven entries are the rim, ten corners plus a repeat of the
        // first.
        pts[0] = o;
        for (int i = 0; i <= 10; i++)
        {
            // Starts at the top and steps 36 degrees counter-clockwise, with even steps on the
            // outer points. Step 10 lands at -450 degrees, the same place as -90, which closes the
            // outline.
            float ang = (-90f - i * 36f) * Deg;
            float r = i % 2 == 0 ? outer : inner;
            pts[i + 1] = new Vector2(o.X + MathF.Cos(ang) * r, o.Y + MathF.Sin(ang) * r);
        }
        // The count must match the span's length, since raylib reads that many points through the
        // pointer.
        fixed (Vector2* p = pts) Raylib.DrawTriangleFan(p, 12, c);
    }
}
