using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>The settings card's AIM LINE button: each press steps to the next choice, stores it and shows it.</summary>
public sealed class AimLineButton : Behaviour
{
    public Label? caption;

    protected override void Created() => Show(AimLineSetting.Read(Engine.Store));

    public void Next()
    {
        var next = AimLineSetting.Next(AimLineSetting.Read(Engine.Store));
        AimLineSetting.Write(Engine.Store, next);
        Show(next);
    }

    private void Show(int bounces)
    {
        if (caption != null && !caption.IsDestroyed) caption.Text = AimLineSetting.Caption(bounces);
    }
}
