using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>Turns its node to the main camera's rotation every frame, so a flat element always faces the viewer.</summary>
public class BillBoard : Behaviour
{
    protected override void EveryFrame()
    {
        var cam = Camera.Main(Engine);
        if (cam != null) Node.Rotation = cam.Node.Rotation;
    }
}
