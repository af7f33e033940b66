// UITouch: tells a script function about a click (1) or a long press (2) on its element,
// tinting the element's image while it is pressed. A click that ends a long press is not
// reported as a click.
// Depends on: Engine UI (pointer events, Image).
using Corvane.Engine;
using Corvane.Scripting;

namespace Corvane.Shell.Widgets;

[ScriptFacing]
public sealed class UITouch : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public const int Click = 1, LongPress = 2;
    const float LongPressSeconds = 0.5f;
    static readonly Color PressTint = new(0.8f, 0.8f, 0.8f, 1f);

    public Action<int>? callback;
    /// <summary>Seconds the current press has been held; -1 when no press is being timed.</summary>
    [NonSerialized] public float pressTime = -1f;
    [NonSerialized] public bool pressTriggered;

    /// <summary>Sets the function told about clicks and long presses (replacing an earlier one).</summary>
    public void AddListener(Action<int>? callback) => this.callback = callback;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (GetComponent<Image>() is { } image) image.Color = PressTint;
        pressTriggered = false;
        pressTime = 0f;
    }

    protected override void Update()
    {
        if (pressTriggered || pressTime < 0f) return;
        pressTime += Time.DeltaTime;
        if (pressTime >= LongPressSeconds)
        {
            callback?.Invoke(LongPress);
            pressTime = -1f;
            pressTriggered = true;
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (GetComponent<Image>() is { } image) image.Color = Color.White;
        pressTime = -1f;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (callback != null && !pressTriggered) callback(Click);
    }

    protected override void OnDestroy() => callback = null;
}
