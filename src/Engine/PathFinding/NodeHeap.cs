// The open list of the grid searches.
namespace Corvane.Engine;

// Binary heap of (key, node) with lazy deletion: a node pushed again with a better key
// leaves its old entry behind, skipped when it comes out closed.
internal sealed class NodeHeap
{
    private long[] _keys = new long[256];
    private int[] _nodes = new int[256];
    public int Count { get; private set; }

    public void Clear() => Count = 0;

    public void Push(int node, long key)
    {
        if (Count == _keys.Length)
        {
            Array.Resize(ref _keys, Count * 2);
            Array.Resize(ref _nodes, Count * 2);
        }
        int i = Count++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (_keys[p] <= key) break;
            _keys[i] = _keys[p];
            _nodes[i] = _nodes[p];
            i = p;
        }
        _keys[i] = key;
        _nodes[i] = node;
    }

    public int Pop()
    {
        int top = _nodes[0];
        int last = --Count;
        if (last > 0)
        {
            long key = _keys[last];
            int node = _nodes[last];
            int i = 0;
            while (true)
            {
                int c = 2 * i + 1;
                if (c >= last) break;
                if (c + 1 < last && _keys[c + 1] < _keys[c]) c++;
                if (_keys[c] >= key) break;
                _keys[i] = _keys[c];
                _nodes[i] = _nodes[c];
                i = c;
            }
            _keys[i] = key;
            _nodes[i] = node;
        }
        return top;
    }
}
