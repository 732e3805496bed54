using Bankshot.Platform;

namespace Bankshot.Tests.Support;

/// <summary>Buttons held as a device would report them: written at the start of each step, so presses and releases have edges.</summary>
public sealed class HeldInput : IInputSource
{
    private readonly Dictionary<string, bool> _buttons = new();

    public static HeldInput On(Engine engine)
    {
        var input = new HeldInput();
        engine.InputSource = input;
        return input;
    }

    public void Set(string button, bool held) => _buttons[button] = held;

    public void Poll(InputState input)
    {
        foreach (var kv in _buttons) input.SetButton(kv.Key, kv.Value);
    }
}
