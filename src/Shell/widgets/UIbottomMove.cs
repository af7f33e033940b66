// UIbottomMove: the bottom tab bar. The pressed tab's button is swapped for its highlighted
// image; the tab is told by the name of the button the event system selected.
// Depends on: Engine UI (Button, EventSystem).
using Corvane.Engine;
using Corvane.Scripting;

namespace Corvane.Shell.Widgets;

[ScriptFacing]
public sealed class UIbottomMove : Behaviour
{
    /// <summary>Tab buttons, in tab order.</summary>
    public Transform[] buttons = [];
    /// <summary>Highlighted tab images, in the same order.</summary>
    public Image[] images = [];
    [NonSerialized] public int state;

    protected override void Awake()
    {
        state = 3;
        foreach (var b in buttons)
            if (b != null && b.GetComponent<Button>() is { } button) button.OnClick.AddListener(Move);
    }

    /// <summary>Selects the tab of the button just clicked, by its name; another name keeps the tab.</summary>
    public void Move()
    {
        var name = EventSystem.Current.CurrentSelectedObject?.Name;
        state = name switch
        {
            "shop_btn" => 0,
            "bag_btn" => 1,
            "fuben_btn" => 2,
            "exchange_btn" => 3,
            "activity_btn" => 4,
            _ => state,
        };
        OnShow();
    }

    public void OnShow()
    {
        for (int i = 0; i < images.Length; i++)
        {
            if (images[i] != null) images[i].SceneObject.SetActive(i == state);
            if (i < buttons.Length && buttons[i] != null) buttons[i].SceneObject.SetActive(i != state);
        }
    }

    protected override void OnDestroy()
    {
        foreach (var b in buttons)
            if (b != null && !b.IsDestroyed && b.GetComponent<Button>() is { } button) button.OnClick.RemoveListener(Move);
    }
}
