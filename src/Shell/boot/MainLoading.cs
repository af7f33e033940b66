// The loading panel: picks the branded title of this application package and animates
// the "加载中" label.
using System.Text.Json;
using Corvane.Engine;


namespace Corvane.Shell.Boot;

public sealed class MainLoading : Behaviour
{
    public List<string> list = ["加载中", "加载中.", "加载中..", "加载中..."];
    public Text? text;
    public float time;
    public int i;

    protected override void Awake()
    {
        // Starting value and fallback: without a usable JSON entry, the title nodes are matched
        // against the application identifier itself.
        var titleName = Application.Identifier;
        var companys = BuiltinResources.Load<TextAsset>(Agreement.CompanyFile)?.Text;
        // Without the file the method ends here, leaving the title nodes and the error hint as the
        // scene has them.
        if (companys is null)
        {
            Log.Warning("读取失败：未找到文件 Resources/agree/companys.json");
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(companys);
            // GetProperty throws KeyNotFoundException for an absent package and
            // InvalidOperationException on a value that is no object; both are caught below, and
            // titleName keeps the identifier.
            var entry = doc.RootElement.GetProperty(titleName);
            titleName = entry.GetProperty("loginTitle").GetString() ?? titleName;
            Log.Info("loading 标题" + titleName);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            Log.Warning("JSON 解析失败：" + e.Message);
        }

        var matched = false;
        var container = Transform.Find("bg/container");
        if (container is not null)
            for (var c = 0; c < container.ChildCount; c++)
            {
                var child = container.GetChild(c).SceneObject;
                // Exact, case-sensitive comparison; each child is switched on or off, so a title
                // left active in the scene is hidden unless it matches.
                var on = child.Name == titleName;
                child.SetActive(on);
                matched |= on;
            }
        if (!matched)
        {
            Transform.Find("bg/errhint")?.SceneObject.SetActive(true);
            Log.Warning("找不到加载界面的背景标题,请在main场景的Canvas/Load/bg/container中添加对应包名的背景节点");
        }
    }

    protected override void Update()
    {
        // With time at its default of 0 the first frame writes a label at once; then one follows
        // about every 0.2 seconds, so the four take about 0.8.
        time -= Time.DeltaTime;
        if (time > 0f) return;
        time = 0.2f;
        if (text is not null) text.Content = list[i];
        // The 3 is the last index of the four default labels; a list of another length needs
        // another limit.
        i = i >= 3 ? 0 : i + 1;
    }
}

/// <summary>A bar that shows <see cref="value"/> by the width of its rectangle.</summary>
public sealed class ProgressBar : Behaviour
{
    public float value;
    public RectTransform? loading;
    public float height;
    public float all;

    protected override void Awake()
    {
        if (loading is null) return;
        // The size at wake-up counts as the full bar, so it must be read before Update first
        // shrinks the rectangle.
        all = loading.Size.X;
        height = loading.Size.Y;
    }

    protected override void Update()
    {
        // With a full width of 200, a value of 0.25 gives 50; value is not clamped here.
        loading?.SetSize(new Vector2(all * value, height));
    }
}

public sealed class Login : Behaviour
{
    public bool phoneLoginBtnShow;
    public bool weChatLoginBtnShow;
    public Button? phoneLoginBtn;
    public Button? weChatLoginBtn;

    /// <summary>Shows the login buttons as configured and binds the phone login to <paramref name="onHallEnter"/>.</summary>
    public void Init(Action? onHallEnter)
    {
        // A missing node leaves its button field null, and the other button is still set up.
        var phone = Transform.Find("loginBtns/phonelogin")?.SceneObject;
        var wechat = Transform.Find("loginBtns/wechatlogin")?.SceneObject;
        phone?.SetActive(phoneLoginBtnShow);
        wechat?.SetActive(weChatLoginBtnShow);
        phoneLoginBtn = phone?.GetComponent<Button>();
        weChatLoginBtn = wechat?.GetComponent<Button>();
        phoneLoginBtn?.OnClick.AddListener(() => onHallEnter?.Invoke());
    }
}
