using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;
using Platform.Core;

namespace Platform.Physics2D;

/// <summary>
/// A uniform grid of square cells keyed by the packed cell coordinates, found through an open-addressing
/// table. Each cell keeps the proxies whose bounds reach into it in a list of fixed-size chunks (id, layer bit
/// and collision mask, for a cheap first filter) and knows exactly which layers are in it; each proxy chains the
/// places it holds, so moving or removing it costs only as much as the cells it covers, however crowded they
/// are. Taking a proxy out of a cell only marks its entry dead (a write, no read of the crowded list and no
/// other proxy to fix up); a cell closes its gaps when the dead outnumber the live. Emptied cells, chunks and
/// freed places are reused: once the grid has seen its busiest moment it allocates nothing.
/// </summary>
internal sealed class SpatialHash
{
    // Far enough for any game world, small enough that cell coordinates never overflow an int.
    private const float MaxCellCoordinate = 1e9f;
    private const int NoCell = -1;

    private long[] _keys = new long[256];
    private int[] _slots = CreateFilled(256, NoCell); // cell index per table slot, NoCell when free
    private int _tableMask = 255;
    private int _tableUsed;

    private Cell[] _cells = new Cell[64];
    private int _cellCount;
    private int[] _freeCells = new int[64];
    private int _freeCellCount;
    private int[] _layerCounts = new int[64 * Layers.Count];
    private int[] _active = new int[64];
    private int _activeCount;

    // The cells' lists live in one store of fixed-size chunks, each cell a chain of them: the store grows only
    // when all cells together hold more than ever before, so a warm grid allocates nothing.
    private const int ChunkSize = 16;
    private Entry[] _store = new Entry[64 * ChunkSize];
    private int[] _chunkNext = new int[64];
    private int _chunkCount;
    private int _freeChunk = -1;

    private Node[] _nodes = new Node[1024];
    private int _nodeCount;
    private int _freeNode = -1;
    private int[] _proxyHead = CreateFilled(64, -1);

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

    /// <summary>Cells with at least one proxy in them.</summary>
    public int ActiveCellCount => _activeCount;

    /// <summary>The index of the n-th cell that has proxies in it.</summary>
    public int ActiveCell(int n) => _active[n];

    public ref readonly Cell CellAt(int cell) => ref _cells[cell];

    /// <summary>Copies a cell's proxies (in no particular order) into the buffer, grown when too small; returns how many.</summary>
    public int CopyItems(int cell, ref Entry[] buffer)
    {
        ref var c = ref _cells[cell];
        if (buffer.Length < c.Count)
            buffer = new Entry[Math.Max(c.Count, buffer.Length * 2)];
        int left = c.Used;
        int at = 0;
        var store = _store;
        for (int chunk = c.FirstChunk; left > 0; chunk = _chunkNext[chunk])
        {
            int n = Math.Min(left, ChunkSize);
            int start = chunk * ChunkSize;
            if (c.Used == c.Count)
            {
                store.AsSpan(start, n).CopyTo(buffer.AsSpan(at));
                at += n;
            }
            else
            {
                for (int k = start; k < start + n; k++)
                {
                    if (store[k].Id >= 0)
                        buffer[at++] = store[k];
                }
            }
            left -= n;
        }
        return at;
    }

    /// <summary>Asks for the first place of a proxy, ahead of a move (see <see cref="PrefetchEntries"/>).</summary>
    public unsafe void PrefetchPlaces(int id)
    {
        if (!Sse.IsSupported || id >= _proxyHead.Length)
            return;
        int node = _proxyHead[id];
        if (node >= 0)
            Sse.Prefetch0(Unsafe.AsPointer(ref _nodes[node]));
    }

    /// <summary>Asks for the cell entries of a proxy's first two places, once its places have arrived.</summary>
    public unsafe void PrefetchEntries(int id)
    {
        if (!Sse.IsSupported || id >= _proxyHead.Length)
            return;
        int node = _proxyHead[id];
        if (node < 0)
            return;
        ref var n = ref _nodes[node];
        Sse.Prefetch0(Unsafe.AsPointer(ref _store[n.Pos]));
        if (n.Next >= 0)
            Sse.Prefetch0(Unsafe.AsPointer(ref _nodes[n.Next]));
    }

    /// <summary>Asks for a cell's record, ahead of reading its list (see <see cref="PrefetchList"/>).</summary>
    public unsafe void PrefetchCell(int cell)
    {
        if (Sse.IsSupported)
            Sse.Prefetch0(Unsafe.AsPointer(ref _cells[cell]));
    }

    /// <summary>Asks for the first chunk of a cell's list, once its record has arrived.</summary>
    public unsafe void PrefetchList(int cell)
    {
        if (Sse.IsSupported)
            Sse.Prefetch0(Unsafe.AsPointer(ref _store[_cells[cell].FirstChunk * ChunkSize]));
    }

    /// <summary>Both halves in full: (x &lt;&lt; 32) | (uint)y. Mind the parentheses: a shift binds looser than +.</summary>
    public static long Key(int x, int y) => ((long)x << 32) | (uint)y;

    public int CellCoordinate(float value)
    {
        float c = MathF.Floor(value * _inverseCellSize);
        return (int)Math.Clamp(c, -MaxCellCoordinate, MaxCellCoordinate);
    }

    public CellRange RangeOf(in Bounds2D bounds) =>
        new(CellCoordinate(bounds.Min.X), CellCoordinate(bounds.Min.Y), CellCoordinate(bounds.Max.X), CellCoordinate(bounds.Max.Y));

    /// <summary>The cell at these coordinates, or -1 when nothing is in it.</summary>
    public int Find(int x, int y)
    {
        long key = Key(x, y);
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
            int next = _nodes[node].Next;
            Release(node);
            node = next;
        }
        _proxyHead[id] = -1;
    }

    /// <summary>Moves a proxy from one block of cells to another, touching only the cells that differ.</summary>
    public void Move(int id, in CellRange from, in CellRange to, uint layerBit, uint collideMask)
    {
        EnsureProxy(id);
        int head = _proxyHead[id];
        // The common case, a small shape going from one cell to the next: its one place changes cell.
        if (from.MinX == from.MaxX && from.MinY == from.MaxY && to.MinX == to.MaxX && to.MinY == to.MaxY &&
            head >= 0 && _nodes[head].Next < 0)
        {
            TakeOut(head);
            PutIn(head, CellFor(to.MinX, to.MinY), id, layerBit, collideMask);
            return;
        }
        int previous = -1;
        int node = head;
        while (node >= 0)
        {
            int next = _nodes[node].Next;
            ref var cell = ref _cells[_nodes[node].Cell];
            if (to.Contains(cell.X, cell.Y))
            {
                previous = node;
            }
            else
            {
                if (previous < 0)
                    _proxyHead[id] = next;
                else
                    _nodes[previous].Next = next;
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
        for (int n = 0; n < _activeCount; n++)
        {
            int cell = _active[n];
            _cells[cell].Count = 0;
            _cells[cell].Used = 0;
            _cells[cell].Layers = 0;
            Array.Clear(_layerCounts, cell * Layers.Count, Layers.Count);
            PushFreeCell(cell);
        }
        _activeCount = 0;
        Array.Fill(_slots, NoCell);
        _tableUsed = 0;
        Array.Fill(_proxyHead, -1);
        _nodeCount = 0;
        _freeNode = -1;
        _chunkCount = 0;
        _freeChunk = -1;
    }

    private static int[] CreateFilled(int length, int value)
    {
        var array = new int[length];
        Array.Fill(array, value);
        return array;
    }

    private static int Hash(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> 32);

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
        int node = NewNode();
        PutIn(node, CellFor(x, y), id, layerBit, collideMask);
        _nodes[node].Next = _proxyHead[id];
        _proxyHead[id] = node;
    }

    /// <summary>Takes a place out of its cell and frees it (the caller unlinks it from its proxy).</summary>
    private void Release(int node)
    {
        TakeOut(node);
        _nodes[node].Next = _freeNode;
        _freeNode = node;
    }

    /// <summary>Puts a place at the end of a cell's list.</summary>
    private void PutIn(int node, int cellIndex, int id, uint layerBit, uint collideMask)
    {
        ref var cell = ref _cells[cellIndex];
        int offset = cell.Used % ChunkSize;
        if (offset == 0)
        {
            int chunk = NewChunk();
            _chunkNext[chunk] = -1;
            if (cell.Used == 0)
                cell.FirstChunk = chunk;
            else
                _chunkNext[cell.LastChunk] = chunk;
            cell.LastChunk = chunk;
        }
        int pos = cell.LastChunk * ChunkSize + offset;
        _store[pos] = new Entry(id, layerBit, collideMask, node);
        cell.Used++;
        cell.Count++;
        if (_layerCounts[cellIndex * Layers.Count + System.Numerics.BitOperations.TrailingZeroCount(layerBit)]++ == 0)
            cell.Layers |= layerBit;
        ref var n = ref _nodes[node];
        n.Cell = cellIndex;
        n.Pos = pos;
        n.LayerBit = layerBit;
    }

    /// <summary>
    /// Takes a place out of its cell's list by marking its entry dead; a cell whose dead entries outnumber its live
    /// ones (by more than a chunk) closes its gaps, and an emptied cell goes back for reuse with its chunks.
    /// </summary>
    private void TakeOut(int node)
    {
        ref var n = ref _nodes[node];
        int cellIndex = n.Cell;
        ref var cell = ref _cells[cellIndex];
        uint layerBit = n.LayerBit;
        _store[n.Pos] = Entry.Dead;
        cell.Count--;
        if (--_layerCounts[cellIndex * Layers.Count + System.Numerics.BitOperations.TrailingZeroCount(layerBit)] == 0)
            cell.Layers &= ~layerBit;
        if (cell.Count > 0)
        {
            if (cell.Used - cell.Count > cell.Count + ChunkSize)
                CloseGaps(cellIndex);
            return;
        }
        FreeChunks(cell.FirstChunk, cell.Used);
        cell.Used = 0;
        RemoveKey(Key(cell.X, cell.Y));
        int moved = _active[--_activeCount];
        _active[cell.ActiveIndex] = moved;
        _cells[moved].ActiveIndex = cell.ActiveIndex;
        PushFreeCell(cellIndex);
    }

    /// <summary>Moves a cell's live entries to the front of its list and frees the chunks left over.</summary>
    private void CloseGaps(int cellIndex)
    {
        ref var cell = ref _cells[cellIndex];
        var store = _store;
        int left = cell.Used;
        int write = 0;
        int writeChunk = cell.FirstChunk;
        for (int chunk = cell.FirstChunk; left > 0; chunk = _chunkNext[chunk])
        {
            int n = Math.Min(left, ChunkSize);
            for (int k = chunk * ChunkSize; k < chunk * ChunkSize + n; k++)
            {
                if (store[k].Id < 0)
                    continue;
                if (write > 0 && write % ChunkSize == 0)
                    writeChunk = _chunkNext[writeChunk];
                int pos = writeChunk * ChunkSize + write % ChunkSize;
                if (pos != k)
                {
                    store[pos] = store[k];
                    _nodes[store[pos].Node].Pos = pos;
                }
                write++;
            }
            left -= n;
        }
        int rest = _chunkNext[writeChunk];
        _chunkNext[writeChunk] = -1;
        FreeChunks(rest, cell.Used - (write + ChunkSize - 1) / ChunkSize * ChunkSize);
        cell.LastChunk = writeChunk;
        cell.Used = write;
    }

    /// <summary>Gives back a chain of chunks holding <paramref name="used"/> entries.</summary>
    private void FreeChunks(int chunk, int used)
    {
        while (used > 0 && chunk >= 0)
        {
            int next = _chunkNext[chunk];
            _chunkNext[chunk] = _freeChunk;
            _freeChunk = chunk;
            chunk = next;
            used -= ChunkSize;
        }
    }

    /// <summary>The cell at these coordinates, made (or reused) when there is none.</summary>
    private int CellFor(int x, int y)
    {
        long key = Key(x, y);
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
        int cell = NewCell();
        ref var c = ref _cells[cell];
        c.X = x;
        c.Y = y;
        c.Count = 0;
        c.Used = 0;
        c.Layers = 0;
        c.ActiveIndex = _activeCount;
        if (_activeCount == _active.Length)
            Array.Resize(ref _active, _active.Length * 2);
        _active[_activeCount++] = cell;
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

    /// <summary>Linear probing with backward-shift deletion: no tombstones, so lookups stay short.</summary>
    private void RemoveKey(long key)
    {
        int mask = _tableMask;
        int i = Hash(key) & mask;
        while (_keys[i] != key || _slots[i] == NoCell)
            i = (i + 1) & mask;
        int hole = i;
        int j = i;
        while (true)
        {
            j = (j + 1) & mask;
            if (_slots[j] == NoCell)
                break;
            int home = Hash(_keys[j]) & mask;
            // The entry at j may fill the hole unless its home lies cyclically in (hole, j].
            bool stays = hole <= j ? hole < home && home <= j : hole < home || home <= j;
            if (stays)
                continue;
            _keys[hole] = _keys[j];
            _slots[hole] = _slots[j];
            hole = j;
        }
        _slots[hole] = NoCell;
        _tableUsed--;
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

    private int NewCell()
    {
        if (_freeCellCount > 0)
            return _freeCells[--_freeCellCount];
        if (_cellCount == _cells.Length)
        {
            Array.Resize(ref _cells, _cells.Length * 2);
            Array.Resize(ref _layerCounts, _cells.Length * Layers.Count);
        }
        return _cellCount++;
    }

    private int NewChunk()
    {
        if (_freeChunk >= 0)
        {
            int free = _freeChunk;
            _freeChunk = _chunkNext[free];
            return free;
        }
        if (_chunkCount == _chunkNext.Length)
        {
            Array.Resize(ref _chunkNext, _chunkNext.Length * 2);
            Array.Resize(ref _store, _chunkNext.Length * ChunkSize);
        }
        return _chunkCount++;
    }

    private void PushFreeCell(int cell)
    {
        if (_freeCellCount == _freeCells.Length)
            Array.Resize(ref _freeCells, _freeCells.Length * 2);
        _freeCells[_freeCellCount++] = cell;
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

    /// <summary>A proxy's place in a cell's list.</summary>
    internal readonly struct Entry
    {
        public readonly int Id;
        public readonly uint LayerBit;
        public readonly uint CollideMask;
        public readonly int Node;

        /// <summary>What a taken-out place leaves in its cell's list until the cell closes its gaps.</summary>
        public static readonly Entry Dead = new(-1, 0, 0, -1);

        public Entry(int id, uint layerBit, uint collideMask, int node)
        {
            Id = id;
            LayerBit = layerBit;
            CollideMask = collideMask;
            Node = node;
        }
    }

    /// <summary>One of a proxy's places: its cell, where its entry sits in the store, the proxy's next place, its layer.</summary>
    private struct Node
    {
        public int Cell;
        public int Pos;
        public int Next;
        public uint LayerBit;
    }

    internal struct Cell
    {
        public int X;
        public int Y;

        /// <summary>Live entries.</summary>
        public int Count;

        /// <summary>Entries in the list, dead ones included.</summary>
        public int Used;
        public int ActiveIndex;

        /// <summary>Exactly the layers of the proxies in the cell now.</summary>
        public uint Layers;

        public int FirstChunk;
        public int LastChunk;
    }
}
