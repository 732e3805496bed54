namespace Bankshot.Platform;

/// <summary>
/// A surface's look, shared by reference: every renderer holding the same material changes colour together.
/// </summary>
public sealed class Material
{
    public Material(string name, Color color)
    {
        Name = name;
        Color = color;
    }

    public string Name { get; set; }
    public Color Color { get; set; }
    /// <summary>Glow from 0 (lit only by the light) to 1 (shows its full colour in the dark).</summary>
    public float Emission { get; set; }
    /// <summary>Drawn without lighting (trails, beams, markers).</summary>
    public bool Unlit { get; set; }
    /// <summary>Texture scroll offset, for decorations that scroll their pattern.</summary>
    public System.Numerics.Vector2 Offset { get; set; }
    /// <summary>A procedural pattern the renderer draws on top of the colour ("", "stripes", "checker", "noise").</summary>
    public string Pattern { get; set; } = "";

    public Material Clone(string? name = null) => new(name ?? Name, Color)
        { Emission = Emission, Unlit = Unlit, Offset = Offset, Pattern = Pattern };

    public override string ToString() => $"Material({Name})";
}
