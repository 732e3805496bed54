using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// The arena theme selector: one variant per theme (see <see cref="ThemeCatalog"/>) of the wall, ground and border materials, the theme's own
/// decorations, the shell sound and the shell-trail colour, with a fresh draw at every round start.
/// </summary>
public partial class scence_type : Behaviour
{
    public enum types { Ice = 0, Dust = 1, Forest = 2 }

    /// <summary>One shell sound per theme.</summary>
    public sealed class clips : ThemeSet<AudioClip?> { }
    /// <summary>One ground material per theme.</summary>
    public sealed class ground_materials : ThemeSet<Material?> { }
    /// <summary>One maze-wall material per theme.</summary>
    public sealed class wall_materials : ThemeSet<Material?> { }
    /// <summary>One border material per theme.</summary>
    public sealed class out_material : ThemeSet<Material?> { }
    /// <summary>One shell-trail and explosion colour per theme.</summary>
    public sealed class TrailColors : ThemeSet<Color> { }
    /// <summary>One decoration group per theme, shown only in that theme.</summary>
    public sealed class objects : ThemeSet<Node?> { }

    [ClassSlot] public static partial scence_type? theme { get; set; }
    public types type;
    [ClassSlot] public static partial AudioClip? selected_clip { get; set; }
    public clips clip = new();
    public ground_materials ground_material = new();
    public wall_materials wall_material = new();
    public out_material outss = new();
    public TrailColors trail_color = new();
    public objects obje = new();
    /// <summary>Parent of the maze wall pieces.</summary>
    public Node? labrinth;
    /// <summary>Parent of the ground tiles.</summary>
    public Node? Ground;
    /// <summary>Parent of the outer border pieces.</summary>
    public Node? out_transform;
    /// <summary>The shell-trail material, coloured per theme.</summary>
    public Material? trail_material;

    protected override void Created()
    {
        theme = this;
        random_theme();
    }

    /// <summary>Draws a theme at random, each in the catalog as likely, and applies it.</summary>
    public void random_theme()
    {
        type = ThemeCatalog.All[Random.Range(0, ThemeCatalog.All.Count)].Type;
        theme_up();
    }

    /// <summary>Applies the current theme to the clip, the trail, the decoration groups and the three parents.</summary>
    public void theme_up()
    {
        selected_clip = clip.Pick(type);
        if (trail_material != null) trail_material.Color = trail_color.Pick(type);

        // Exactly the current theme's group shows; the groups are switched dust, ice, forest (then any further theme's).
        var shown = obje.Pick(type);
        foreach (var group in obje.Items()) group?.SetActive(ReferenceEquals(group, shown));

        Paint(labrinth, wall_material.Pick(type));
        Paint(Ground, ground_material.Pick(type));
        Paint(out_transform, outss.Pick(type));
    }

    /// <summary>The trail colour of the current theme (what the shell explosions take).</summary>
    public Color current_trail_color() => trail_color.Pick(type);

    private static void Paint(Node? parent, Material? material)
    {
        if (parent == null || parent.IsDestroyed) return;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var renderer = parent.GetChild(i).GetComponent<MeshRenderer>();
            if (renderer != null) renderer.Material = material;
        }
    }
}
