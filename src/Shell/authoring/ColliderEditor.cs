// The collider measuring tool: a stage monster's first picture on a sprite renderer, a rectangle
// dragged over it with the mouse, drawn as green lines, its width and height shown. The picture
// folder is typed relative to the content source; the picture is loaded from the bundle that
// content.json builds from its folder, through the script service's sprite loader.
using System.Globalization;
using System.Text.Json;
using Corvane.Engine;
using Corvane.Shell.Boot;
using Corvane.Shell.Loading;
using Corvane.Shell.Script;

namespace Corvane.Shell.Authoring;

public sealed class ColliderEditor : Behaviour, IEditorOverlay
{
    public Text? ShowText;
    public InputField? inputField;
    public SpriteRenderer? spRender;
    public List<Vector3> PointList = new();
    public int lineCount = 10;
    public float radius = 3;
    public Material? lineMaterial;

    /// <summary>The folder the typed picture folder is relative to: the content source.</summary>
    public static string PictureRoot => Path.GetFullPath(PathFiles.AssetFolder);

    protected override void Start()
    {
        AppFacade.Instance.AddManager<ResourceManager>("ResourceManager");
        var manager = AppFacade.Instance.GetManager<ResourceManager>("ResourceManager");
        manager?.Initialize("datas", () => Log.Info("Initialize OK!!!"));
    }

    /// <summary>Shows the first .png of the typed folder (sub-folders included). False, logged, and the picture unchanged when there is none.</summary>
    public bool LoadSprite()
    {
        var typed = inputField?.Content ?? "";
        var root = PictureRoot;
        var folder = Path.GetFullPath(Path.Combine(root, typed));
        // A typed folder never leads outside the content source.
        if (folder != root && !folder.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            Log.Error($"picture folder \"{typed}\" is outside the content source");
            return false;
        }
        var first = Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, "*.png", SearchOption.AllDirectories).Order(StringComparer.Ordinal).FirstOrDefault()
            : null;
        if (first is null)
        {
            Log.Error($"no .png picture in the folder \"{typed}\" ({folder})");
            return false;
        }
        var rest = Path.GetRelativePath(root, first).Replace('\\', '/');
        rest = rest[..^".png".Length];
        if (BundleOf(rest) is not { } place)
        {
            Log.Error($"{rest}.png is in no bundle of {Path.Combine(root, "content.json")}: the game cannot load it");
            return false;
        }
        var sprite = LCC.LoadSpriteNoIns(place.Bundle, place.Asset);
        if (sprite is null)
        {
            Log.Error($"sprite {place.Asset} of bundle {place.Bundle} did not load");
            return false;
        }
        if (spRender is not null) spRender.Sprite = sprite;
        Log.Info($"collider editor: {place.Bundle} / {place.Asset}");
        return true;
    }

    // The declared bundle whose folder holds the picture, and the picture's asset name in it.
    static (string Bundle, string Asset)? BundleOf(string rest)
    {
        var declaration = Path.Combine(PictureRoot, "content.json");
        if (!File.Exists(declaration)) return null;
        using var doc = JsonDocument.Parse(File.ReadAllBytes(declaration), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (!doc.RootElement.TryGetProperty("bundles", out var bundles) || bundles.ValueKind != JsonValueKind.Array) return null;
        (string, string)? best = null;
        int bestLength = -1;
        foreach (var b in bundles.EnumerateArray())
        {
            if (b.ValueKind != JsonValueKind.Object || !b.TryGetProperty("name", out var n) || !b.TryGetProperty("folder", out var f)) continue;
            var folder = (f.GetString() ?? "").TrimEnd('/');
            if (folder.Length <= bestLength || !rest.StartsWith(folder + "/", StringComparison.Ordinal)) continue;
            var name = n.GetString() ?? "";
            best = (name.EndsWith(".ab", StringComparison.Ordinal) ? name[..^3] : name, rest[(folder.Length + 1)..]);
            bestLength = folder.Length;
        }
        return best;
    }

    /// <summary>The camera the rays come from: the main camera.</summary>
    public Camera? RayCamera => Camera.Main;

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0) && Hit() is { } down)
        {
            if (PointList.Count > 1) PointList.Clear();
            PointList.Add(down);
        }
        if (Input.GetMouseButton(0) && Hit() is { } held)
        {
            if (PointList.Count < 2) PointList.Add(held);
            else PointList[1] = held;
        }
        if (PointList.Count == 2 && ShowText is not null) ShowText.Content = SizeText;
        // The measure also goes to the log when the drag ends, to be copied from there.
        if (Input.GetMouseButtonUp(0) && PointList.Count == 2) Log.Info("collider editor: " + SizeText);
    }

    public string SizeText
    {
        get
        {
            var (w, h) = Size;
            return "宽：" + w.ToString(CultureInfo.InvariantCulture) + "高：" + h.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Width and height of the rectangle (0, 0 until it has two corners).</summary>
    public (float Width, float Height) Size => PointList.Count == 2
        ? (MathF.Abs(PointList[0].X - PointList[1].X), MathF.Abs(PointList[0].Y - PointList[1].Y))
        : (0f, 0f);

    Vector3? Hit()
    {
        if (RayCamera is not { } cam) return null;
        return Physics.Raycast(cam.ScreenPointToRay(Input.MousePosition), out var hit) ? hit.Point : null;
    }

    void CreateLineMaterial()
    {
        if (lineMaterial is not null) return;
        lineMaterial = new Material(Shader.Find("Hidden/Internal-Colored")) { HideFlags = HideFlags.HideAndDontSave };
        lineMaterial.SetInt("_SrcBlend", 5);
        lineMaterial.SetInt("_DstBlend", 10);
        lineMaterial.SetInt("_Cull", 0);
        lineMaterial.SetInt("_ZWrite", 0);
    }

    public void OnDrawOverlay()
    {
        if (PointList.Count != 2) return;
        CreateLineMaterial();
        var m = Transform.LocalToWorldMatrix;
        Vector3 a = PointList[0], b = PointList[1];
        Vector3[] corners = [new(a.X, a.Y, a.Z), new(b.X, a.Y, a.Z), new(b.X, b.Y, b.Z), new(a.X, b.Y, b.Z)];
        EditorDraw.Color = new Color(0f, 1f, 0f, 1f);
        for (int i = 0; i < 4; i++) EditorDraw.Line(m.MultiplyPoint3x4(corners[i]), m.MultiplyPoint3x4(corners[(i + 1) % 4]));
    }
}
