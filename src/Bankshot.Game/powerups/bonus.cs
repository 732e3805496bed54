using System.Collections;
using Bankshot.Platform;
using Complete;

namespace Bankshot.Game;

/// <summary>
/// A power-up: a spinning box that takes a free spawn point before its first frame, lives 15 seconds (its
/// vanishing animation plays in the last 0.8) and gives its weapon kind to the first tank whose hull touches
/// the ring drawn under it. The kind's icon stands over the box.
/// A taken power-up empties itself at once and is removed a second later.
/// </summary>
public class bonus : Behaviour
{
    /// <summary>The vanishing animation's length: it starts this long before the power-up goes.</summary>
    public const float VanishSeconds = 0.8f;
    /// <summary>Degrees turned every frame, whatever the frame's length.</summary>
    public const float SpinPerFrame = 4f;
    public const string VanishState = "destroy_bonus";

    public TankShooting.bullet_types type = TankShooting.bullet_types.Normal;
    public AudioSource? audio;
    public AudioClip? pickup;
    public AudioClip? destroy_clip;
    public GameManager? manager;
    public float destroy_time = 15f;

    /// <summary>The spawn point index this power-up took; -1 until it is placed.</summary>
    public int point_index = -1;
    public bool taken;

    private double _removeAt = double.PositiveInfinity;

    protected override void BeforeFirstFrame()
    {
        manager = Engine.Find("GameManager")?.GetComponent<GameManager>();
        audio = Node.AddComponent<AudioSource>();
        audio.Volume = 0.8f;

        var points = bonus_spawn.spawn;
        if (points == null || points.spawned_count.Count >= points.positions.Count)
        {
            // Nowhere free to stand (the spawner never lets this happen): leave without a trace.
            Engine.Destroy(Node);
            return;
        }
        int index;
        do index = Random.Range(0, points.positions.Count);
        while (points.spawned_count.Contains(index));
        points.spawned_count.Add(index);
        point_index = index;

        var point = points.positions[index];
        if (point != null && !point.IsDestroyed) Node.SetPositionAndRotation(point.Position, point.Rotation);

        // The trigger volume comes on only now, at the power-up's place, so that it is never met where the
        // power-up was made.
        var box = GetComponent<Collider>();
        if (box != null) box.Enabled = true;
        ShowSign();

        _removeAt = Time.NowPrecise + destroy_time;
        Engine.Destroy(Node, destroy_time);
        StartSequence(destroying());
    }

    protected override void EveryFrame()
    {
        Node.Rotate(0f, SpinPerFrame, 0f);
    }

    private IEnumerator destroying() => new WaitThen(destroy_time - VanishSeconds, Vanish);

    private void Vanish()
    {
        audio?.PlayOneShot(destroy_clip);
        var animator = GetComponent<Animator>();
        if (animator == null) return;
        try { animator.Play(VanishState); }
        catch (ArgumentException) { /* a template without the vanishing animation simply disappears */ }
    }

    protected override void OnTriggerEntry(Collider other)
    {
        var box = GetComponent<Collider>();
        if (taken || (box != null && !box.Enabled)) return;
        if (other.Node.Layer != Layers.Players) return;

        var tank = other.Node.GetComponent<TankShooting>();
        if (tank != null)
        {
            tank.bullet_type = type;
            tank.chance_muzzle(type);
            audio?.PlayOneShot(pickup);
        }
        else Log.Info("Yok");

        taken = true;
        var look = GetComponent<MeshRenderer>();
        if (look != null) look.Enabled = false;
        if (box != null) box.Enabled = false;

        if (manager != null && manager.AI && manager.hard) SendHunterBack();

        for (int i = Node.ChildCount - 1; i >= 0; i--) Node.GetChild(i).Destroy();
        StartSequence(destroy());
        if (tank != null) bonus_manager.mngr?.RaisePickedUp(tank, type);
    }

    /// <summary>The icon over the box: the kind's, as the tank that takes it will show it.</summary>
    private void ShowSign()
    {
        var icon = Node.Find("Sign")?.Find("Icon")?.GetComponent<Image>();
        var look = HeldWeaponMarks.Look(type);
        if (icon == null) return;
        if (look == null)
        {
            icon.Node.Parent?.SetActive(false);
            return;
        }
        icon.Sprite = look.Value.sprite;
        icon.Color = look.Value.colour;
    }

    private IEnumerator destroy() => new WaitThen(1f, () => Engine.Destroy(Node));

    protected override void Destroyed()
    {
        // An untouched power-up that ran out of time: a hard AI tank heading for it turns back to player 1.
        // The round's end clears power-ups early; that is no expiry.
        bool expired = !taken && Time.NowPrecise + 1e-4 >= _removeAt;
        if (expired && manager != null && !manager.IsDestroyed && manager.AI && manager.hard) SendHunterBack();
    }

    private static void SendHunterBack()
    {
        if (GameManager.p1 != null) bonus_manager.Retarget(GameManager.p1.Node, bonus_manager.ChaseStoppingDistance);
    }
}
