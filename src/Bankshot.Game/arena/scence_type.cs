using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// The arena theme selector: three variants of the wall, ground and border materials, the theme's own
/// decorations, the shell sound and the shell-trail colour, with a fresh draw at every round start.
/// </summary>
public class scence_type : Behaviour
{
    public enum types { Ice = 0, Dust = 1, Forest = 2 }

    /// <summary>One shell sound per theme.</summary>
    public sealed class clips { public AudioClip? ice; public AudioClip? dust; public AudioClip? forest; }
    /// <summary>One ground material per theme.</summary>
    public sealed class ground_materials { public Material? ice; public Material? dust; public Material? forest; }
    /// <summary>One maze-wall material per theme.</summary>
    public sealed class wall_materials { public Material? ice; public Material? dust; public Material? forest; }
    /// <summary>One border material per theme.</summary>
    public sealed class out_material { public Material? ice; public Material? dust; public Material? forest; }
    /// <summary>One shell-trail and explosion colour per theme.</summary>
    public sealed class TrailColors { public Color ice; public Color dust; public Color forest; }
    /// <summary>One decoration group per theme, shown only in that theme.</summary>
    public sealed class objects { public Node? ice; public Node? dust; public Node? forest; }

    [ClassSlot] public static scence_type? theme;
    public types type;
    [ClassSlot] public static AudioClip? selected_clip;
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

    /// <summary>Draws a theme at random and applies it.</summary>
    public void random_theme()
    {
        type = (types)Random.Range(0, Enum.GetValues<types>().Length);
        theme_up();
    }

    /// <summary>Applies the current theme to the clip, the trail, the decoration groups and the three parents.</summary>
    public void theme_up()
    {
        int t = (int)type;
        selected_clip = t == 1 ? clip.dust : t == 0 ? clip.ice : clip.forest;
        if (trail_material != null) trail_material.Color = t == 1 ? trail_color.dust : t == 0 ? trail_color.ice : trail_color.forest;

        obje.dust?.SetActive(t == 1);
        obje.ice?.SetActive(t == 0);
        obje.forest?.SetActive(t != 0 && t != 1);

        Paint(labrinth, t == 1 ? wall_material.dust : t == 0 ? wall_material.ice : wall_material.forest);
        Paint(Ground, t == 1 ? ground_material.dust : t == 0 ? ground_material.ice : ground_material.forest);
        Paint(out_transform, t == 1 ? outss.dust : t == 0 ? outss.ice : outss.forest);
    }

    /// <summary>The trail colour of the current theme (what the shell explosions take).</summary>
    public Color current_trail_color() => (int)type == 1 ? trail_color.dust : (int)type == 0 ? trail_color.ice : trail_color.forest;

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
