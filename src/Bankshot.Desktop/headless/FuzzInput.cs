/*
 * Each poll counts down the holds of keys, buttons and fingers by one frame and draws from one
 * generator to start new ones, so a press lasts over several polls and a later poll releases it.
 * Axes have no countdown and change only when a new draw sets them. A new finger may land on an
 * enabled button found through the engine. The order and number of draws decide everything after
 * them, so adding or moving one changes what a given seed plays.
 */
using System.Numerics;
using Bankshot.Platform;

namespace Bankshot.Desktop;

/// <summary>
/// A careless player: presses random keys and named buttons, pushes the sticks anywhere, taps and drags
/// fingers across the screen — often right on a button, so menus, pauses and restarts really get used.
/// Driven by its own seeded generator so a failing run can be replayed.
/// </summary>
public sealed class FuzzInput : IInputSource
{
    private static readonly Key[] Keys =
    {
        Key.Space, Key.Escape, Key.P, Key.Enter, Key.W, Key.A, Key.S, Key.D, Key.F,
        Key.Up, Key.Down, Key.Left, Key.Right, Key.LeftControl, Key.RightControl, Key.Tab, Key.F11,
    };
    private static readonly string[] Buttons = { "Fire1", "Fire2" };
    private static readonly string[] Axes = { "Horizontal1", "Vertical1", "Horizontal2", "Vertical2", "Mouse X" };

    private readonly Engine _engine;
    private readonly RandomSource _rng;
    /// <summary>
    /// Polls left before release, by index into Keys; 0 means the key is up.
    /// </summary>
    private readonly int[] _keyFrames = new int[Keys.Length];
    private readonly int[] _buttonFrames = new int[Buttons.Length];
    private readonly List<Button> _buttonScratch = new();
    private readonly Finger[] _fingers = new Finger[3];

    private struct Finger
    {
        public int FramesLeft;
        public Vector2 Position;
        public Vector2 Velocity;
    }

    public FuzzInput(Engine engine, int seed)
    {
        _engine = engine;
        _rng = new RandomSource(seed);
    }

    /// <summary>Taps and presses made so far (for the report).</summary>
    public long Actions { get; private set; }

    public void Poll(InputState state)
    {
        for (int i = 0; i < Keys.Length; i++)
        {
            // A count of 1 drops to 0 and releases; a count of 3 drops to 2, fails both tests and
            // stays held. A release takes this branch, so the same key cannot be pressed again
            // until the next poll.
            if (_keyFrames[i] > 0 && --_keyFrames[i] == 0) state.SetKey(Keys[i], false);
            else if (_keyFrames[i] == 0 && _rng.Range(0, 400) == 0)
            {
                _keyFrames[i] = _rng.Range(1, 90);
                state.SetKey(Keys[i], true);
                Actions++;
            }
        }
        for (int i = 0; i < Buttons.Length; i++)
        {
            if (_buttonFrames[i] > 0 && --_buttonFrames[i] == 0) state.SetButton(Buttons[i], false);
            else if (_buttonFrames[i] == 0 && _rng.Range(0, 40) == 0)
            {
                _buttonFrames[i] = _rng.Range(1, 60);
                state.SetButton(Buttons[i], true);
                Actions++;
            }
        }
        if (_rng.Range(0, 20) == 0)
        {
            foreach (var axis in Axes)
            {
                float v = _rng.Range(0, 3) == 0 ? 0f : _rng.Range(-1f, 1f);
                state.SetAxis(axis, v);
            }
        }

        var canvas = _engine.Ui.CanvasSize;
        for (int id = 0; id < _fingers.Length; id++)
        {
            // Finger is a struct, so without ref the changes below would go to a copy and be lost.
            ref var f = ref _fingers[id];
            if (f.FramesLeft > 0)
            {
                f.FramesLeft--;
                f.Position = Vector2.Clamp(f.Position + f.Velocity, Vector2.Zero, canvas);
                state.SetPointer(id + 1, f.Position, f.FramesLeft > 0);
                // The last poll reports the finger as up where it ended, then removes it: from 2
                // frames left, one poll holds and the next lifts.
                if (f.FramesLeft == 0) state.RemovePointer(id + 1);
                continue;
            }
            if (_rng.Range(0, 90) != 0) continue;
            f.FramesLeft = _rng.Range(2, 120);
            // About half the touches try a button; if none can be picked, the finger lands at a
            // random point.
            f.Position = _rng.Range(0, 2) == 0 && PickButton(out var at) ? at
                : new Vector2(_rng.Range(0f, canvas.X), _rng.Range(0f, canvas.Y));
            f.Velocity = _rng.Range(0, 2) == 0 ? Vector2.Zero : new Vector2(_rng.Range(-12f, 12f), _rng.Range(-12f, 12f));
            state.SetPointer(id + 1, f.Position, true);
            Actions++;
        }
    }

    /// <summary>
    /// On false, centre is only the default and must not be used.
    /// </summary>
    private bool PickButton(out Vector2 centre)
    {
        centre = default;
        _buttonScratch.Clear();
        foreach (var b in _engine.FindAll<Button>()) if (b.IsActiveAndEnabled) _buttonScratch.Add(b);
        if (_buttonScratch.Count == 0) return false;
        var rect = _buttonScratch[_rng.Range(0, _buttonScratch.Count)].GetComponent<UIRect>();
        if (rect == null) return false;
        // Headless, nothing lays the widgets out for drawing: place them as the window would show them.
        _engine.Ui.Layout();
        var (min, size) = rect.WorldRect();
        centre = min + size * 0.5f;
        return true;
    }
}
