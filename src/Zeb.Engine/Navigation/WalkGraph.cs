using System.Numerics;
using Zeb.Engine.Core;

namespace Zeb.Engine.Navigation;

/// <summary>What a walk-graph node stands on: pavement, or a road crossing.</summary>
public enum WalkNodeKind { Pavement = 0, Crossing = 1 }

/// <summary>
/// Where people may walk: nodes on pavements and crossings joined by straight, walkable links, and the
/// shortest paths over them. A scene builds one and registers it with its engine; agents find it there.
/// Path searches reuse their working arrays, so a walk that changes its goal allocates nothing once the
/// graph is built.
/// </summary>
public sealed class WalkGraph
{
    private readonly List<Vector3> _pos = new();
    private readonly List<WalkNodeKind> _kind = new();
    private readonly List<List<int>> _links = new();
    // search scratch, grown with the graph
    private float[] _cost = [];
    private int[] _from = [], _heap = [], _heapIndex = [];
    private bool[] _closed = [];
    private int _heapCount;
    private readonly List<int> _scratch = new();

    public int Count => _pos.Count;
    public Vector3 Position(int node) => _pos[node];
    public WalkNodeKind Kind(int node) => _kind[node];
    public IReadOnlyList<int> Links(int node) => _links[node];

    /// <summary>The graph registered with <paramref name="engine"/>, if any.</summary>
    public static WalkGraph? Of(GameEngine engine) => engine.Services.TryGet<WalkGraph>();

    /// <summary>Makes this the graph agents of <paramref name="engine"/> walk on; the search's working arrays are made now, not by the first walker.</summary>
    public void Register(GameEngine engine)
    {
        EnsureScratch();
        engine.Services.Register(this);
    }

    public int AddNode(Vector3 position, WalkNodeKind kind = WalkNodeKind.Pavement)
    {
        _pos.Add(position);
        _kind.Add(kind);
        _links.Add(new List<int>(4));
        return _pos.Count - 1;
    }

    /// <summary>Joins two nodes both ways (once).</summary>
    public void Connect(int a, int b)
    {
        if (a == b || (uint)a >= (uint)Count || (uint)b >= (uint)Count) return;
        if (!_links[a].Contains(b)) _links[a].Add(b);
        if (!_links[b].Contains(a)) _links[b].Add(a);
    }

    /// <summary>Adds a run of nodes from <paramref name="a"/> to <paramref name="b"/> no more than <paramref name="spacing"/> apart, joined in a row; returns the first and last.</summary>
    public (int first, int last) AddRun(Vector3 a, Vector3 b, float spacing = 8f, WalkNodeKind kind = WalkNodeKind.Pavement)
    {
        int steps = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(a, b) / spacing));
        int first = AddNode(a, kind), prev = first;
        for (int i = 1; i <= steps; i++)
        {
            int n = AddNode(Vector3.Lerp(a, b, i / (float)steps), kind);
            Connect(prev, n);
            prev = n;
        }
        return (first, prev);
    }

    /// <summary>The node nearest to <paramref name="p"/> on the ground plane; -1 for an empty graph.</summary>
    public int Nearest(Vector3 p)
    {
        int best = -1;
        float bd = float.MaxValue;
        for (int i = 0; i < _pos.Count; i++)
        {
            float dx = _pos[i].X - p.X, dz = _pos[i].Z - p.Z;
            float d = dx * dx + dz * dz;
            if (d < bd) { bd = d; best = i; }
        }
        return best;
    }

    /// <summary>
    /// The shortest path from <paramref name="start"/> to <paramref name="goal"/> (A* on link length) as
    /// points into <paramref name="path"/> (cleared first), goal last: the start point, the nodes between,
    /// and the goal point. False when the goal cannot be reached (the list is then empty).
    /// </summary>
    public bool FindPath(Vector3 start, Vector3 goal, List<Vector3> path)
    {
        path.Clear();
        int s = Nearest(start), g = Nearest(goal);
        if (s < 0 || g < 0) return false;
        if (!Search(s, g)) return false;
        path.Add(start);
        _scratch.Clear();
        for (int n = g; n >= 0; n = _from[n]) _scratch.Add(n);
        for (int i = _scratch.Count - 1; i >= 0; i--) path.Add(_pos[_scratch[i]]);
        path.Add(goal);
        return true;
    }

    private void EnsureScratch()
    {
        int n = _pos.Count;
        if (_cost.Length >= n) return;
        int size = Math.Max(n, _cost.Length * 2);
        _cost = new float[size];
        _from = new int[size];
        _heap = new int[size];
        _heapIndex = new int[size];
        _closed = new bool[size];
        if (_scratch.Capacity < size) _scratch.Capacity = size;
    }

    private bool Search(int s, int g)
    {
        int n = _pos.Count;
        EnsureScratch();
        for (int i = 0; i < n; i++) { _cost[i] = float.MaxValue; _from[i] = -1; _closed[i] = false; _heapIndex[i] = -1; }
        _heapCount = 0;
        _cost[s] = 0f;
        Push(s, g);
        var goal = _pos[g];
        while (_heapCount > 0)
        {
            int u = Pop(g);
            if (u == g) return true;
            _closed[u] = true;
            var links = _links[u];
            for (int k = 0; k < links.Count; k++)
            {
                int v = links[k];
                if (_closed[v]) continue;
                float c = _cost[u] + Vector3.Distance(_pos[u], _pos[v]);
                if (c >= _cost[v]) continue;
                _cost[v] = c;
                _from[v] = u;
                if (_heapIndex[v] < 0) Push(v, g);
                else Up(_heapIndex[v], goal);
            }
        }
        return false;
    }

    private float Key(int node, Vector3 goal) => _cost[node] + Vector3.Distance(_pos[node], goal);

    private void Push(int node, int g)
    {
        _heap[_heapCount] = node;
        _heapIndex[node] = _heapCount;
        _heapCount++;
        Up(_heapCount - 1, _pos[g]);
    }

    private int Pop(int g)
    {
        int top = _heap[0];
        _heapIndex[top] = -1;
        _heapCount--;
        if (_heapCount > 0)
        {
            _heap[0] = _heap[_heapCount];
            _heapIndex[_heap[0]] = 0;
            Down(0, _pos[g]);
        }
        return top;
    }

    private void Up(int i, Vector3 goal)
    {
        while (i > 0)
        {
            int p = (i - 1) / 2;
            if (Key(_heap[p], goal) <= Key(_heap[i], goal)) break;
            Swap(i, p);
            i = p;
        }
    }

    private void Down(int i, Vector3 goal)
    {
        while (true)
        {
            int l = 2 * i + 1, r = l + 1, m = i;
            if (l < _heapCount && Key(_heap[l], goal) < Key(_heap[m], goal)) m = l;
            if (r < _heapCount && Key(_heap[r], goal) < Key(_heap[m], goal)) m = r;
            if (m == i) return;
            Swap(i, m);
            i = m;
        }
    }

    private void Swap(int a, int b)
    {
        (_heap[a], _heap[b]) = (_heap[b], _heap[a]);
        _heapIndex[_heap[a]] = a;
        _heapIndex[_heap[b]] = b;
    }
}
