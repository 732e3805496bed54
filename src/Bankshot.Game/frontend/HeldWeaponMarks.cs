using System.Numerics;
using Bankshot.Platform;
using Complete;

namespace Bankshot.Game;

/// <summary>
/// Which special weapon a tank holds: a small icon in the kind's colour floats by every tank that holds one,
/// and the same icon stands beside that player's score while the shot is unspent. When a tank takes a power-up
/// the kind's name ("SHRAPNEL", "MISSILE", "LASER", "BIG SHELL") shows beside its icon for a moment, so a new
/// player learns what each one is.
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

    /// <summary>Seconds of game time the kind's name stays by the tank after a pickup.</summary>
    public const float NameSeconds = 2f;

    private readonly List<(Node node, Image icon, Label name)> _marks = new();
    private readonly List<double> _nameUntil = new();
    private readonly List<Image?> _scoreIcons = new();

    protected override void BeforeFirstFrame()
    {
        _scoreIcons.Clear();
        foreach (var n in score_marks) _scoreIcons.Add(n.Find("Icon")?.GetComponent<Image>());
        var spawner = bonus_manager.mngr;
        if (spawner != null) spawner.PickedUp += Named;
    }

    protected override void Destroyed()
    {
        var spawner = bonus_manager.mngr;
        if (spawner != null) spawner.PickedUp -= Named;
    }

    /// <summary>A tank took a power-up: its name comes up by the tank's icon.</summary>
    public void Named(TankShooting tank, TankShooting.bullet_types kind)
    {
        var gm = manager;
        if (gm == null || gm.IsDestroyed) return;
        for (int i = 0; i < gm.m_Tanks.Count; i++)
        {
            if (gm.m_Tanks[i].m_Shooting != tank) continue;
            while (_nameUntil.Count <= i) _nameUntil.Add(double.NegativeInfinity);
            _nameUntil[i] = Time.NowPrecise + NameSeconds;
            return;
        }
    }

    /// <summary>True while tank <paramref name="index"/> shows the name of the kind it took.</summary>
    public bool ShowsName(int index) => index < _marks.Count && _marks[index].node.ActiveSelf && _marks[index].name.Node.ActiveSelf;

    /// <summary>The icon and colour of a held kind; null for the normal shell, which shows nothing.</summary>
    public static (string sprite, Color colour, string name)? Look(TankShooting.bullet_types kind) => WeaponCatalog.Of(kind)?.HeldMark;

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
            var (node, icon, name) = _marks[i];
            if (!node.ActiveSelf) node.SetActive(true);
            node.Position = tank!.Position + offset;
            icon.Sprite = look.Value.sprite;
            icon.Color = look.Value.colour;
            bool named = i < _nameUntil.Count && Time.NowPrecise < _nameUntil[i];
            if (name.Node.ActiveSelf != named) name.Node.SetActive(named);
            if (named)
            {
                name.Text = look.Value.name;
                name.Color = look.Value.colour;
            }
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

    /// <summary>
    /// Makes <paramref name="node"/> a world-space sign of a kind's icon on a dark disc (by a tank, over a power-up);
    /// returns the icon's image, for the kind's sprite and colour.
    /// </summary>
    public static Image IconSign(Engine engine, Node node, float worldScale)
    {
        node.AddComponent<Canvas>(c => { c.Mode = CanvasMode.World; c.WorldScale = worldScale; });
        var disc = engine.CreateNode("Disc", node);
        disc.AddComponent<UIRect>(r => { r.Size = new Vector2(96, 96); r.RaycastTarget = false; });
        disc.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = new Color(0.05f, 0.06f, 0.08f, 0.78f); });
        var icon = engine.CreateNode("Icon", node);
        icon.AddComponent<UIRect>(r => { r.Size = new Vector2(70, 70); r.RaycastTarget = false; });
        return icon.AddComponent<Image>(i => i.Shape = ImageShape.Icon);
    }

    /// <summary>A small world-space sign: the icon on a dark disc, and the kind's name on a dark plate beside it.
    /// Made once per tank, the first time it holds something.</summary>
    private (Node, Image, Label) MakeMark(int index)
    {
        var node = Engine.CreateNode("HeldWeapon" + index);
        var icon = IconSign(Engine, node, 0.016f);
        var plate = Engine.CreateNode("Name", node);
        plate.LocalPosition = new Vector3(0, 84, 0); // above the icon, clear of the tank below it
        plate.AddComponent<UIRect>(r => { r.Size = new Vector2(250, 54); r.RaycastTarget = false; });
        plate.AddComponent<Image>(i => { i.Shape = ImageShape.RoundedRect; i.Roundness = 0.5f; i.Color = new Color(0.05f, 0.06f, 0.08f, 0.82f); });
        var name = plate.AddComponent<Label>(l => { l.FontSize = 36; l.Bold = true; });
        plate.SetActive(false);
        node.SetActive(false);
        return (node, icon, name);
    }
}
