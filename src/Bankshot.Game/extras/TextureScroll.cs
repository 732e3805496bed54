using System.Numerics;
using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>Slides a material's pattern (water, conveyor stripes) at a constant speed in pattern units per second.</summary>
public class TextureScroll : Behaviour
{
    public Material? material;
    public Vector2 speed = new(0.1f, 0);

    protected override void EveryFrame()
    {
        if (material == null) return;
        var o = material.Offset + speed * Time.DeltaTime;
        material.Offset = new Vector2(o.X - MathF.Floor(o.X), o.Y - MathF.Floor(o.Y));
    }
}
