// ButtonTriggerListener: tells a click, a double click and a press-and-hold apart on one
// element. A single click is reported once the double-click interval has passed; a hold
// fires onPress every frame (or once per hold) and swallows the click that ends it.
// Depends on: Engine UI (pointer events, UiEvent).
using Corvane.Engine;
using Corvane.Scripting;

namespace Corvane.Shell.Widgets;

[ScriptFacing]
public sealed class ButtonTriggerListener : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler, IPointerClickHandler
{
    public float pressDurationTime = 0.5f;
    public bool responseOnceByPress;
    public float doubleClickIntervalTime = 0.5f;

    [TemplateField("onDoubleClick")] UiEvent _onDoubleClick = new();
    [TemplateField("onPress")] UiEvent _onPress = new();
    [TemplateField("onClick")] UiEvent _onClick = new();

    [NonSerialized] public bool isDown;
    [NonSerialized] public bool isPress;
    [NonSerialized] public float downTime;
    [NonSerialized] public float clickIntervalTime;
    [NonSerialized] public int clickTimes;

    public UiEvent onDoubleClick => _onDoubleClick;
    public UiEvent onPress => _onPress;
    public UiEvent onClick => _onClick;

    public void OnPointerDown(PointerEventData eventData)
    {
        isDown = true;
        downTime = 0f;
    }

    public void OnPointerUp(PointerEventData eventData) => isDown = false;

    public void OnPointerExit(PointerEventData eventData)
    {
        isDown = false;
        isPress = false;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (isPress) isPress = false;
        else clickTimes++;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (isDown)
        {
            if (responseOnceByPress && isPress) return;
            downTime += dt;
            if (downTime > pressDurationTime)
            {
                isPress = true;
                _onPress.Invoke();
            }
        }
        if (clickTimes > 0)
        {
            clickIntervalTime += dt;
            if (clickIntervalTime >= doubleClickIntervalTime)
            {
                if (clickTimes >= 2) _onDoubleClick.Invoke();
                else _onClick.Invoke();
                clickIntervalTime = 0f;
                clickTimes = 0;
            }
        }
    }

    protected override void OnCopied(Component source, IObjectMap map)
    {
        var s = (ButtonTriggerListener)source;
        _onDoubleClick = Copy(s._onDoubleClick, map);
        _onPress = Copy(s._onPress, map);
        _onClick = Copy(s._onClick, map);
    }

    // The bound calls follow the copied tree; run-time listeners stay with the original.
    static UiEvent Copy(UiEvent e, IObjectMap map)
    {
        var copy = new UiEvent();
        foreach (var call in e.PersistentCalls)
            if (map.Map(call.Target) is { } target) copy.AddPersistentCall(target, call.Method);
        return copy;
    }
}
