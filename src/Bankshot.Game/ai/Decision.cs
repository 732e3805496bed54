namespace Bankshot.Game.AI;

/// <summary>A test a state runs every frame to choose its next state. Shared like <see cref="Action"/>: no per-tank data.</summary>
public abstract class Decision
{
    public abstract bool Decide(StateController controller);
}
