using System.Collections;
using Bankshot.Game;
using Bankshot.Platform;

namespace Complete;

/// <summary>
/// Every tank's weapon: fires the current kind on the touch fire button, the keyboard button or an AI call,
/// with a cooldown after every shot and a magazine of at most five normal shells in flight. A power-up
/// sets <see cref="bullet_type"/>; that kind is fired once, then the tank is back to normal shells.
/// </summary>
public class TankShooting : Behaviour
{
    public enum bullet_types { Normal = 0, Shrapnel = 1, Guided = 2, Laser = 3, Big = 4 }

    /// <summary>The weapon parts on the tank template, by kind: each kind's projectile, or the part under the
    /// tank that fires it (normally off).</summary>
    public class types
    {
        private readonly KindItems<Template> _shells = new();
        private readonly KindItems<Component> _parts = new();

        public Template? normal { get => _shells[bullet_types.Normal]; set => _shells[bullet_types.Normal] = value; }
        public Template? Shrapnel { get => _shells[bullet_types.Shrapnel]; set => _shells[bullet_types.Shrapnel] = value; }
        public Template? Big { get => _shells[bullet_types.Big]; set => _shells[bullet_types.Big] = value; }
        /// <summary>The laser beam under the tank; its node is normally off.</summary>
        public laser_control? Laser { get => _parts[bullet_types.Laser] as laser_control; set => _parts[bullet_types.Laser] = value; }
        /// <summary>The missile launcher under the tank; its node is normally off.</summary>
        public ShootImprovedTracer? Guided { get => _parts[bullet_types.Guided] as ShootImprovedTracer; set => _parts[bullet_types.Guided] = value; }

        /// <summary>The projectile fired for a kind that shoots one.</summary>
        public Template? ShellOf(bullet_types kind) => _shells[kind];

        public void SetShell(bullet_types kind, Template? template) => _shells[kind] = template;

        /// <summary>The part under the tank that fires a kind (its beam, its launcher).</summary>
        public Component? PartOf(bullet_types kind) => _parts[kind];

        public void SetPart(bullet_types kind, Component? part) => _parts[kind] = part;
    }

    /// <summary>The barrel models by kind; one shows at a time.</summary>
    public class muzzles
    {
        private readonly KindItems<Node> _barrels = new();

        public Node? normal { get => _barrels[bullet_types.Normal]; set => _barrels[bullet_types.Normal] = value; }
        public Node? Shrapnel { get => _barrels[bullet_types.Shrapnel]; set => _barrels[bullet_types.Shrapnel] = value; }
        public Node? Big { get => _barrels[bullet_types.Big]; set => _barrels[bullet_types.Big] = value; }
        public Node? Laser { get => _barrels[bullet_types.Laser]; set => _barrels[bullet_types.Laser] = value; }
        public Node? Guided { get => _barrels[bullet_types.Guided]; set => _barrels[bullet_types.Guided] = value; }

        /// <summary>The barrel model of a kind.</summary>
        public Node? Of(bullet_types kind) => _barrels[kind];

        public void Set(bullet_types kind, Node? barrel) => _barrels[kind] = barrel;
    }

    /// <summary>Which player fires this weapon (1 or 2): picks the fire button and the missiles' target.</summary>
    public int m_PlayerNumber = 1;
    /// <summary>Where a normal shell leaves the barrel.</summary>
    public Node? m_FireTransform;
    /// <summary>Where big and shrapnel shells leave the barrel.</summary>
    public Node? big_FireTransform;
    /// <summary>The charge bar; shown only when the weapon aims by charge.</summary>
    public Slider? m_AimSlider;
    /// <summary>The source every weapon sound plays on.</summary>
    public AudioSource? m_ShootingAudio;
    /// <summary>The click that says the magazine is full again.</summary>
    public AudioClip? m_ChargingClip;
    /// <summary>The sound of a normal shell.</summary>
    public AudioClip? m_FireClip;
    /// <summary>The sound of the laser.</summary>
    public AudioClip? m_laserclip;
    /// <summary>The sound of a big or shrapnel shell.</summary>
    public AudioClip? m_bigclip;
    /// <summary>The sound of a missile launch.</summary>
    public AudioClip? m_misilleclip;
    /// <summary>How fast a shell leaves the barrel, in units per second.</summary>
    public float m_MinLaunchForce = 15f;
    /// <summary>A full charge: a held button fires by itself there.</summary>
    public float m_MaxLaunchForce = 30f;
    /// <summary>The cooldown before the next shot, in seconds (one second after a special weapon).</summary>
    public float m_MaxChargeTime = 0.75f;
    /// <summary>The keyboard fire button ("Fire1", "Fire2").</summary>
    public string m_FireButton = "";
    /// <summary>The one-player mode's second fire button.</summary>
    public string m_FireButton2 = "";
    /// <summary>The charge built up so far.</summary>
    public float m_CurrentLaunchForce;
    /// <summary>Charge added each frame a button is held.</summary>
    public float m_ChargeSpeed;
    /// <summary>A shot's cooldown runs: no other shot until it ends.</summary>
    public bool m_Fired;
    /// <summary>The weapon aims by charge: the longer the hold, the faster the shell, and the charge bar shows.</summary>
    public bool aim;
    /// <summary>The cooldown as configured, before special weapons changed it.</summary>
    public float max_charce_first;
    /// <summary>The projectiles and weapon parts of each kind.</summary>
    public types type = new();
    /// <summary>What the next shot is: a normal shell, or the special weapon a power-up gave.</summary>
    public bullet_types bullet_type = bullet_types.Normal;
    /// <summary>The barrel models of each kind; the one for the next shot shows.</summary>
    public muzzles muzzle = new();
    /// <summary>The flash at the barrel on every shot.</summary>
    public ParticleEffect? muzzle_flash;
    /// <summary>Fired by the AI brain, not by a player's button.</summary>
    public bool AI;
    /// <summary>Whether player 1's touch fire button is held.</summary>
    public press_controller? p1_press;
    /// <summary>Whether player 2's touch fire button is held.</summary>
    public press_controller? p2_press;
    /// <summary>Normal shells this tank may still have in flight (at most five).</summary>
    public int Magazine = 5;
    /// <summary>The full-magazine click has played since the last cooldown.</summary>
    public bool charging_audio;
    /// <summary>The tank's colour, worn by the rim of every shell it fires (the roster sets it with the paint).</summary>
    public Color shell_color = new(1f, 0.85f, 0.35f);

    /// <summary>Raised after every shot that left the barrel (for observers such as the match transcript).</summary>
    public event Action<TankShooting, bullet_types>? Fired;

    private bool _started;
    /// <summary>Kind of the shot whose cooldown runs.</summary>
    private bullet_types _shotKind;
    /// <summary>A special kind was picked up while the cooldown ran.</summary>
    private bool _armedInCooldown;
    private readonly List<SphereCollider> _balls = new();

    /// <summary>Shows the barrel model of a kind and hides the others.</summary>
    public void chance_muzzle(bullet_types kind)
    {
        // A pickup shows its barrel as it arms the weapon; one that comes while a shot cools down is kept.
        if (m_Fired && kind != bullet_types.Normal) _armedInCooldown = true;
        // A kind without an entry shows the normal barrel.
        var shown = WeaponCatalog.Of(kind) != null ? kind : bullet_types.Normal;
        var all = WeaponCatalog.All;
        for (int i = 0; i < all.Count; i++) muzzle.Of(all[i].Kind)?.SetActive(all[i].Kind == shown);
    }

    protected override void WhenEnabled()
    {
        if (p1_press != null) p1_press.pressed = false;
        if (p2_press != null) p2_press.pressed = false;
        m_CurrentLaunchForce = m_MinLaunchForce;
        if (aim) { if (m_AimSlider != null) m_AimSlider.Value = m_CurrentLaunchForce; }
        else m_AimSlider?.Node.SetActive(false);
        m_Fired = false;
        _armedInCooldown = false;
        ReadyParts();
        bullet_type = bullet_types.Normal;
        chance_muzzle(bullet_types.Normal);
        muzzle_flash?.Stop();
        Magazine = 5;
    }

    protected override void BeforeFirstFrame()
    {
        _started = true;
        m_FireButton = "Fire" + m_PlayerNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);
        m_FireButton2 = "Fire2";
        m_ChargeSpeed = (m_MaxLaunchForce - m_MinLaunchForce) / m_MaxChargeTime;
        AI = GetComponent<StateController>() != null;
        max_charce_first = m_MaxChargeTime;
        ReadyParts();
        bullet_type = bullet_types.Normal;
        chance_muzzle(bullet_types.Normal);
        var controls = SeatControls.Current;
        p1_press = controls?.FireButton(1);
        p2_press = controls?.FireButton(2);
        var target = m_PlayerNumber == 1 ? GameManager.p2 : GameManager.p1;
        if (type.Guided != null && target != null) type.Guided.SelectedObject = target.Node;
        muzzle_flash?.Stop();
    }

    protected override void EveryFrame()
    {
        if (aim && m_AimSlider != null) m_AimSlider.Value = m_MinLaunchForce;

        if (Magazine == 5 && !charging_audio)
        {
            charging_audio = true;
            m_ShootingAudio?.PlayOneShot(m_ChargingClip);
        }

        if (AI) return;

        // Seats 3 and 4 have no fire button on screen.
        var press = m_PlayerNumber switch { 1 => p1_press, 2 => p2_press, _ => null };
        if (press != null && press.pressed && !m_Fired) Fire();

        if (m_CurrentLaunchForce >= m_MaxLaunchForce && !m_Fired)
        {
            m_CurrentLaunchForce = m_MaxLaunchForce;
            Fire();
        }
        else if (Input.GetButtonDown(m_FireButton))
        {
            m_CurrentLaunchForce = m_MinLaunchForce;
            if (aim && m_ShootingAudio != null)
            {
                m_ShootingAudio.Clip = m_ChargingClip;
                m_ShootingAudio.Play();
            }
        }
        else if (Input.GetButton(m_FireButton) && !m_Fired)
        {
            m_CurrentLaunchForce += m_ChargeSpeed;
            if (aim && m_AimSlider != null) m_AimSlider.Value = m_CurrentLaunchForce;
        }
        else if (Input.GetButtonUp(m_FireButton) && !m_Fired)
        {
            Fire();
        }

        var manager = GameManager.manager;
        if (manager == null || !manager.AI) return;

        if ((Input.GetButton(m_FireButton2) || Input.GetKey(Key.Space)) && !m_Fired)
            m_CurrentLaunchForce += m_ChargeSpeed;
        else if ((Input.GetButtonUp(m_FireButton2) || Input.GetKeyDown(Key.Space)) && !m_Fired)
            Fire();
    }

    /// <summary>Fires the current kind now, unless a cooldown is running.</summary>
    public void Fire()
    {
        if (m_Fired) return;
        m_Fired = true;
        m_MaxChargeTime = _started ? max_charce_first : m_MaxChargeTime;

        var kind = bullet_type;
        _shotKind = kind;
        _armedInCooldown = false;
        var weapon = WeaponCatalog.Of(kind);
        var firePoint = weapon is { FromBigFirePoint: true } ? big_FireTransform : m_FireTransform;
        // Every special kind cools down for a second; the normal shell for the configured time.
        if (weapon != null && !weapon.UsesMagazine) m_MaxChargeTime = 1f;
        var body = weapon?.Delivery.Deliver(this, weapon, firePoint);

        if (body != null)
        {
            float speed;
            System.Numerics.Vector3 direction;
            if (aim && m_FireTransform != null)
            {
                speed = m_CurrentLaunchForce;
                direction = m_FireTransform.Forward;
            }
            else
            {
                speed = m_MinLaunchForce;
                direction = (firePoint ?? Node).Forward;
            }
            KeepOnNearSideOfWalls(body, firePoint);
            // The path starts where the shell really starts, at the moment of the shot.
            var fired = body.GetComponent<ball_bullet>();
            if (fired != null) fired.path = ShotPaths.Of(Engine).Begin(Engine, this, kind, body.Position);
            body.GetComponent<ShellLook>()?.Paint(shell_color);
            var rb = body.GetComponent<Rigidbody>();
            if (rb != null) rb.Velocity = speed * direction;
            var holder = GameManager.bullet_parent;
            if (holder != null && !holder.IsDestroyed) body.SetParent(holder, keepWorld: false);
        }

        // A special kind's sound (and flash) follows its shot.
        if (weapon != null && !weapon.UsesMagazine && m_ShootingAudio != null)
        {
            m_ShootingAudio.Clip = weapon.Clip(this);
            if (weapon.Flash) muzzle_flash?.Play();
            m_ShootingAudio.Play();
        }

        m_CurrentLaunchForce = m_MinLaunchForce;
        if (weapon is not { KeepsKindThroughCooldown: true }) bullet_type = bullet_types.Normal;

        if (body != null || kind != bullet_types.Normal) Fired?.Invoke(this, kind);

        if (Node.ActiveInHierarchy) StartSequence(Cooldown());
    }

    /// <summary>The nearest other tank standing in a party match of three or four; null in a match of two (the missile keeps its target).</summary>
    internal Node? NearestOpponent()
    {
        var gm = GameManager.manager;
        if (gm == null || gm.AI || gm.m_Tanks.Count <= 2) return null;
        Node? best = null;
        float bestDistance = float.MaxValue;
        foreach (var t in gm.m_Tanks)
        {
            var tank = t.m_Instance;
            if (tank == null || tank == Node || tank.IsDestroyed || !tank.ActiveInHierarchy) continue;
            float d = System.Numerics.Vector3.DistanceSquared(tank.Position, Node.Position);
            if (d < bestDistance) { bestDistance = d; best = tank; }
        }
        return best;
    }

    /// <summary>
    /// The fire points sit ahead of the nose, so with the nose against a wall (a closed door, say) they lie on
    /// its far side. The stretch from the tank's centre to the fire point is swept with the projectile's own
    /// ball; if a wall it bounces off stands in the way, the projectile starts against that wall instead and
    /// bounces back off it, as a shell fired into a wall would.
    /// </summary>
    private void KeepOnNearSideOfWalls(Node body, Node? firePoint)
    {
        if (firePoint == null) return;
        var ball = SolidBall(body);
        if (ball == null) return;
        var muzzle = body.Position;
        if (NearSideOfWalls(muzzle, ball.Radius, ball.CollidesWith, out var start)) body.Position = start;
    }

    /// <summary>Where a ball of the radius put at the muzzle really starts: against the first wall between the tank's centre and the muzzle.</summary>
    private bool NearSideOfWalls(System.Numerics.Vector3 muzzle, float radius, LayerMask walls, out System.Numerics.Vector3 start)
    {
        start = muzzle;
        var origin = new System.Numerics.Vector3(Node.Position.X, muzzle.Y, Node.Position.Z);
        var reach = muzzle - origin;
        float length = reach.Length();
        if (length < 1e-4f) return false;
        var along = reach / length;
        if (!Engine.Physics.SphereCast(origin, radius, along, out var hit, length, walls)) return false;
        start = origin + along * MathF.Max(0f, hit.Distance - 0.01f);
        return true;
    }

    private SphereCollider? SolidBall(Node body)
    {
        _balls.Clear();
        body.GetComponentsInChildren(_balls);
        for (int i = 0; i < _balls.Count; i++)
            if (!_balls[i].IsTrigger && _balls[i].Node == body) return _balls[i];
        return null;
    }

    /// <summary>
    /// Where the shot fired now would go, for the aim line: the corners of its path from the fire point (where
    /// the shell would really start, a wall in front of the barrel included) up to its <paramref name="bounces"/>-th
    /// bounce or the end of its life, swept as a shell in flight is. Empty when the next shot is no shell (a
    /// missile or the laser). Only looks: nothing in the match changes.
    /// </summary>
    public void AimPath(List<System.Numerics.Vector3> path, int bounces)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Clear();
        var weapon = WeaponCatalog.Of(bullet_type);
        if (weapon == null || weapon.Delivery != Delivery.Shell) return;
        var firePoint = weapon.FromBigFirePoint ? big_FireTransform : m_FireTransform;
        if (firePoint == null) return;
        (float radius, float life) = (weapon.ShellRadius, weapon.ShellLife);
        var mask = ShellContent.BallTouches;
        NearSideOfWalls(firePoint.Position, radius, mask, out var start);
        float speed = aim && m_FireTransform != null ? m_CurrentLaunchForce : m_MinLaunchForce;
        var direction = aim && m_FireTransform != null ? m_FireTransform.Forward : firePoint.Forward;
        Engine.Physics.TraceShell(start, radius, speed * direction, Layers.Shells, mask, 1f, life, bounces, path);
    }

    /// <summary>Every kind's parts as they stand when the weapon is made ready (the beam off).</summary>
    private void ReadyParts()
    {
        var all = WeaponCatalog.All;
        for (int i = 0; i < all.Count; i++) all[i].Delivery.Ready(this, all[i]);
    }

    private IEnumerator Cooldown() => new WaitThen(m_MaxChargeTime, CooledDown);

    private void CooledDown()
    {
        charging_audio = false;
        m_Fired = false;
        var all = WeaponCatalog.All;
        for (int i = 0; i < all.Count; i++) all[i].Delivery.CooledDown(this, all[i]);
        // A power-up picked up during the cooldown promises one shot of its kind: it stays until that shot.
        bool keep = bullet_type != bullet_types.Normal && (bullet_type != _shotKind || _armedInCooldown);
        _armedInCooldown = false;
        if (!keep) bullet_type = bullet_types.Normal;
        chance_muzzle(bullet_type);
        m_MaxChargeTime = max_charce_first;
        muzzle_flash?.Stop();
    }
}
