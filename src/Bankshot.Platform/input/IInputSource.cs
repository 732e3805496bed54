namespace Bankshot.Platform;

/// <summary>
/// Something that fills the input snapshot at the start of every step: the desktop's devices, a bot, a test's
/// script. It writes the current state with the Set methods of <see cref="InputState"/>.
/// </summary>
public interface IInputSource
{
    void Poll(InputState input);
}
