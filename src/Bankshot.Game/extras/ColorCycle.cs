/*
 * Advances a private hue by elapsed time each frame and overwrites the material's colour with its
 * RGB form, keeping only the alpha set elsewhere.
 */
using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>Walks a material's colour around the hue circle; every renderer sharing the material follows.</summary>
public class ColorCycle : Behaviour
{
    public Material? material;
    public float seconds_per_cycle = 6f;
    public float saturation = 0.6f;
    public float value = 1f;
    private float _hue;

    protected override void EveryFrame()
    {
        if (material == null || seconds_per_cycle <= 0) return;
        // The remainder carries past a full turn, so the colour does not jump at the wrap.
        _hue = (_hue + Time.DeltaTime / seconds_per_cycle) % 1f;
        material.Color = FromHsv(_hue, saturation, value, material.Color.A);
    }

    public static Color FromHsv(float h, float s, float v, float a = 1f)
    {
        // Sector i and position f within it: h = 0.5, s = 0.6, v = 1 give i = 3, f = 0, p = 0.4, q
        // = 1, hence (0.4, 1, 1).
        float i = MathF.Floor(h * 6f), f = h * 6f - i;
        float p = v * (1 - s), q = v * (1 - f * s), t = v * (1 - (1 - f) * s);
        // A hue of exactly 1 gives i = 6, which wraps to sector 0 like hue 0.
        return ((int)i % 6) switch
        {
            0 => new Color(v, t, p, a),
            1 => new Color(q, v, p, a),
            2 => new Color(p, v, t, a),
            3 => new Color(p, q, v, a),
            4 => new Color(t, p, v, a),
            _ => new Color(v, p, q, a),
        };
    }
}
