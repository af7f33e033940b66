// The first-start dialog: the user agreement and privacy policy, with the company details
// of this application package filled into the texts. One callback reports the decision.
using System.Text.Json;
using Corvane.Engine;


namespace Corvane.Shell.Boot;

/// <summary>
/// Members start as empty strings, so a record with no data makes the placeholders in the agreement
/// texts vanish instead of showing through.
/// </summary>
public sealed class CompanyInfo
{
    public string gameName = "";
    public string simpleName = "";
    public string softNumber = "";
    public string companyName = "";

    /// <summary>Fills a record from a JSON object text by member names; absent members read as empty.</summary>
    public static CompanyInfo FromJson(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        // A root that is not an object, an absent member and a value that is not a string all read
        // as empty, so {"gameName": 5} gives "". Malformed text still throws JsonException from
        // the parse above, which ReadCompany catches.
        string Member(string name) =>
            root.ValueKind == JsonValueKind.Object && root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String
                ? v.GetString()! : "";
        return new CompanyInfo
        {
            gameName = Member("gameName"),
            simpleName = Member("simpleName"),
            softNumber = Member("softNumber"),
            companyName = Member("companyName"),
        };
    }
}

public sealed class Agreement : Behaviour
{
    public const string CompanyFile = "agree/companys";
    /// <summary>
    /// Child object names that double as the modes SetMode accepts; its switch repeats them, so a
    /// new page has to be added in both places.
    /// </summary>
    static readonly string[] Pages = ["start", "guide", "privacy", "protocal"];

    /// <summary>
    /// Receives "agree", "quit" or "cancel" from the two guide buttons; closing through clickClose
    /// or the "close" mode does not invoke it.
    /// </summary>
    public Action<string>? callback;
    public string mode = "";
    /// <summary>
    /// The page opened last, which differs from mode while a start or guide dialog shows one of the
    /// policy texts. It is cleared only when the closing tween completes.
    /// </summary>
    public string showed = "";
    public CompanyInfo company = new();
    public Text? protocal;
    public Text? privacy;

    protected override void Awake()
    {
        company = ReadCompany(Application.Identifier);
        if (privacy is not null)
            privacy.Content = privacy.Content
                .Replace("#gameName#", company.gameName)
                .Replace("#simpleName#", company.simpleName)
                .Replace("#softNumber#", company.softNumber)
                .Replace("#companyName#", company.companyName);
        // Only these two placeholders are filled here; #simpleName# or #softNumber# in this text
        // would stay as written.
        if (protocal is not null)
            protocal.Content = protocal.Content
                .Replace("#gameName#", company.gameName)
                .Replace("#companyName#", company.companyName);
        if (GetComponent<Canvas>() is { } canvas) canvas.SortingLayerName = "UI";
    }

    static CompanyInfo ReadCompany(string packageId)
    {
        var text = BuiltinResources.Load<TextAsset>(CompanyFile)?.Text;
        if (text is not null)
        {
            try
            {
                using var doc = JsonDocument.Parse(text);
                if (doc.RootElement.ValueKind == JsonValueKind.Object
                    && doc.RootElement.TryGetProperty(packageId, out var entry)
                    && entry.ValueKind != JsonValueKind.Null)
                    return CompanyInfo.FromJson(entry.GetRawText());
            }
            catch (JsonException e)
            {
                Log.Error("companys.json: " + e.Message);
            }
        }
        // Reached when the resource is missing, the package has no entry or a null one, or the
        // JSON is malformed, which therefore logs two errors. The empty record lets the dialog
        // open anyway.
        Log.Error("在companys.json中未找到包相关信息:" + packageId);
        return new CompanyInfo();
    }

    protected override void Start()
    {
        AdjustSizeBasedOnParent();
        Transform.LocalPosition = Vector3.Zero;
    }

    /// <summary>Sizes the dialog to its parent's rectangle.</summary>
    public void AdjustSizeBasedOnParent()
    {
        var rect = GetComponent<RectTransform>();
        var parent = rect?.ParentRect;
        if (rect is null || parent is null) return;
        rect.SetSize(parent.Rect.Size);
    }

    public void SetCallback(Action<string>? cb) => callback = cb;

    public void SetMode(string mode)
    {
        switch (mode)
        {
            case "start":
            case "guide":
            case "privacy":
            case "protocal":
                this.mode = mode;
                // The backdrop is not in Pages, so show() leaves it active when a policy page
                // replaces the start page.
                if (mode == "start") Child("bg_start")?.SetActive(true);
                show(mode);
                break;
            case "close":
                Destroy(SceneObject);
                break;
            default:
                Log.Info("agreement not support mode:" + mode);
                break;
        }
    }

    public void show(string name)
    {
        foreach (var page in Pages) Child(page)?.SetActive(false);
        setVisibleAnim(name, true, null);
    }

    public void setVisibleAnim(string name, bool bShow, Action? complete)
    {
        var page = Child(name);
        // With no such child, complete is not invoked either, so nothing that depends on it
        // happens.
        if (page is null) return;
        if (bShow)
        {
            showed = name;
            page.SetActive(true);
            page.Transform.LocalScale = new Vector3(0.1f, 0.1f, 0.1f);
            page.Transform.TweenScale(1f, 0.2f).OnComplete(complete);
        }
        else
        {
            page.Transform.TweenScale(0f, 0.1f).OnComplete(() =>
            {
                showed = "";
                page.SetActive(false);
                complete?.Invoke();
            });
        }
    }

    public void clickGuideAgree()
    {
        Destroy(SceneObject);
        callback?.Invoke("agree");
    }

    public void clickGuideCancel()
    {
        Destroy(SceneObject);
        // Only refusing in start mode reports "quit"; refusing in guide mode reports "cancel".
        callback?.Invoke(mode == "start" ? "quit" : "cancel");
    }

    /// <summary>
    /// Goes through show() and not SetMode, so mode keeps the page that clickClose has to return
    /// to.
    /// </summary>
    public void clickPrivacy() => show("privacy");

    public void clickProtocal() => show("protocal");

    public void clickClose()
    {
        // Compared before the tween starts, because showed is already empty when the completion
        // runs.
        var wasOwnPage = showed == mode;
        var ownMode = mode;
        setVisibleAnim(showed, false, () =>
        {
            // With mode "start" and "privacy" showing, wasOwnPage is false and the start page is
            // activated again. Closing the start page itself, or anything opened in privacy or
            // protocal mode, destroys the dialog.
            if ((ownMode != "start" && ownMode != "guide") || wasOwnPage)
                Destroy(SceneObject);
            else
                Child(ownMode)?.SetActive(true);
        });
    }

    SceneObject? Child(string name) => Transform.Find(name)?.SceneObject;
}
