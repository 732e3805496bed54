/*
 * Builds the heart pickup and the two sounds tied to it. Build makes the material and pickup clip
 * once and returns a template whose function assembles a new node tree for each heart: a root
 * carrying the trigger and heart_model, and a child carrying the visible parts. AbsorbClip is not
 * used by the heart itself; the survival controller plays it when a heart absorbs a hit.
 */
using System.Numerics;
using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>The heart pickup: a red heart floating above the floor, turning slowly, with a trigger around it.</summary>
public static class SurvivalHeart
{
    /// <summary>
    /// The heart icon of the survival display uses this colour too, so a change here recolours
    /// both.
    /// </summary>
    public static readonly Color HeartRed = HtmlColor.Parse("#FF2E4D");

    public static AudioClip PickupClip() => Synth.Get("heart_pickup", () =>
        Synth.Sequence(
            Synth.Tone(0.09f, _ => Synth.Note(3), Synth.Pluck(0.08f), Synth.Wave.Triangle, 0.45f),
            Synth.Tone(0.09f, _ => Synth.Note(7), Synth.Pluck(0.08f), Synth.Wave.Triangle, 0.45f),
            Synth.Tone(0.22f, _ => Synth.Note(15), Synth.Pluck(0.2f), Synth.Wave.Triangle, 0.45f)));

    public static AudioClip AbsorbClip() => Synth.Get("heart_absorb", () =>
        Synth.Mix(
            Synth.Tone(0.35f, t => 300f - 500f * t, Synth.Pluck(0.3f), Synth.Wave.Square, 0.25f),
            Synth.Noise(0.25f, Synth.Pluck(0.15f), 0.6f, 0.25f, seed: 11)));

    public static Template Build(float deadTime = 8f)
    {
        var material = new Material("heart", HeartRed) { Emission = 0.45f };
        var clip = PickupClip();
        return new Template("heart", engine =>
        {
            var root = engine.CreateNode("heart");
            // The trigger sits on the root, apart from the model, so the beat that rescales the
            // model never changes the pickup radius.
            root.Layer = Layers.Bonus;
            var trigger = root.AddComponent<SphereCollider>();
            trigger.Radius = 0.9f;
            trigger.IsTrigger = true;

            // Two lobes and a point, leaning back so its face looks up at the slanted camera.
            var model = engine.CreateNode("model", root);
            // heart_model rewrites this scale every frame as 0.95 times its beat, so a new size
            // must be changed there too.
            model.LocalScale = new Vector3(0.95f);
            model.LocalPosition = new Vector3(0, 1.0f, 0); // floats at the height of a tank's turret
            model.LocalRotation = Rotations.FromEuler(50f, 0f, 0f);
            Primitives.Part(engine, model, "lobe left", MeshShape.Sphere, new Vector3(-0.42f, 0.35f, 0), new Vector3(1f, 1f, 0.7f), material, shadow: true);
            Primitives.Part(engine, model, "lobe right", MeshShape.Sphere, new Vector3(0.42f, 0.35f, 0), new Vector3(1f, 1f, 0.7f), material, shadow: true);
            // Turned 45 degrees, the box stands on one corner, which makes the heart's tip.
            Primitives.Part(engine, model, "point", MeshShape.Box, new Vector3(0, -0.15f, 0), new Vector3(1.05f, 1.05f, 0.62f), material,
                Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f), shadow: true);

            var heart = root.AddComponent<heart_model>();
            // Must be set before the heart's first frame, when heart_model schedules its removal
            // with it.
            heart.dead_time = deadTime;
            heart.clip = clip;
            heart.spin = model;
            return root;
        });
    }
}
