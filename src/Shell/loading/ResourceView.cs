// ResourceView: developer overlay in the top-left corner: frame time and rate, the sizes of
// the loading lists and, in detail mode, every asset task with its progress, reference
// count and the bundles its bundle depends on (one tab per level). Draws nothing unless
// m_Show is on; the app switches m_Show and m_ShowDetail from its settings.
using System.Globalization;
using Corvane.Engine;


namespace Corvane.Shell.Loading;

public sealed partial class ResourceView : Behaviour, IOverlayGui
{
    static readonly Rect Area = new(0f, 0f, 200f, 240f);
    // Reused between passes: the overlay's lines.
    readonly List<string> m_Lines = [];

    /// <summary>Indent of one dependency level.</summary>
    public const string TAB = "\t";

    /// <summary>Start value of <see cref="m_Show"/> for new overlays (the app's setting).</summary>
    public static bool showByDefault;
    /// <summary>Start value of <see cref="m_ShowDetail"/> for new overlays (the app's setting).</summary>
    public static bool showDetailByDefault;

    public float m_DeltaTime;
    public Vector2 m_ScrollPos;
    public bool m_ShowDetail = showDetailByDefault;
    public bool m_Show = showByDefault;
    public float time;
    public float frameCount;
    public float fps;

    /// <summary>Text style of the overlay: white text of size 14.</summary>
    public readonly OverlayStyle m_FontStyle = new() { FontSize = 14f, TextColor = Color.White };

    protected override void Update() => Measure(Time.SmoothDeltaTime);

    /// <summary>Draws the overlay (nothing while <see cref="m_Show"/> is off).</summary>
    public void OnOverlay()
    {
        if (!m_Show) return;
        Overlay.Color = new Color(0f, 0f, 0f, 0.5f);
        Overlay.DrawTexture(Area, null);
        Overlay.Color = Color.White;
        OverlayLayout.BeginArea(Area);
        OverlayLayout.Label(TimingLine());
        m_Lines.Clear();
        CountLines(m_Lines);
        foreach (var line in m_Lines) OverlayLayout.Label(line);
        OverlayLayout.BeginHorizontal();
        if (OverlayLayout.Button("隐藏/显示", 100f, 50f)) m_Show = !m_Show;
        OverlayLayout.EndHorizontal();
        if (m_ShowDetail)
        {
            m_ScrollPos = OverlayLayout.BeginScrollView(m_ScrollPos);
            m_Lines.Clear();
            DetailLines(m_Lines);
            foreach (var line in m_Lines) OverlayLayout.Label(line);
            OverlayLayout.EndScrollView();
        }
        OverlayLayout.EndArea();
    }

    /// <summary>One frame of the frame-rate window: the rate is taken once a second of frames has passed.</summary>
    public void Measure(float smoothDelta)
    {
        m_DeltaTime = smoothDelta;
        time += m_DeltaTime;
        frameCount += 1f;
        if (time >= 1f)
        {
            fps = frameCount / time;
            time = 0f;
            frameCount = 0f;
        }
    }

    /// <summary>The timing line: "16.7 ms (60 fps)".</summary>
    public string TimingLine() =>
        string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", m_DeltaTime * 1000f, fps);

    /// <summary>The six list sizes, in display order.</summary>
    public static void CountLines(List<string> lines)
    {
        lines.Add(string.Format("等待加载文件\t{0}", LoadManager.loadTaskCount));
        lines.Add(string.Format("正在加载文件\t{0}", LoadManager.loadingTaskCount));
        lines.Add(string.Format("加载Bundle\t{0}", BundleManager.taskCount));
        lines.Add(string.Format("缓存Bundle\t{0}", BundleManager.cacheCount));
        lines.Add(string.Format("加载Asset\t\t{0}", AssetManager.taskCount));
        lines.Add(string.Format("缓存Asset\t\t{0}", AssetManager.cacheCount));
    }

    /// <summary>The detail list: loading asset tasks, then cached ones, each followed by its bundle's dependencies.</summary>
    public static void DetailLines(List<string> lines)
    {
        foreach (var task in AssetManager.taskes) AssetLines(task, lines);
        foreach (var task in AssetManager.cache) AssetLines(task, lines);
    }

    static void AssetLines(AssetTask task, List<string> lines)
    {
        lines.Add(string.Format(CultureInfo.InvariantCulture, "{0}({1}%)(ref:{2})", task.path, (int)(task.progress * 100f), task.refCount));
        if (task.bundleTask?.task is BundleTask bundle) DependencyLines(bundle.dependencies, "", lines);
    }

    static void DependencyLines(LoadTaskR[]? handles, string tabs, List<string> lines)
    {
        if (handles == null) return;
        var indent = tabs + TAB;
        foreach (var handle in handles)
            if (handle?.task is BundleTask bundle) BundleLines(bundle, indent, lines);
    }

    static void BundleLines(BundleTask task, string tabs, List<string> lines)
    {
        lines.Add(string.Format(CultureInfo.InvariantCulture, "{0}{1}({2}%)(ref:{3})", tabs, task.path, (int)(task.progress * 100f), task.refCount));
        DependencyLines(task.dependencies, tabs, lines);
    }
}

public sealed partial class ResourceManager
{
    /// <summary>Enable or disable the overlay on the facade's object, adding it first when missing.</summary>
    public void ShowResourceView(bool show)
    {
        var view = GetComponent<ResourceView>() ?? SceneObject.AddComponent<ResourceView>();
        view.Enabled = show;
    }

    /// <summary>The overlay exists and is enabled.</summary>
    public bool IsShowResourceView() => GetComponent<ResourceView>() is { Enabled: true };

    // Developer switch, debug builds only: F9 shows or hides the overlay, F10 its detail list.
    [System.Diagnostics.Conditional("DEBUG")]
    void DeveloperKeys()
    {
        if (Input.GetKeyDown(KeyCode.F9))
        {
            var show = !(IsShowResourceView() && GetComponent<ResourceView>()!.m_Show);
            ShowResourceView(show);
            GetComponent<ResourceView>()!.m_Show = show;
        }
        if (Input.GetKeyDown(KeyCode.F10) && GetComponent<ResourceView>() is { } view) view.m_ShowDetail = !view.m_ShowDetail;
    }
}
