using Bankshot.Platform;

namespace Bankshot.Tests.Support;

/// <summary>A keyboard for tests: the keys in <see cref="Held"/> are down, as a device would report them each frame.</summary>
public sealed class HeldKeys : IInputSource
{
    public readonly HashSet<Key> Held = new();

    public void Poll(InputState input)
    {
        foreach (var k in Enum.GetValues<Key>())
            if (k != Key.None) input.SetKey(k, Held.Contains(k));
    }

    /// <summary>Presses the key for one frame and lets it go the next.</summary>
    public void Tap(TestWorld w, Key key)
    {
        Held.Add(key);
        w.Frames(1);
        Held.Remove(key);
        w.Frames(1);
    }
}
