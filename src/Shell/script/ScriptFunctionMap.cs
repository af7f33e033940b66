// The map of event names to script functions that the script-bound components hold. Keys are
// compared exactly (case-sensitive); a key may hold no function. The owner hears every change,
// so that it can keep its per-frame lists current instead of looking keys up for nothing.
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Corvane.Scripting;


namespace Corvane.Shell.Script;

public sealed class ScriptFunctionMap : IDictionary<string, ScriptFunction?>
{
    readonly Dictionary<string, ScriptFunction?> _map = new(StringComparer.Ordinal);
    readonly Action? _changed;

    internal ScriptFunctionMap(Action? changed) => _changed = changed;

    public ScriptFunction? this[string key]
    {
        get => _map[key];
        set
        {
            _map[key] = value;
            _changed?.Invoke();
        }
    }

    public ICollection<string> Keys => _map.Keys;
    public ICollection<ScriptFunction?> Values => _map.Values;
    public int Count => _map.Count;
    public bool IsReadOnly => false;

    public void Add(string key, ScriptFunction? value)
    {
        _map.Add(key, value);
        _changed?.Invoke();
    }

    public void Add(KeyValuePair<string, ScriptFunction?> item) => Add(item.Key, item.Value);

    public bool Remove(string key)
    {
        if (!_map.Remove(key)) return false;
        _changed?.Invoke();
        return true;
    }

    public bool Remove(KeyValuePair<string, ScriptFunction?> item)
    {
        if (!((ICollection<KeyValuePair<string, ScriptFunction?>>)_map).Remove(item)) return false;
        _changed?.Invoke();
        return true;
    }

    public void Clear()
    {
        if (_map.Count == 0) return;
        _map.Clear();
        _changed?.Invoke();
    }

    /// <summary>Replaces every entry with those of <paramref name="entries"/>.</summary>
    public void ReplaceWith(IEnumerable<KeyValuePair<string, ScriptFunction?>>? entries)
    {
        _map.Clear();
        if (entries != null)
            foreach (var (key, value) in entries)
                if (key != null) _map[key] = value;
        _changed?.Invoke();
    }

    /// <summary>The function under <paramref name="key"/>, or none when the key is absent or holds none.</summary>
    public ScriptFunction? Find(string key) => _map.TryGetValue(key, out var fn) ? fn : null;

    public bool ContainsKey(string key) => _map.ContainsKey(key);
    public bool TryGetValue(string key, [MaybeNullWhen(false)] out ScriptFunction? value) => _map.TryGetValue(key, out value);
    public bool Contains(KeyValuePair<string, ScriptFunction?> item) => ((ICollection<KeyValuePair<string, ScriptFunction?>>)_map).Contains(item);
    public void CopyTo(KeyValuePair<string, ScriptFunction?>[] array, int arrayIndex) => ((ICollection<KeyValuePair<string, ScriptFunction?>>)_map).CopyTo(array, arrayIndex);
    public IEnumerator<KeyValuePair<string, ScriptFunction?>> GetEnumerator() => _map.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _map.GetEnumerator();
}
