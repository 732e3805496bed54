using Bankshot.Platform;

namespace Bankshot.Bench;

/// <summary>
/// Drives as the wrapped input does but never holds a fire button: steady play without shells, or play in
/// which only the shots a figure forces itself are fired.
/// </summary>
internal sealed class NoFire : IInputSource
{
    private readonly IInputSource _inner;
    public NoFire(IInputSource inner) => _inner = inner;

    public void Poll(InputState state)
    {
        _inner.Poll(state);
        state.SetButton("Fire1", false);
        state.SetButton("Fire2", false);
    }
}
