using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>Turns its node to the main camera's rotation every frame, so a flat element always faces the viewer.</summary>
public class BillBoard : Behaviour
{
    private Camera? _camera;

    protected override void EveryFrame()
    {
        // The main camera is looked up again only when the one we had is gone or switched off.
        if (_camera is not { IsMain: true, Enabled: true, IsDestroyed: false } || !_camera.Node.ActiveInHierarchy)
            _camera = Camera.Main(Engine);
        if (_camera != null) Node.Rotation = _camera.Node.Rotation;
    }
}
