namespace Bankshot.Platform;

/// <summary>The tick lists the frame walks: frame, after-frame and physics steps, in creation order.</summary>
public sealed partial class Engine
{
    /// <summary>A component list in creation order that tolerates changes while it is walked.</summary>
    private sealed class TickList
    {
        public readonly List<Component?> Items = new();
        private bool _holes;

        public void Add(Component c)
        {
            if (Items.Contains(c)) return;
            // Keep creation order: most additions are the newest component, so search from the end.
            int i = Items.Count;
            while (i > 0 && (Items[i - 1] == null || Items[i - 1]!.Id > c.Id)) i--;
            Items.Insert(i, c);
        }

        public void Remove(Component c)
        {
            int i = Items.IndexOf(c);
            if (i < 0) return;
            Items[i] = null;
            _holes = true;
        }

        public void Walk(SnapshotStream s)
        {
            s.Items(Items);
            s.Field(ref _holes);
        }

        public void Compact()
        {
            if (!_holes) return;
            Items.RemoveAll(static x => x == null || x.IsDestroyed);
            _holes = false;
        }
    }
}
