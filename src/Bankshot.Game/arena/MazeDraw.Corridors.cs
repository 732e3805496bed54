namespace Bankshot.Game;

internal sealed partial class MazeDraw
{
    /// <summary>
    /// The corridor maze of the tight and mixed styles. The inside is cut into rooms three to six cells wide
    /// by wall lines one cell thick (two at the very middle when the count of rooms across is even, so the
    /// halves mirror cell for cell); the room widths read the same from either end. Walls between rooms are
    /// knocked through in mirrored pairs, first until every room is joined, then wherever a room would be a
    /// dead end, then a few more for loops. A mixed arena opens its middle rooms into one hall.
    /// </summary>
    private sealed class MazeCorridors
    {
        private readonly MazeDraw _d;
        private readonly List<(int start, int width)> _cols, _rows, _colLines, _rowLines;
        private readonly int _nc, _nr;
        /// <summary>Wall between room (i, j) and (i, j + 1), at i * (nc − 1) + j; then walls between (i, j) and (i + 1, j).</summary>
        private readonly bool[] _wall;
        private readonly int _southBase;
        private readonly bool _hall;
        /// <summary>Where the doorway of an opened wall starts along it (−1: the whole wall is gone), and how wide it is.</summary>
        private readonly int[] _doorway, _doorwayWidth;

        public MazeCorridors(MazeDraw d)
        {
            _d = d;
            _hall = d._style == MazeStyle.Mixed;
            // Rooms across: any count from the fewest that keep rooms at most six wide to as many as fit, so a small
            // arena is not always four rooms of three with every doorway the whole wall (three bars); a mixed
            // arena sometimes one fewer, for a wider hall.
            int most = Math.Max(2, (d._w - 2) / 4);
            int fewest = Math.Clamp((d._w - 2 + 6) / 7, 2, most);
            int across = Math.Max(2, d._rng.Range(fewest, most + 1) - (_hall && d._rng.Value < 0.5f ? 1 : 0));
            int up = Math.Max(2, (d._h - 2) / 4);
            (_cols, _colLines) = Spans(d._w - 2, across);
            (_rows, _rowLines) = Spans(d._h - 2, up);
            _nc = _cols.Count;
            _nr = _rows.Count;
            _southBase = _nr * (_nc - 1);
            _wall = new bool[_southBase + (_nr - 1) * _nc];
            Array.Fill(_wall, true);
            _doorway = new int[_wall.Length];
            _doorwayWidth = new int[_wall.Length];
            // The hall of a mixed arena: the middle room of an odd count, the middle two of an even one.
            int hallFrom = (_nc - 1) / 2;
            HallFrom = _cols[hallFrom].start;
            HallTo = d._w / 2;
        }

        /// <summary>First cell column of the hall (mixed arenas) in the left half.</summary>
        public int HallFrom { get; }
        /// <summary>Column after the last the hall's pieces may be anchored in.</summary>
        public int HallTo { get; }

        /// <summary>Room widths that read the same from either end, and the wall lines between them.</summary>
        private (List<(int, int)> spans, List<(int, int)> lines) Spans(int length, int count)
        {
            var widths = new int[count];
            Array.Fill(widths, 3);
            bool odd = count % 2 == 1;
            // A middle room straddles the centre line, so its width is even.
            if (odd) widths[count / 2] = 4;
            int extra = length - 4 * count;
            for (int guard = 0; extra > 0 && guard < 100; guard++)
            {
                int pairs = count / 2;
                if (odd && (pairs == 0 || _d._rng.Range(0, pairs + 1) == 0))
                {
                    if (widths[count / 2] + 2 <= 6 || guard > 50) { widths[count / 2] += 2; extra -= 2; }
                    continue;
                }
                int k = _d._rng.Range(0, pairs);
                if (widths[k] < 6 || guard > 50) { widths[k]++; widths[count - 1 - k]++; extra -= 2; }
            }
            var spans = new List<(int, int)>(count);
            var lines = new List<(int, int)>(count);
            int pos = 1;
            for (int k = 0; k < count; k++)
            {
                spans.Add((pos, widths[k]));
                pos += widths[k];
                if (k == count - 1) break;
                int thick = !odd && k == count / 2 - 1 ? 2 : 1;
                lines.Add((pos, thick));
                pos += thick;
            }
            return (spans, lines);
        }

        private int East(int i, int j) => i * (_nc - 1) + j;
        private int South(int i, int j) => _southBase + i * _nc + j;

        private (int a, int b) Ends(int e)
        {
            if (e < _southBase)
            {
                int i = e / (_nc - 1), j = e % (_nc - 1);
                return (i * _nc + j, i * _nc + j + 1);
            }
            int s = e - _southBase;
            int si = s / _nc, sj = s % _nc;
            return (si * _nc + sj, (si + 1) * _nc + sj);
        }

        /// <summary>The wall that is the mirror image of wall <paramref name="e"/>.</summary>
        private int Partner(int e)
        {
            if (e < _southBase)
            {
                int i = e / (_nc - 1), j = e % (_nc - 1);
                return East(_d._turned ? _nr - 1 - i : i, _nc - 2 - j);
            }
            int s = e - _southBase;
            int si = s / _nc, sj = s % _nc;
            return South(_d._turned ? _nr - 2 - si : si, _nc - 1 - sj);
        }

        /// <summary>
        /// Knocks a doorway through wall <paramref name="e"/> and its mirror: three cells wide at a drawn place
        /// along the wall (the rest stands as stubs, so the rooms still read as a maze), or the whole wall
        /// with <paramref name="whole"/> (the hall of a mixed arena).
        /// </summary>
        private void Open(int e, bool whole = false)
        {
            if (!_wall[e]) return;
            int p = Partner(e);
            _wall[e] = false;
            _wall[p] = false;
            int length = SegmentLength(e);
            if (whole || length <= DoorwayWidth)
            {
                _doorway[e] = _doorway[p] = -1;
                return;
            }
            if (p == e)
            {
                // A wall that is its own mirror image: the doorway sits in its middle (its length is even).
                _doorway[e] = length >= 6 ? 1 : -1;
                _doorwayWidth[e] = length - 2;
                return;
            }
            int at = _d._rng.Range(0, length - DoorwayWidth + 1);
            _doorway[e] = at;
            _doorwayWidth[e] = _doorwayWidth[p] = DoorwayWidth;
            // Mirrored across the middle, a wall along a row reads backwards; turned, every wall does.
            bool reversed = e >= _southBase || _d._turned;
            _doorway[p] = reversed ? length - DoorwayWidth - at : at;
        }

        private const int DoorwayWidth = 3;

        private int SegmentLength(int e) => e < _southBase ? _rows[e / (_nc - 1)].width : _cols[(e - _southBase) % _nc].width;

        public void Draw()
        {
            var rng = _d._rng;
            int rooms = _nc * _nr;
            var parent = new int[rooms];
            for (int k = 0; k < rooms; k++) parent[k] = k;
            var order = new List<int>(_wall.Length);
            for (int e = 0; e < _wall.Length; e++) order.Add(e);
            _d.Shuffle(order);
            // Join every room: a wall comes down (with its mirror) when it parts two groups of rooms.
            foreach (var e in order)
            {
                var (a, b) = Ends(e);
                if (Find(a) == Find(b)) continue;
                Open(e);
                Union(a, b);
                var (pa, pb) = Ends(Partner(e));
                Union(pa, pb);
            }
            // No dead ends: a room with one way out gets a second.
            var walls = new List<int>(4);
            for (int room = 0; room < rooms; room++)
            {
                walls.Clear();
                int ways = 0;
                for (int e = 0; e < _wall.Length; e++)
                {
                    var (a, b) = Ends(e);
                    if (a != room && b != room) continue;
                    if (_wall[e]) walls.Add(e); else ways++;
                }
                if (ways < 2 && walls.Count > 0) Open(walls[rng.Range(0, walls.Count)]);
            }
            // A few more openings make loops to circle round an opponent.
            float loops = _hall ? 0.15f : 0.05f;
            foreach (var e in order)
                if (_wall[e] && rng.Value < loops) Open(e);
            if (_hall) OpenHall();
            Render();
            // What the rooms cannot show (a passage too narrow once walls meet) the cells do: knock through
            // more until the drivable ground is one area without pockets.
            for (int tries = 0; tries < 30 && !_d.GraphHolds(); tries++)
            {
                walls.Clear();
                for (int e = 0; e < _wall.Length; e++) if (_wall[e]) walls.Add(e);
                if (walls.Count == 0) break;
                Open(walls[rng.Range(0, walls.Count)]);
                Render();
            }

            int Find(int x)
            {
                while (parent[x] != x) x = parent[x] = parent[parent[x]];
                return x;
            }
            void Union(int a, int b) => parent[Find(a)] = Find(b);
        }

        private void OpenHall()
        {
            int from = (_nc - 1) / 2, to = _nc / 2;
            for (int i = 0; i < _nr; i++)
            for (int j = from; j <= to; j++)
            {
                if (j < to) Open(East(i, j), whole: true);
                if (i < _nr - 1) Open(South(i, j), whole: true);
            }
        }

        private void Render()
        {
            var cells = _d._cells;
            int w = _d._w;
            for (int r = 1; r < _d._h - 1; r++)
            for (int c = 1; c < w - 1; c++) cells[r * w + c] = '.';
            for (int i = 0; i < _nr; i++)
            for (int j = 0; j < _nc - 1; j++)
                Segment(East(i, j), _rows[i], _colLines[j], along: true);
            for (int i = 0; i < _nr - 1; i++)
            for (int j = 0; j < _nc; j++)
                Segment(South(i, j), _rowLines[i], _cols[j], along: false);
            // Where wall lines cross, the post stands unless every wall meeting it is gone whole.
            for (int i = 0; i < _nr - 1; i++)
            for (int j = 0; j < _nc - 1; j++)
                if (Stands(East(i, j)) || Stands(East(i + 1, j)) || Stands(South(i, j)) || Stands(South(i, j + 1)))
                    Fill(_rowLines[i], _colLines[j]);

            bool Stands(int e) => _wall[e] || _doorway[e] >= 0;

            // A wall, or the stubs either side of its doorway; `along` walls run down the rows.
            void Segment(int e, (int start, int width) rows, (int start, int width) cols, bool along)
            {
                if (_wall[e]) { Fill(rows, cols); return; }
                if (_doorway[e] < 0) return;
                var run = along ? rows : cols;
                int from = run.start + _doorway[e], to = from + _doorwayWidth[e];
                for (int k = run.start; k < run.start + run.width; k++)
                {
                    if (k >= from && k < to) continue;
                    if (along) Fill((k, 1), cols); else Fill(rows, (k, 1));
                }
            }

            void Fill((int start, int width) rows, (int start, int width) cols)
            {
                for (int r = rows.start; r < rows.start + rows.width; r++)
                for (int c = cols.start; c < cols.start + cols.width; c++) cells[r * w + c] = '#';
            }
        }

        /// <summary>
        /// A gate: in a wall line, an opening beside a standing wall becomes a door that slides over the
        /// wall's place (turned into its track) and back, so one of the two ways through is always open.
        /// </summary>
        public bool PlaceGate()
        {
            var gates = new List<(int door, int track, int post, bool upright, int line)>();
            // Upright lines: walls (i, j)|(i, j+1) and (i+1, j)|(i+1, j+1), with the post between on row line i.
            for (int j = 0; j < _nc - 1; j++)
            for (int i = 0; i < _nr - 1; i++)
            {
                if (_colLines[j].width != 1 || _rowLines[i].width != 1) continue;
                if (_wall[South(i, j)] || _wall[South(i, j + 1)]) continue;
                int a = East(i, j), b = East(i + 1, j);
                if (_wall[a] != _wall[b])
                    gates.Add(_wall[a] ? (i + 1, i, i, true, j) : (i, i + 1, i, true, j));
            }
            for (int i = 0; i < _nr - 1; i++)
            for (int j = 0; j < _nc - 1; j++)
            {
                if (_rowLines[i].width != 1 || _colLines[j].width != 1) continue;
                if (_wall[East(i, j)] || _wall[East(i + 1, j)]) continue;
                int a = South(i, j), b = South(i, j + 1);
                if (_wall[a] != _wall[b])
                    gates.Add(_wall[a] ? (j + 1, j, j, false, i) : (j, j + 1, j, false, i));
            }
            for (int tries = 0; tries < 6 && gates.Count > 0; tries++)
            {
                int pick = _d._rng.Range(0, gates.Count);
                var (door, track, post, upright, line) = gates[pick];
                gates.RemoveAt(pick);
                var spans = upright ? _rows : _cols;
                var (doorStart, doorLength) = spans[door];
                var (trackStart, trackLength) = spans[track];
                if (trackLength + 1 < doorLength) continue;
                int fixedAt = (upright ? _colLines : _rowLines)[line].start;
                int postAt = (upright ? _rowLines : _colLines)[post].start;
                _d._piece.Clear();
                for (int k = 0; k < doorLength; k++) _d._piece.Add(CellAt(doorStart + k));
                _d._piece.Add(CellAt(postAt));
                for (int k = 0; k < trackLength; k++) _d._piece.Add(CellAt(trackStart + k));
                if (_d.TryDoor(doorLength)) return true;

                int CellAt(int along) => upright ? along * _d._w + fixedAt : fixedAt * _d._w + along;
            }
            return false;
        }
    }
}
