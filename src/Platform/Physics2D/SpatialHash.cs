namespace Platform.Physics2D;

/// <summary>
/// A uniform grid of square cells keyed by the packed cell coordinates. Each cell lists the proxies whose
/// bounds reach into it (with their layer bit and collision mask, for a cheap first filter) as a chain of
/// nodes in one shared node array; each proxy also chains its own nodes, so moving or removing it costs
/// only as much as the cells it covers, however crowded they are. Emptied cells go back to a pool and
/// freed nodes to a free list: once the grid has seen its busiest moment it allocates nothing.
/// </summary>
internal sealed class SpatialHash
{
    // Far enough for any game world, small enough that cell coordinates never overflow an int.
    private const float MaxCellCoordinate = 1e9f;

    private readonly Dictionary<long, Cell> _cells = new(CellKeyComparer.Instance);
    private readonly List<Cell> _active = new();
    private readonly List<Cell> _allCells = new();
    private readonly Stack<Cell> _pool = new();
    private Node[] _nodes = new Node[1024];
    private int[] _proxyHead = CreateHeads(64, 0);
    private int _nodeCount;
    private int _freeNode = -1;
    private float _cellSize;
    private float _inverseCellSize;

    public SpatialHash(float cellSize) => CellSize = cellSize;

    public float CellSize
    {
        get => _cellSize;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), "Cell size must be a positive number.");
            _cellSize = value;
            _inverseCellSize = 1f / value;
        }
    }

    public int ActiveCellCount => _active.Count;

    public Cell ActiveCell(int index) => _active[index];

    /// <summary>Both halves in full: (x &lt;&lt; 32) | (uint)y. Mind the parentheses: a shift binds looser than +.</summary>
    public static long Key(int x, int y) => ((long)x << 32) | (uint)y;

    public int CellCoordinate(float value)
    {
        float c = MathF.Floor(value * _inverseCellSize);
        return (int)Math.Clamp(c, -MaxCellCoordinate, MaxCellCoordinate);
    }

    public CellRange RangeOf(in Bounds2D bounds) =>
        new(CellCoordinate(bounds.Min.X), CellCoordinate(bounds.Min.Y), CellCoordinate(bounds.Max.X), CellCoordinate(bounds.Max.Y));

    public Cell? Find(int x, int y) => _cells.TryGetValue(Key(x, y), out var cell) ? cell : null;

    /// <summary>First node of a cell's chain, or -1.</summary>
    public static int First(Cell cell) => cell.Head;

    public int Next(int node) => _nodes[node].Next;

    public int Item(int node) => _nodes[node].Id;

    /// <summary>Copies a cell's entries into the buffer (grown when too small); returns the count and the union of their layer bits.</summary>
    public int CopyEntries(Cell cell, ref Entry[] buffer, out uint layers)
    {
        if (buffer.Length < cell.Count)
            buffer = new Entry[Math.Max(cell.Count, buffer.Length * 2)];
        var nodes = _nodes;
        uint union = 0;
        int n = 0;
        for (int node = cell.Head; node >= 0; node = nodes[node].Next)
        {
            ref var source = ref nodes[node];
            buffer[n++] = new Entry(source.Id, source.LayerBit, source.CollideMask);
            union |= source.LayerBit;
        }
        layers = union;
        return n;
    }

    public void Insert(int id, in CellRange range, uint layerBit, uint collideMask)
    {
        EnsureProxy(id);
        for (int x = range.MinX; x <= range.MaxX; x++)
        {
            for (int y = range.MinY; y <= range.MaxY; y++)
                AddTo(x, y, id, layerBit, collideMask);
        }
    }

    public void Remove(int id)
    {
        if (id >= _proxyHead.Length)
            return;
        int node = _proxyHead[id];
        while (node >= 0)
        {
            int next = _nodes[node].ProxyNext;
            Release(node);
            node = next;
        }
        _proxyHead[id] = -1;
    }

    /// <summary>Moves a proxy from one block of cells to another, touching only the cells that differ.</summary>
    public void Move(int id, in CellRange from, in CellRange to, uint layerBit, uint collideMask)
    {
        EnsureProxy(id);
        int previous = -1;
        int node = _proxyHead[id];
        while (node >= 0)
        {
            int next = _nodes[node].ProxyNext;
            var cell = _allCells[_nodes[node].Cell];
            if (to.Contains(cell.X, cell.Y))
            {
                previous = node;
            }
            else
            {
                if (previous < 0)
                    _proxyHead[id] = next;
                else
                    _nodes[previous].ProxyNext = next;
                Release(node);
            }
            node = next;
        }
        for (int x = to.MinX; x <= to.MaxX; x++)
        {
            for (int y = to.MinY; y <= to.MaxY; y++)
            {
                if (!from.Contains(x, y))
                    AddTo(x, y, id, layerBit, collideMask);
            }
        }
    }

    public void Clear()
    {
        for (int i = 0; i < _active.Count; i++)
        {
            var cell = _active[i];
            cell.Head = -1;
            cell.Count = 0;
            _pool.Push(cell);
        }
        _active.Clear();
        _cells.Clear();
        Array.Fill(_proxyHead, -1);
        _nodeCount = 0;
        _freeNode = -1;
    }

    private static int[] CreateHeads(int length, int from)
    {
        var heads = new int[length];
        Array.Fill(heads, -1, from, length - from);
        return heads;
    }

    private void EnsureProxy(int id)
    {
        if (id < _proxyHead.Length)
            return;
        int old = _proxyHead.Length;
        int length = old;
        while (length <= id)
            length *= 2;
        Array.Resize(ref _proxyHead, length);
        Array.Fill(_proxyHead, -1, old, length - old);
    }

    private void AddTo(int x, int y, int id, uint layerBit, uint collideMask)
    {
        long key = Key(x, y);
        if (!_cells.TryGetValue(key, out var cell))
        {
            if (_pool.Count > 0)
            {
                cell = _pool.Pop();
            }
            else
            {
                cell = new Cell { Index = _allCells.Count };
                _allCells.Add(cell);
            }
            cell.X = x;
            cell.Y = y;
            cell.Head = -1;
            cell.Count = 0;
            cell.SeenLayers = 0;
            cell.ActiveIndex = _active.Count;
            _active.Add(cell);
            _cells.Add(key, cell);
        }
        int node = NewNode();
        ref var n = ref _nodes[node];
        n.Id = id;
        n.Cell = cell.Index;
        n.LayerBit = layerBit;
        n.CollideMask = collideMask;
        n.Prev = -1;
        n.Next = cell.Head;
        if (cell.Head >= 0)
            _nodes[cell.Head].Prev = node;
        cell.Head = node;
        cell.Count++;
        cell.SeenLayers |= layerBit;
        n.ProxyNext = _proxyHead[id];
        _proxyHead[id] = node;
    }

    /// <summary>Takes a node out of its cell (the caller unlinks it from its proxy) and frees it.</summary>
    private void Release(int node)
    {
        ref var n = ref _nodes[node];
        var cell = _allCells[n.Cell];
        if (n.Prev >= 0)
            _nodes[n.Prev].Next = n.Next;
        else
            cell.Head = n.Next;
        if (n.Next >= 0)
            _nodes[n.Next].Prev = n.Prev;
        cell.Count--;
        n.Next = _freeNode;
        _freeNode = node;
        if (cell.Count > 0)
            return;
        _cells.Remove(Key(cell.X, cell.Y));
        int last = _active.Count - 1;
        var moved = _active[last];
        _active[cell.ActiveIndex] = moved;
        moved.ActiveIndex = cell.ActiveIndex;
        _active.RemoveAt(last);
        _pool.Push(cell);
    }

    private int NewNode()
    {
        if (_freeNode >= 0)
        {
            int free = _freeNode;
            _freeNode = _nodes[free].Next;
            return free;
        }
        if (_nodeCount == _nodes.Length)
            Array.Resize(ref _nodes, _nodes.Length * 2);
        return _nodeCount++;
    }

    /// <summary>A proxy's place in a cell, copied out for the pair loop.</summary>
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

    /// <summary>One proxy in one cell: linked both ways within the cell, one way within the proxy.</summary>
    private struct Node
    {
        public int Id;
        public int Cell;
        public int Prev;
        public int Next;
        public int ProxyNext;
        public uint LayerBit;
        public uint CollideMask;
    }

    /// <summary>
    /// long's own hash folds the halves together (x ^ y), which piles the cells of a small grid into a few
    /// buckets; this one mixes the bits first.
    /// </summary>
    private sealed class CellKeyComparer : IEqualityComparer<long>
    {
        public static readonly CellKeyComparer Instance = new();

        public bool Equals(long a, long b) => a == b;

        public int GetHashCode(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> 32);
    }

    internal sealed class Cell
    {
        public int Index;
        public int X;
        public int Y;
        public int ActiveIndex;
        public int Count;
        public int Head = -1;

        /// <summary>Every layer that has been in the cell since it was last empty (a superset of the layers in it now).</summary>
        public uint SeenLayers;
    }
}
