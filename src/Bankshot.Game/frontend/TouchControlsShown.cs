using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// Shows the on-screen sticks and fire buttons only to players who use them. On a desktop they start unseen,
/// so they cover neither the corners where tanks spawn nor a power-up there. A touch or mouse press on the play
/// area (or on an unseen stick or button, which takes it at once) brings them up; once a keyboard or gamepad
/// drives, they go again. Unseen, they still take presses: only their pictures are switched off.
/// Player 2's controls face across the table only for a finger on a touch screen; for a mouse they read upright.
/// </summary>
public class TouchControlsShown : Behaviour
{
    /// <summary>Parent of the sticks and buttons (the round loop shows and hides it between rounds).</summary>
    public Node? panel;
    /// <summary>Labels turned half a circle for the player across the table.</summary>
    public List<Node> turned_labels = new();
    public bool shown;
    /// <summary>True while the last press was a finger: the layout faces both sides of the table.</summary>
    public bool touch_layout;

    /// <summary>Stick travel from keys or a pad that counts as driving (pads drift a little at rest).</summary>
    public const float DriveThreshold = 0.2f;

    private readonly List<Image> _images = new();
    private readonly List<Label> _labels = new();
    private readonly List<int> _downBefore = new();
    private readonly List<int> _downNow = new();
    private bool _applied = true;
    private bool _turnedApplied;

    protected override void BeforeFirstFrame()
    {
        if (panel != null)
        {
            panel.GetComponentsInChildren(_images, includeInactive: true);
            panel.GetComponentsInChildren(_labels, includeInactive: true);
        }
        Apply();
    }

    protected override void EveryFrame()
    {
        var input = Input;
        bool pointerHolds = false;
        _downNow.Clear();
        var pointers = input.Pointers;
        for (int i = 0; i < pointers.Count; i++)
        {
            var p = pointers[i];
            if (!p.Down) continue;
            _downNow.Add(p.Id);
            pointerHolds = true;
            if (_downBefore.Contains(p.Id)) continue;
            // A new press: on the play area or on the controls themselves, not on the pause button or a card.
            var hit = Engine.Ui.HitTest(p.Position);
            if (hit == null || (panel != null && hit.IsChildOf(panel)))
            {
                shown = true;
                touch_layout = p.Touch;
            }
        }
        _downBefore.Clear();
        _downBefore.AddRange(_downNow);

        if (shown && !pointerHolds && KeysDrive(input)) shown = false;
        Apply();
    }

    private static bool KeysDrive(InputState input) =>
        input.GetButton("Fire1") || input.GetButton("Fire2")
        || MathF.Abs(input.GetAxis("Horizontal1")) > DriveThreshold || MathF.Abs(input.GetAxis("Vertical1")) > DriveThreshold
        || MathF.Abs(input.GetAxis("Horizontal2")) > DriveThreshold || MathF.Abs(input.GetAxis("Vertical2")) > DriveThreshold;

    private void Apply()
    {
        if (_applied != shown)
        {
            _applied = shown;
            for (int i = 0; i < _images.Count; i++) _images[i].Enabled = shown;
            for (int i = 0; i < _labels.Count; i++) _labels[i].Enabled = shown;
        }
        bool turned = shown && touch_layout;
        if (_turnedApplied != turned)
        {
            _turnedApplied = turned;
            for (int i = 0; i < turned_labels.Count; i++)
                turned_labels[i].LocalRotation = turned ? Rotations.FromEuler(0, 0, 180) : System.Numerics.Quaternion.Identity;
        }
    }
}
