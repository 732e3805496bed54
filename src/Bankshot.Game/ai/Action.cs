namespace Bankshot.Game.AI;

/// <summary>Something a state does every frame to the tank it drives. Shared by every tank that uses it: keep no per-tank data here.</summary>
public abstract class Action
{
    public abstract void Act(StateController controller);
}
