using System.Numerics;
using Platform.Core;

namespace Platform.Physics2D;

/// <summary>
/// A uniform grid of square cells keyed by the packed cell coordinates. Each member (a proxy, by its slot) keeps only
/// the block of cells its bounds cover; the cells' lists (<see cref="GridCells"/>) are rebuilt together when next read
/// after a change. Members on the crowd layers (see <see cref="CrowdLayers"/>) get lists of their own, built only
/// when a query asks for them: the pair search walks the crowd's members against the other lists instead, so a
/// storm of bullets is never sorted into cells at all. The owner need not move crowd members as they go (their
/// blocks are only read for those lists) but must bring their blocks up to date before it asks for
/// <see cref="CrowdCells"/> or changes the crowds.
/// </summary>
internal sealed class SpatialHash
{
    // Far enough for any game world, small enough that cell coordinates never overflow an int.
    private const float MaxCellCoordinate = 1e9f;

    private Member[] _members = new Member[64];
    private int _memberTop; // one past the highest id ever in the grid since the last clear
    private readonly int[] _layerCounts = new int[Layers.Count];
    private uint _crowdLayers;
    private uint _targetLayers;

    private readonly GridCells _cells = new();
    private readonly GridCells _crowdCells = new();
    private bool _cellsBuilt = true;
    private bool _crowdCellsBuilt = true;
    // The members of each set of lists, in id order; the main set's is kept until one of its members comes or goes.
    private int[] _ids = new int[64];
    private int _idCount;
    private bool _idsStale = true;
    private int[] _crowdIds = new int[64];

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

    /// <summary>Layers whose members are left out of <see cref="Cells"/> and kept in <see cref="CrowdCells"/>.</summary>
    public uint CrowdLayers => _crowdLayers;

    /// <summary>Layers put first in each cell of <see cref="Cells"/> (see <see cref="GridCells.Targets"/>).</summary>
    public uint TargetLayers => _targetLayers;

    public void SetCrowds(uint crowdLayers, uint targetLayers)
    {
        if (crowdLayers == _crowdLayers && targetLayers == _targetLayers)
            return;
        _crowdLayers = crowdLayers;
        _targetLayers = targetLayers;
        Changed();
    }

    /// <summary>The lists of every member not on a crowd layer, built if anything changed since.</summary>
    public GridCells Cells
    {
        get
        {
            EnsureBuilt();
            return _cells;
        }
    }

    /// <summary>The lists of the crowd layers' members, built if anything changed since.</summary>
    public GridCells CrowdCells
    {
        get
        {
            if (!_crowdCellsBuilt)
            {
                _crowdCellsBuilt = true;
                int count = CollectIds(ref _crowdIds, _crowdLayers);
                _crowdCells.Build(Members, new ReadOnlySpan<int>(_crowdIds, 0, count), 0);
            }
            return _crowdCells;
        }
    }

    /// <summary>Every member slot up to the highest in use; those not <see cref="Member.In"/> are free.</summary>
    private ReadOnlySpan<Member> Members => new(_members, 0, _memberTop);

    /// <summary>Members in the grid on each layer.</summary>
    public ReadOnlySpan<int> LayerCounts => _layerCounts;

    /// <summary>Both halves in full: (x &lt;&lt; 32) | (uint)y. Mind the parentheses: a shift binds looser than +.</summary>
    public static long Key(int x, int y) => ((long)x << 32) | (uint)y;

    public int CellCoordinate(float value)
    {
        float c = MathF.Floor(value * _inverseCellSize);
        return (int)Math.Clamp(c, -MaxCellCoordinate, MaxCellCoordinate);
    }

    public CellRange RangeOf(in Bounds2D bounds) =>
        new(CellCoordinate(bounds.Min.X), CellCoordinate(bounds.Min.Y), CellCoordinate(bounds.Max.X), CellCoordinate(bounds.Max.Y));

    public void Insert(int id, in CellRange range, uint layerBit, uint collideMask)
    {
        if (id >= _members.Length)
            Array.Resize(ref _members, Math.Max(id + 1, _members.Length * 2));
        ref var m = ref _members[id];
        if (m.In)
            Remove(id);
        m = new Member { Range = range, LayerBit = layerBit, CollideMask = collideMask, In = true };
        _layerCounts[BitOperations.TrailingZeroCount(layerBit)]++;
        if (id >= _memberTop)
            _memberTop = id + 1;
        Joined(layerBit);
    }

    public void Remove(int id)
    {
        if (id >= _memberTop || !_members[id].In)
            return;
        _members[id].In = false;
        _layerCounts[BitOperations.TrailingZeroCount(_members[id].LayerBit)]--;
        Joined(_members[id].LayerBit);
    }

    /// <summary>Gives an inserted member another block of cells.</summary>
    public void Move(int id, in CellRange to)
    {
        ref var m = ref _members[id];
        if (m.Range.Equals(to))
            return;
        m.Range = to;
        if ((m.LayerBit & _crowdLayers) != 0)
            _crowdCellsBuilt = false;
        else
            _cellsBuilt = false;
    }

    public void Clear()
    {
        Array.Clear(_members, 0, _memberTop);
        Array.Clear(_layerCounts);
        _memberTop = 0;
        Changed();
    }

    /// <summary>Rebuilds the lists of the members not on a crowd layer now if anything changed since they were last built.</summary>
    public void EnsureBuilt()
    {
        if (_cellsBuilt)
            return;
        _cellsBuilt = true;
        if (_idsStale)
        {
            _idsStale = false;
            _idCount = CollectIds(ref _ids, ~_crowdLayers);
        }
        _cells.Build(Members, new ReadOnlySpan<int>(_ids, 0, _idCount), _targetLayers);
    }

    /// <summary>The ids of the members on these layers, in order, into <paramref name="ids"/>; returns their count.</summary>
    private int CollectIds(ref int[] ids, uint layers)
    {
        int count = 0;
        var members = Members;
        for (int id = 0; id < members.Length; id++)
        {
            ref readonly var m = ref members[id];
            if (!m.In || (m.LayerBit & layers) == 0)
                continue;
            if (count == ids.Length)
                Array.Resize(ref ids, count * 2);
            ids[count++] = id;
        }
        return count;
    }

    /// <summary>A member on this layer came or went.</summary>
    private void Joined(uint layerBit)
    {
        if ((layerBit & _crowdLayers) != 0)
        {
            _crowdCellsBuilt = false;
            return;
        }
        _cellsBuilt = false;
        _idsStale = true;
    }

    private void Changed()
    {
        _cellsBuilt = false;
        _crowdCellsBuilt = false;
        _idsStale = true;
    }

    /// <summary>What the grid keeps of a member between rebuilds.</summary>
    internal struct Member
    {
        public CellRange Range;
        public uint LayerBit;
        public uint CollideMask;
        public bool In;
    }
}
