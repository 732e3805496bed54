using System.Numerics;
using PColor = Bankshot.Platform.Color;
using PMaterial = Bankshot.Platform.Material;

namespace Bankshot.Desktop;

/// <summary>
/// What a material looks like right now, by value: two materials that look the same are drawn together, whether
/// the scene shares one material object or made one per piece. Read every frame, so a colour change shows.
/// </summary>
internal readonly record struct MaterialLook(PColor Color, float Emission, bool Unlit, Vector2 Offset, string Pattern)
{
    public static readonly MaterialLook Default = new(PColor.White, 0f, false, Vector2.Zero, "");

    public static MaterialLook Of(PMaterial? m) =>
        m == null ? Default : new MaterialLook(m.Color, m.Emission, m.Unlit, m.Offset, m.Pattern ?? "");

    public bool Transparent => Color.A < 0.999f;

    /// <summary>A total order, so a sorted list holds equal looks side by side.</summary>
    public static int Compare(in MaterialLook a, in MaterialLook b)
    {
        int c = a.Color.R.CompareTo(b.Color.R);
        if (c != 0) return c;
        c = a.Color.G.CompareTo(b.Color.G);
        if (c != 0) return c;
        c = a.Color.B.CompareTo(b.Color.B);
        if (c != 0) return c;
        c = a.Color.A.CompareTo(b.Color.A);
        if (c != 0) return c;
        c = a.Emission.CompareTo(b.Emission);
        if (c != 0) return c;
        c = a.Unlit.CompareTo(b.Unlit);
        if (c != 0) return c;
        c = a.Offset.X.CompareTo(b.Offset.X);
        if (c != 0) return c;
        c = a.Offset.Y.CompareTo(b.Offset.Y);
        if (c != 0) return c;
        return string.CompareOrdinal(a.Pattern, b.Pattern);
    }
}
