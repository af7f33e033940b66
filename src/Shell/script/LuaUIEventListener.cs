// LuaUIEventListener: forwards the UI system's pointer and drag events of its object to
// script functions keyed by event name, each with the event's pointer record.
using Corvane.Engine;
using Corvane.Scripting;


namespace Corvane.Shell.Script;

[ScriptFacing]
public sealed class LuaUIEventListener : Behaviour,
    IBeginDragHandler, IDragHandler, IEndDragHandler,
    IPointerClickHandler, IPointerDownHandler, IPointerEnterHandler, IPointerExitHandler, IPointerUpHandler
{
    readonly ScriptFunctionMap _map = new(null);

    /// <summary>
    /// Event name (exact letter case) to script function; a key may hold no function. A script
    /// reads a copy and may assign a whole new map.
    /// </summary>
    public IDictionary<string, ScriptFunction?> LuaFuncMap
    {
        get => _map;
        set => _map.ReplaceWith(value);
    }

    /// <summary>The listener already on <paramref name="go"/>, or a new one added to it.</summary>
    public static LuaUIEventListener GetLuaUIEventListener(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<LuaUIEventListener>() ?? go.AddComponent<LuaUIEventListener>();
    }

    /// <summary>Registers or replaces <paramref name="func"/> under <paramref name="typeName"/>.</summary>
    public void AddLuaListener(string typeName, ScriptFunction? func)
    {
        ArgumentNullException.ThrowIfNull(typeName);
        _map[typeName] = func;
    }

    public void RemoveLuaListener(string typeName)
    {
        if (typeName != null) _map.Remove(typeName);
    }

    public void RemoveAllListener() => _map.Clear();

    void IBeginDragHandler.OnBeginDrag(PointerEventData eventData) => Call("OnBeginDrag", eventData);
    void IDragHandler.OnDrag(PointerEventData eventData) => Call("OnDrag", eventData);
    void IEndDragHandler.OnEndDrag(PointerEventData eventData) => Call("OnEndDrag", eventData);
    void IPointerClickHandler.OnPointerClick(PointerEventData eventData) => Call("OnPointerClick", eventData);
    void IPointerDownHandler.OnPointerDown(PointerEventData eventData) => Call("OnPointerDown", eventData);
    void IPointerEnterHandler.OnPointerEnter(PointerEventData eventData) => Call("OnPointerEnter", eventData);
    void IPointerExitHandler.OnPointerExit(PointerEventData eventData) => Call("OnPointerExit", eventData);
    void IPointerUpHandler.OnPointerUp(PointerEventData eventData) => Call("OnPointerUp", eventData);

    void Call(string key, PointerEventData eventData)
    {
        if (_map.Find(key) is not { } fn) return;
        using var call = fn.Begin();
        call.Push(eventData);
        call.Invoke(0);
    }
}
