using Bankshot.Game;
using Bankshot.Platform;
using Complete;

namespace Bankshot.Tests.Snapshot;

/// <summary>
/// Watches a straight run tick by tick for the moments where the most is in flight, and notes the first tick of
/// each: an explosion, a missile in flight, the laser on, a moving wall sliding, the fade at a round's end, the
/// round number changing, the arena's level swapped.
/// </summary>
internal sealed class HardMoments
{
    private readonly Dictionary<string, int> _first = new();
    private readonly Dictionary<oc_vall, System.Numerics.Vector3> _walls = new();
    private readonly List<string> _names = new();
    private int _round = -1;
    private bool _ending;
    private string _scenes = "";

    public IReadOnlyDictionary<string, int> First => _first;

    public IReadOnlyList<int> Ticks => _first.Values.Distinct().Order().ToList();

    public void Watch(Engine engine, int tick)
    {
        _names.Clear();
        engine.VisitNodes(n => { if (n.ActiveInHierarchy) _names.Add(n.Name); });
        if (_names.Exists(n => n.Contains("Explosion", StringComparison.Ordinal))) Note("explosion", tick);
        if (_names.Contains("Missile")) Note("missile", tick);
        if (engine.FindAll<laser_control>().Exists(l => l.IsActiveAndEnabled)) Note("laser", tick);
        foreach (var wall in engine.FindAll<oc_vall>())
        {
            var at = wall.Node.Position;
            if (_walls.TryGetValue(wall, out var was) && was != at) Note("moving wall", tick);
            _walls[wall] = at;
        }
        using (engine.Enter())
        {
            var gm = GameManager.manager;
            if (gm != null)
            {
                if (gm.ending && !_ending) Note("fade", tick + 20);
                _ending = gm.ending;
                if (_round >= 0 && gm.m_RoundNumber != _round) Note("round change", tick);
                _round = gm.m_RoundNumber;
            }
        }
        string scenes = string.Join(",", engine.Scenes.OpenScenes.Select(s => s.Name));
        if (_scenes.Length > 0 && scenes != _scenes) Note("level swap", tick);
        _scenes = scenes;
    }

    private void Note(string what, int tick) => _first.TryAdd(what, tick);
}
