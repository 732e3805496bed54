namespace Bankshot.Game.AI;

/// <summary>One way out of a state: a test and the state to go to on each answer (the remain marker for "stay").</summary>
public sealed class Transition
{
    public Decision decision = null!;
    public State trueState = null!;
    public State falseState = null!;

    public Transition() { }

    public Transition(Decision decision, State trueState, State falseState)
    {
        this.decision = decision;
        this.trueState = trueState;
        this.falseState = falseState;
    }
}
