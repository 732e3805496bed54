using Bankshot.Platform;

namespace Bankshot.Game.AI;

/// <summary>
/// A node of the AI's state graph, shared by every tank in it. Each frame it performs its actions in order,
/// then runs every one of its transitions in order; the last transition that names a real target (not the
/// remain marker) is the one that sticks.
/// </summary>
public sealed class State
{
    public Action[] actions = System.Array.Empty<Action>();
    public Transition[] transitions = System.Array.Empty<Transition>();
    /// <summary>Colour of the debug marker drawn at the tank's eyes while it is in this state.</summary>
    public Color sceneGizmoColor = new(0.5f, 0.5f, 0.5f, 1f);
    /// <summary>A name for logs and the debug view only.</summary>
    public string name = "";

    public void UpdateState(StateController controller)
    {
        DoActions(controller);
        CheckTransitions(controller);
    }

    public void DoActions(StateController controller)
    {
        var list = actions;
        for (int i = 0; i < list.Length; i++) list[i].Act(controller);
    }

    /// <summary>
    /// No early exit: every decision of this state runs every frame, even once an earlier one has switched
    /// the tank away, because decisions have side effects (a look may fire a missile or a laser).
    /// </summary>
    public void CheckTransitions(StateController controller)
    {
        var list = transitions;
        for (int i = 0; i < list.Length; i++)
        {
            var t = list[i];
            bool result = t.decision.Decide(controller);
            controller.TransitionToState(result ? t.trueState : t.falseState);
        }
    }

    public override string ToString() => string.IsNullOrEmpty(name) ? "State" : name;
}
