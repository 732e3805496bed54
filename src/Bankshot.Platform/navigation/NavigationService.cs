namespace Bankshot.Platform;

/// <summary>The navigation grid of the open level and the agents walking on it.</summary>
public sealed partial class NavigationService
{
    private readonly Engine _engine;
    private readonly List<NavAgent> _agents = new();

    internal NavigationService(Engine engine) => _engine = engine;

    internal void Register(NavAgent agent)
    {
        if (!_agents.Contains(agent)) _agents.Add(agent);
    }

    internal void Unregister(NavAgent agent) => _agents.Remove(agent);

    internal void Step(float dt) { }
}
