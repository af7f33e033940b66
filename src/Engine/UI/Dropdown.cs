namespace Corvane.Engine;

/// <summary>
/// A drop-down: shows the chosen option; a click opens the list of options below it as buttons,
/// a click on one chooses it and closes the list. While selected, the arrow keys step the choice
/// and Enter opens or closes the list, Escape closes it. The open list has its own canvas sorted
/// above everything else, so the rows below the drop-down never cover it.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    [TemplateField("onValueChanged")] UiEvent<int> _onValueChanged = new();
    List<string> _options = new();
    int _value;
    RectTransform? _list;

    /// <summary>Runs with the new index when the choice changes.</summary>
    public UiEvent<int> OnValueChanged => _onValueChanged;

    /// <summary>The option texts; the choice is clamped into them.</summary>
    public List<string> Options
    {
        get => _options;
        set { _options = value ?? new(); Set(_value, false); }
    }

    /// <summary>The text that shows the current option (the first Text below the drop-down when unset).</summary>
    public Text? CaptionText { get; set; }

    /// <summary>Height of one option row, in the canvas's units.</summary>
    public float ItemHeight { get; set; } = 40f;

    public int Value { get => _value; set => Set(value, true); }

    public void SetValueWithoutNotify(int v) => Set(v, false);

    public bool IsExpanded => _list is { IsDestroyed: false };

    /// <summary>The open list's option buttons (empty while closed).</summary>
    public IReadOnlyList<Button> Items => IsExpanded ? _list!.GetComponentsInChildren<Button>() : [];

    void Set(int v, bool notify)
    {
        int clamped = _options.Count == 0 ? 0 : Math.Clamp(v, 0, _options.Count - 1);
        bool changed = clamped != _value;
        _value = clamped;
        RefreshCaption();
        if (changed && notify) _onValueChanged.Invoke(_value);
    }

    void RefreshCaption()
    {
        var caption = CaptionText ?? (IsExpanded ? null : GetComponentInChildren<Text>());
        if (caption is { IsDestroyed: false }) caption.Content = _options.Count > 0 ? _options[_value] : "";
    }

    protected internal override void Start() => RefreshCaption();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable() || e.Button != PointerButton.Left) return;
        if (IsExpanded) Hide();
        else Show();
    }

    /// <summary>Opens the list of options below the drop-down.</summary>
    public void Show()
    {
        if (IsExpanded || !IsInteractable() || GetComponent<RectTransform>() is not { } own) return;
        CaptionText ??= GetComponentInChildren<Text>();
        var go = new SceneObject("Dropdown List");
        _list = go.AddComponent<RectTransform>();
        go.Transform.SetParent(own.Transform, false);
        _list.AnchorMin = new Vector2(0, 0);
        _list.AnchorMax = new Vector2(1, 0);
        _list.Pivot = new Vector2(0.5f, 1);
        _list.SizeDelta = new Vector2(0, ItemHeight * _options.Count);
        _list.AnchoredPosition = Vector2.Zero;
        var canvas = go.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = short.MaxValue;
        go.AddComponent<Image>().Color = new Color(0.12f, 0.12f, 0.14f, 0.95f);
        for (int i = 0; i < _options.Count; i++)
        {
            var item = new SceneObject("Item " + i);
            var rt = item.AddComponent<RectTransform>();
            item.Transform.SetParent(_list.Transform, false);
            rt.AnchorMin = new Vector2(0, 1);
            rt.AnchorMax = new Vector2(1, 1);
            rt.Pivot = new Vector2(0.5f, 1);
            rt.SizeDelta = new Vector2(0, ItemHeight - 2);
            rt.AnchoredPosition = new Vector2(0, -i * ItemHeight);
            item.AddComponent<Image>().Color = i == _value ? new Color(0.35f, 0.45f, 0.7f, 1f) : new Color(0.25f, 0.25f, 0.3f, 1f);
            var label = new SceneObject("Item Label");
            var lrt = label.AddComponent<RectTransform>();
            label.Transform.SetParent(item.Transform, false);
            lrt.AnchorMin = Vector2.Zero;
            lrt.AnchorMax = Vector2.One;
            lrt.SizeDelta = Vector2.Zero;
            var text = label.AddComponent<Text>();
            text.Content = _options[i];
            text.FontSize = (int)(ItemHeight * 0.55f);
            text.Alignment = TextAnchor.MiddleCenter;
            int index = i;
            item.AddComponent<Button>().OnClick.AddListener(() =>
            {
                Hide();
                // Focus returns to the drop-down, so the keys go on working on it.
                EventSystem.Current.SetSelectedObject(SceneObject);
                Value = index;
            });
        }
    }

    /// <summary>Closes the list (the choice stays).</summary>
    public void Hide()
    {
        if (_list is { IsDestroyed: false } list) Destroy(list.SceneObject);
        _list = null;
    }

    protected internal override void Update()
    {
        if (!IsInteractable() || EventSystem.Current.CurrentSelectedObject != SceneObject) return;
        if (Input.GetKeyDown(KeyCode.DownArrow)) Value = _value + 1;
        if (Input.GetKeyDown(KeyCode.UpArrow)) Value = _value - 1;
        if (Input.GetKeyDown(KeyCode.Return))
        {
            if (IsExpanded) Hide();
            else Show();
        }
        if (Input.GetKeyDown(KeyCode.Escape)) Hide();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    protected internal override void OnCopied(Component source, IObjectMap map) => _onValueChanged = ((Dropdown)source)._onValueChanged.CopyFor(map);
}
