using Bankshot.Game;
using Bankshot.Platform;

namespace Bankshot.Tests.Support;

/// <summary>
/// Sticks and triggers that depend on nothing but the engine's frame count: every seat turns to a new heading every
/// half second and fires in bursts, so tanks drive, shoot, bounce shells and die, and a world put back to a frame
/// gets the same input there again (no state of its own to put back).
/// </summary>
public sealed class ScriptedSticks(Engine engine, int seats = 2, int seed = 1) : IInputSource
{
    public void Poll(InputState input)
    {
        long frame = engine.Time.FrameCount;
        for (int seat = 1; seat <= seats; seat++)
        {
            uint h = Mix((uint)(frame / 30), (uint)(seat * 7919 + seed));
            input.SetAxis(Seats.Horizontal[seat], (int)(h % 3) - 1);
            input.SetAxis(Seats.Vertical[seat], (int)(h / 3 % 3) - 1);
            input.SetButton(Seats.Fire[seat], (frame + seat * 11 + seed) % 23 < 4);
        }
    }

    private static uint Mix(uint a, uint b)
    {
        uint x = a * 0x9E3779B1u ^ b * 0x85EBCA77u;
        x ^= x >> 15;
        x *= 0x2C1B3C6Du;
        x ^= x >> 12;
        return x;
    }
}
