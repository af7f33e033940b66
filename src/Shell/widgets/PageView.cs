// PageView: a horizontal scroll view with one content child per page. A drag snaps to the
// nearest page (the drag's own movement extended by a fling bias), buttons and scripts turn
// pages with a tween, and the scripts hear the new page index as text.
// Depends on: Engine UI (ScrollRect, drag events), Tweening.
using System.Globalization;
using Corvane.Engine;
using Corvane.Scripting;

namespace Corvane.Shell.Widgets;

[ScriptFacing]
public sealed class PageView : Behaviour, IBeginDragHandler, IEndDragHandler
{
    /// <summary>Snap speed after a drag: the snap completes after 1/smooting seconds.</summary>
    public float smooting = 4f;
    /// <summary>Fling bias: how far the drag's own movement is extended before the page is chosen.</summary>
    public float sensitivity;
    /// <summary>Tween duration of a page turn asked for with speed 0.</summary>
    public float clickSpeed = 0.5f;

    public Action<string>? SetPageLua;
    public Action<string>? UpPageLua;
    public Action<string>? DownPageLua;
    public Action<string>? OnPageChanged;

    [NonSerialized] public ScrollRect? rect;
    [NonSerialized] public float targethorizontal;
    [NonSerialized] public bool isDrag;
    /// <summary>Normalized horizontal position of each page, page 0 first.</summary>
    [NonSerialized] public List<float> posList = new();
    [NonSerialized] public int currentPageIndex = -1;
    [NonSerialized] public bool stopMove = true;
    [NonSerialized] public float startTime;
    [NonSerialized] public float startDragHorizontal;

    [NonSerialized] Tween? _turn;

    public int PageCount => posList.Count;

    protected override void Start()
    {
        rect = GetComponent<ScrollRect>();
        if (rect == null) Log.Warning($"PageView on '{SceneObject.Name}': no scroll view on this object");
        AppendPositions();
    }

    /// <summary>Rebuilds the page positions (after the pages changed).</summary>
    public void RefreshStart()
    {
        posList = new List<float>();
        AppendPositions();
    }

    void AppendPositions()
    {
        rect ??= GetComponent<ScrollRect>();
        var content = rect?.Content;
        float W = content != null ? content.Size.X : 0f;
        float w = GetComponent<RectTransform>()?.Size.X ?? 0f;
        int n = content != null ? content.Transform.ChildCount : 0;
        posList.Add(0f);
        for (int i = 1; i < n - 1; i++) posList.Add(w * i / (W - w));
        posList.Add(1f);
    }

    /// <summary>Tweens to page <paramref name="index"/> over <paramref name="speed"/> seconds (0: <see cref="clickSpeed"/>).</summary>
    public void pageTo(int index, float speed)
    {
        if (speed == 0f) speed = clickSpeed;
        if (index < 0 || index >= posList.Count)
        {
            Log.Warning("页码不存在  " + index.ToString(CultureInfo.InvariantCulture));
            return;
        }
        if (rect == null) return;
        _turn?.Kill();
        _turn = rect.TweenHorizontalNormalizedPos(posList[index], speed).OnComplete(() =>
        {
            _turn = null;
            SetPageIndex(index);
        });
    }

    /// <summary>Turns to the next page; on the last page nothing happens.</summary>
    public void upPage()
    {
        int i = currentPageIndex + 1;
        if (i < 0 || i >= posList.Count) return;
        pageTo(i, 0f);
        UpPageLua?.Invoke(i.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Turns to the previous page; on the first page nothing happens.</summary>
    public void downPage()
    {
        int i = currentPageIndex - 1;
        if (i < 0 || i >= posList.Count) return;
        pageTo(i, 0f);
        DownPageLua?.Invoke(i.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Records the current page and tells the scripts; the same page again tells nobody.</summary>
    public void SetPageIndex(int index)
    {
        if (index == currentPageIndex) return;
        currentPageIndex = index;
        var text = index.ToString(CultureInfo.InvariantCulture);
        OnPageChanged?.Invoke(text);
        SetPageLua?.Invoke(text);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        // A page turn still running would pull the content away from the finger.
        _turn?.Kill();
        _turn = null;
        isDrag = true;
        startDragHorizontal = rect?.HorizontalNormalizedPosition ?? 0f;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (rect == null || posList.Count == 0)
        {
            isDrag = false;
            return;
        }
        float p = rect.HorizontalNormalizedPosition;
        float biased = Math.Clamp(p + (p - startDragHorizontal) * sensitivity, 0f, 1f);
        int page = 0;
        float best = MathF.Abs(posList[0] - biased);
        for (int i = 1; i < posList.Count; i++)
        {
            float d = MathF.Abs(posList[i] - biased);
            if (d < best) { best = d; page = i; }
        }
        SetPageIndex(page);
        targethorizontal = posList[page];
        isDrag = false;
        startTime = 0f;
        stopMove = false;
        // The snap is the motion now: the scroll view's own inertia would fight it.
        rect.StopMovement();
    }

    protected override void Update()
    {
        if (isDrag || stopMove || rect == null) return;
        startTime += Time.DeltaTime;
        float k = Math.Min(startTime * smooting, 1f);
        rect.StopMovement();
        rect.HorizontalNormalizedPosition = Mathf.Lerp(rect.HorizontalNormalizedPosition, targethorizontal, k);
        if (k >= 1f) stopMove = true;
    }

    protected override void OnDestroy()
    {
        _turn?.Kill();
        SetPageLua = UpPageLua = DownPageLua = OnPageChanged = null;
    }
}
