/*
 * Blends a registered scene's materials and the camera background from the sky colour towards
 * their own colours, on enabling and every frame. Add stores those colours once, and each blend
 * starts from them, so fading never compounds.
 */
using System.Numerics;
using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>Shows the backdrop scene the slideshow's picture names, faded in from the sky colour by the picture's opacity.</summary>
public sealed class MenuBackdrop : Behaviour
{
    public Image? model;
    public Color sky;
    public Camera? camera;
    private readonly List<(string name, Node root, Color sky, List<(Material m, Color c)> mats)> _sets = new();

    public void Add(string name, Node root, Color themeSky)
    {
        var mats = new List<(Material, Color)>();
        // A material shared by several renderers is stored once. Its colour is read now, so add a
        // scene before Apply tints its materials, or a faded colour becomes the full one.
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            if (r.Material != null && !mats.Exists(x => x.Item1 == r.Material)) mats.Add((r.Material, r.Material.Color));
        _sets.Add((name, root, themeSky, mats));
    }

    protected override void WhenEnabled() => Apply();
    protected override void EveryFrame() => Apply();

    private void Apply()
    {
        // With no picture no name matches, and every root is switched off.
        string? picture = model?.ShownSprite;
        float alpha = Math.Clamp(model?.Color.A ?? 1f, 0f, 1f);
        foreach (var (name, root, themeSky, mats) in _sets)
        {
            bool on = name == picture;
            if (root.ActiveSelf != on) root.SetActive(on);
            if (!on) continue;
            foreach (var (m, c) in mats) m.Color = Color.Lerp(sky, c, alpha);
            if (camera != null) camera.Background = Color.Lerp(sky, themeSky, alpha);
        }
    }
}
