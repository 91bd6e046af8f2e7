namespace Mervane.Engine;

/// <summary>
/// Behaviours registered for one frame hook. Removal leaves a hole that iteration skips, so
/// behaviours may enable and disable each other while the list is walked; holes are compacted
/// after a walk once they are many.
/// </summary>
internal sealed class BehaviourList
{
    private readonly List<Behaviour?> _items = new();
    private readonly Dictionary<Behaviour, int> _index = new(ReferenceEqualityComparer.Instance);
    private int _holes;

    public int Count => _items.Count - _holes;

    public void Add(Behaviour b)
    {
        if (_index.ContainsKey(b))
        {
            return;
        }

        _index[b] = _items.Count;
        _items.Add(b);
    }

    public void Remove(Behaviour b)
    {
        if (_index.Remove(b, out int i))
        {
            _items[i] = null;
            _holes++;
        }
    }

    public void ForEach(Action<Behaviour> call)
    {
        int count = _items.Count;
        for (int i = 0; i < count; i++)
        {
            Behaviour? b = _items[i];
            if (b is not null && b.enabledHooked)
            {
                call(b);
            }
        }

        if (_holes > 32 && _holes > _items.Count / 4)
        {
            Compact();
        }
    }

    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < _items.Count; read++)
        {
            Behaviour? b = _items[read];
            if (b is null)
            {
                continue;
            }

            _items[write] = b;
            _index[b] = write;
            write++;
        }

        _items.RemoveRange(write, _items.Count - write);
        _holes = 0;
    }
}
