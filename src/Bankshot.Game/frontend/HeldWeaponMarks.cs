using System.Numerics;
using Bankshot.Platform;
using Complete;

namespace Bankshot.Game;

/// <summary>
/// Which special weapon a tank holds: a small icon in the kind's colour floats by every tank that holds one,
/// and the same icon stands beside that player's score while the shot is unspent.
/// </summary>
public class HeldWeaponMarks : Behaviour
{
    public GameManager? manager;
    /// <summary>The sign beside each player's score, by tank index (player 1 first): a node with an "Icon" image below it.</summary>
    public List<Node> score_marks = new();
    /// <summary>How far above the tank's centre the icon floats, in world units.</summary>
    public float height = 1.6f;
    /// <summary>How far beyond the tank, away from the camera along the ground, so the icon stands clear of the tank on screen.</summary>
    public float beyond = 1.8f;

    private readonly List<(Node node, Image icon)> _marks = new();
    private readonly List<Image?> _scoreIcons = new();

    protected override void BeforeFirstFrame()
    {
        _scoreIcons.Clear();
        foreach (var n in score_marks) _scoreIcons.Add(n.Find("Icon")?.GetComponent<Image>());
    }

    public static readonly Color ShrapnelColor = PowerupModels.ShrapnelRed;
    public static readonly Color GuidedColor = PowerupModels.GuidedCyan;
    public static readonly Color LaserColor = PowerupModels.LaserMagenta;
    public static readonly Color BigColor = PowerupModels.BigYellow;

    /// <summary>The icon and colour of a held kind; null for the normal shell, which shows nothing.</summary>
    public static (string sprite, Color colour)? Look(TankShooting.bullet_types kind) => WeaponCatalog.Of(kind)?.HeldMark;

    protected override void AfterFrame()
    {
        var gm = manager;
        if (gm == null || gm.IsDestroyed) return;
        var tanks = gm.m_Tanks;
        // "Beyond" the tank is up the screen: the camera's view direction laid flat on the ground.
        var offset = new Vector3(0, height, 0);
        var cam = Camera.Main(Engine);
        if (cam != null)
        {
            var f = cam.Node.Forward;
            var flat = new Vector3(f.X, 0, f.Z);
            if (flat.LengthSquared() > 1e-4f) offset += Vector3.Normalize(flat) * beyond;
        }
        for (int i = 0; i < tanks.Count; i++)
        {
            var record = tanks[i];
            var tank = record.m_Instance;
            var shooting = record.m_Shooting;
            bool alive = tank != null && !tank.IsDestroyed && tank.ActiveInHierarchy && shooting != null;
            var look = alive ? Look(shooting!.bullet_type) : null;
            if (look == null)
            {
                if (i < _marks.Count && _marks[i].node.ActiveSelf) _marks[i].node.SetActive(false);
                if (i < score_marks.Count && score_marks[i].ActiveSelf) score_marks[i].SetActive(false);
                continue;
            }
            while (_marks.Count <= i) _marks.Add(MakeMark(_marks.Count));
            var (node, icon) = _marks[i];
            if (!node.ActiveSelf) node.SetActive(true);
            node.Position = tank!.Position + offset;
            icon.Sprite = look.Value.sprite;
            icon.Color = look.Value.colour;
            if (i < score_marks.Count)
            {
                if (!score_marks[i].ActiveSelf) score_marks[i].SetActive(true);
                var s = i < _scoreIcons.Count ? _scoreIcons[i] : null;
                if (s != null)
                {
                    s.Sprite = look.Value.sprite;
                    s.Color = look.Value.colour;
                }
            }
        }
        for (int i = tanks.Count; i < _marks.Count; i++)
            if (_marks[i].node.ActiveSelf) _marks[i].node.SetActive(false);
    }

    /// <summary>A small world-space sign: the icon on a dark disc. Made once per tank, the first time it holds something.</summary>
    private (Node, Image) MakeMark(int index)
    {
        var node = Engine.CreateNode("HeldWeapon" + index);
        node.AddComponent<Canvas>(c => { c.Mode = CanvasMode.World; c.WorldScale = 0.016f; });
        var disc = Engine.CreateNode("Disc", node);
        disc.AddComponent<UIRect>(r => { r.Size = new Vector2(96, 96); r.RaycastTarget = false; });
        disc.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = new Color(0.05f, 0.06f, 0.08f, 0.78f); });
        var iconNode = Engine.CreateNode("Icon", node);
        iconNode.AddComponent<UIRect>(r => { r.Size = new Vector2(70, 70); r.RaycastTarget = false; });
        var icon = iconNode.AddComponent<Image>(i => i.Shape = ImageShape.Icon);
        node.SetActive(false);
        return (node, icon);
    }
}
