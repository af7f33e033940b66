// A dense list of behaviours with O(1) removal: a removed entry leaves a hole that is
// squeezed out after the current pass, so callbacks may enable and disable freely while
// the frame loop walks the list.
namespace Corvane.Engine;

internal sealed class BehaviourList
{
    private Behaviour?[] _items = new Behaviour?[64];
    private int _count;
    private int _holes;
    private int _walking;

    public delegate ref int SlotOf(Behaviour b);
    private readonly SlotOf _slot;

    public BehaviourList(SlotOf slot) => _slot = slot;

    public int Count => _count - _holes;

    public void Add(Behaviour b)
    {
        ref int slot = ref _slot(b);
        if (slot >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        slot = _count;
        _items[_count++] = b;
    }

    public void Remove(Behaviour b)
    {
        ref int slot = ref _slot(b);
        if (slot < 0) return;
        _items[slot] = null;
        slot = -1;
        _holes++;
        if (_walking == 0) Compact();
    }

    /// <summary>Begins a pass; returns how many entries existed at its start (later additions wait for the next pass).</summary>
    public int BeginWalk()
    {
        _walking++;
        return _count;
    }

    public Behaviour? this[int index] => _items[index];

    public void EndWalk()
    {
        if (--_walking == 0 && _holes > 0) Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var b = _items[r];
            if (b is null) continue;
            _items[w] = b;
            _slot(b) = w;
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
