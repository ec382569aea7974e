namespace Platform.Physics2D;

/// <summary>
/// One set of cell lists over some of a <see cref="SpatialHash"/>'s members, built in one go by a counting sort:
/// count the entries of every cell, lay the cells out one after another in one flat array, then drop each entry into
/// its cell's place. Many small things changing cells every step (a storm of bullets) then cost two passes in member
/// order instead of a scattered list edit each, and a search reads every cell's entries (id, layer bit and collision
/// mask, for a cheap first filter) as one run. Every array keeps its largest size: once the lists have seen their
/// busiest moment they allocate nothing. Within a cell, the entries on the target layers come first (see
/// <see cref="Targets"/>), so a search that wants only those reads no others.
/// </summary>
internal sealed class GridCells
{
    private const int NoCell = -1;

    // Cell lookup: open addressing on the packed key, refilled at every build.
    private long[] _keys = new long[256];
    private int[] _slots = CreateFilled(256, NoCell);
    private int _tableMask = 255;
    private int _tableUsed;

    // When the occupied cells fit a block not much larger than the places in them (a playfield full of bullets),
    // cells are found by their place in that block instead of through the table.
    private int[] _dense = new int[64];
    private bool _useDense;
    private int _denseMinX;
    private int _denseMinY;
    private int _denseWidth;
    private int _denseHeight;

    private Cell[] _cells = new Cell[64];
    private int[] _cursor = new int[64];
    private int[] _otherCursor = new int[64];
    private int _cellCount;

    private Entry[] _entries = new Entry[64];
    private int[] _entryCell = new int[64]; // the cell of each place, in member order, between the two passes
    private int[] _entryId = new int[64];

    /// <summary>Cells with at least one member in them; they are numbered 0 to this count less one.</summary>
    public int Count => _cellCount;

    public ref readonly Cell CellAt(int cell) => ref _cells[cell];

    /// <summary>A cell's members, in member order; valid until the lists are next built.</summary>
    public ReadOnlySpan<Entry> Items(int cell)
    {
        ref readonly var c = ref _cells[cell];
        return new ReadOnlySpan<Entry>(_entries, c.Start, c.Count);
    }

    /// <summary>A cell's members on the target layers of the last build, in member order.</summary>
    public ReadOnlySpan<Entry> Targets(int cell)
    {
        ref readonly var c = ref _cells[cell];
        return new ReadOnlySpan<Entry>(_entries, c.Start, c.Targets);
    }

    /// <summary>The cell at these coordinates, or -1 when nothing is in it.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public int Find(int x, int y)
    {
        if (_useDense)
        {
            uint dx = (uint)(x - _denseMinX);
            uint dy = (uint)(y - _denseMinY);
            return dx < (uint)_denseWidth && dy < (uint)_denseHeight ? _dense[(int)dx * _denseHeight + (int)dy] : -1;
        }
        long key = SpatialHash.Key(x, y);
        int i = Hash(key) & _tableMask;
        while (true)
        {
            int cell = _slots[i];
            if (cell == NoCell)
                return -1;
            if (_keys[i] == key)
                return cell;
            i = (i + 1) & _tableMask;
        }
    }

    /// <summary>
    /// Lays out the cells of the members of these ids (all in the grid, in id order), those on the
    /// <paramref name="targets"/> layers first in each cell.
    /// </summary>
    public void Build(ReadOnlySpan<SpatialHash.Member> members, ReadOnlySpan<int> ids, uint targets)
    {
        if (_tableUsed > 0)
            Array.Fill(_slots, NoCell);
        _tableUsed = 0;
        _cellCount = 0;
        ChooseLookup(members, ids);

        // First pass, in member order: find each place's cell and count it there.
        int places = 0;
        long lastKey = 0;
        int lastCell = NoCell;
        foreach (int id in ids)
        {
            ref readonly var m = ref members[id];
            var r = m.Range;
            for (int x = r.MinX; x <= r.MaxX; x++)
            {
                for (int y = r.MinY; y <= r.MaxY; y++)
                {
                    int cell;
                    if (_useDense)
                    {
                        int d = (x - _denseMinX) * _denseHeight + (y - _denseMinY);
                        cell = _dense[d];
                        if (cell == NoCell)
                            cell = _dense[d] = NewCell(x, y);
                    }
                    else
                    {
                        long key = SpatialHash.Key(x, y);
                        // Members next to each other in order are often in the same cell (a stream of bullets).
                        cell = key == lastKey && lastCell != NoCell ? lastCell : CellFor(key, x, y);
                        lastKey = key;
                        lastCell = cell;
                    }
                    ref var c = ref _cells[cell];
                    c.Count++;
                    c.Layers |= m.LayerBit;
                    if ((m.LayerBit & targets) != 0)
                        c.Targets++;
                    if (places == _entryCell.Length)
                    {
                        Array.Resize(ref _entryCell, places * 2);
                        Array.Resize(ref _entryId, places * 2);
                    }
                    _entryCell[places] = cell;
                    _entryId[places] = id;
                    places++;
                }
            }
        }

        // The cells one after another, in the order they were first met.
        var cells = _cells;
        var cursor = _cursor;
        var otherCursor = _otherCursor;
        int start = 0;
        for (int c = 0; c < _cellCount; c++)
        {
            cells[c].Start = start;
            cursor[c] = start;
            otherCursor[c] = start + cells[c].Targets;
            start += cells[c].Count;
        }

        // Second pass: each place into its cell's run.
        if (_entries.Length < places)
            _entries = new Entry[Math.Max(places, _entries.Length * 2)];
        var entries = _entries;
        var entryCell = _entryCell;
        var entryId = _entryId;
        for (int k = 0; k < places; k++)
        {
            int id = entryId[k];
            ref readonly var m = ref members[id];
            var run = (m.LayerBit & targets) != 0 ? cursor : otherCursor;
            entries[run[entryCell[k]]++] = new Entry(id, m.LayerBit, m.CollideMask);
        }
    }

    private static int[] CreateFilled(int length, int value)
    {
        var array = new int[length];
        Array.Fill(array, value);
        return array;
    }

    private static int Hash(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> 32);

    /// <summary>The cell at these coordinates, made when there is none yet in this build.</summary>
    private int CellFor(long key, int x, int y)
    {
        int i = Hash(key) & _tableMask;
        while (true)
        {
            int found = _slots[i];
            if (found == NoCell)
                break;
            if (_keys[i] == key)
                return found;
            i = (i + 1) & _tableMask;
        }
        int cell = NewCell(x, y);
        if ((_tableUsed + 1) * 2 > _slots.Length)
        {
            Grow();
            i = Hash(key) & _tableMask;
            while (_slots[i] != NoCell)
                i = (i + 1) & _tableMask;
        }
        _keys[i] = key;
        _slots[i] = cell;
        _tableUsed++;
        return cell;
    }

    private int NewCell(int x, int y)
    {
        if (_cellCount == _cells.Length)
        {
            Array.Resize(ref _cells, _cells.Length * 2);
            Array.Resize(ref _cursor, _cells.Length);
            Array.Resize(ref _otherCursor, _cells.Length);
        }
        int cell = _cellCount++;
        _cells[cell] = new Cell { X = x, Y = y };
        return cell;
    }

    /// <summary>Takes the block lookup when the block round every member's cells is small beside their count.</summary>
    private void ChooseLookup(ReadOnlySpan<SpatialHash.Member> members, ReadOnlySpan<int> ids)
    {
        int minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;
        long places = 0;
        foreach (int id in ids)
        {
            var r = members[id].Range;
            minX = Math.Min(minX, r.MinX);
            minY = Math.Min(minY, r.MinY);
            maxX = Math.Max(maxX, r.MaxX);
            maxY = Math.Max(maxY, r.MaxY);
            places += r.CellCount;
        }
        long width = (long)maxX - minX + 1;
        long height = (long)maxY - minY + 1;
        _useDense = places > 0 && width * height <= 4 * places + 4096;
        if (!_useDense)
            return;
        _denseMinX = minX;
        _denseMinY = minY;
        _denseWidth = (int)width;
        _denseHeight = (int)height;
        int area = (int)(width * height);
        if (_dense.Length < area)
            _dense = new int[Math.Max(area, _dense.Length * 2)];
        Array.Fill(_dense, NoCell, 0, area);
    }

    private void Grow()
    {
        var keys = _keys;
        var slots = _slots;
        _keys = new long[keys.Length * 2];
        _slots = CreateFilled(keys.Length * 2, NoCell);
        _tableMask = _keys.Length - 1;
        for (int i = 0; i < keys.Length; i++)
        {
            if (slots[i] == NoCell)
                continue;
            int j = Hash(keys[i]) & _tableMask;
            while (_slots[j] != NoCell)
                j = (j + 1) & _tableMask;
            _keys[j] = keys[i];
            _slots[j] = slots[i];
        }
    }

    /// <summary>A member's place in a cell's list.</summary>
    internal readonly struct Entry
    {
        public readonly int Id;
        public readonly uint LayerBit;
        public readonly uint CollideMask;

        public Entry(int id, uint layerBit, uint collideMask)
        {
            Id = id;
            LayerBit = layerBit;
            CollideMask = collideMask;
        }
    }

    internal struct Cell
    {
        public int X;
        public int Y;
        public int Count;

        /// <summary>Where the cell's run starts in the flat list.</summary>
        public int Start;

        /// <summary>How many of the run's entries, from its start, are on the target layers.</summary>
        public int Targets;

        /// <summary>Exactly the layers of the members in the cell now.</summary>
        public uint Layers;
    }
}
