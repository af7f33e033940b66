/*
 * Checks how JSON scene templates are parsed, built into object trees, written back and copied
 * within themselves, and how component type names are resolved. Panel has fields of many kinds,
 * Sample fills them, and the Assets resolver supplies the one named asset. A template goes through
 * Parse, then Instantiate, and the tests pin which errors belong to which step: malformed content
 * and bad copies fail in Parse, a path to a missing object only in Instantiate. Component types
 * must be registered before parsing, which the constructor does for each test.
 */
namespace Corvane.Engine.Tests;

public class TemplateTests : EngineTest
{
    public enum Mood { Calm, Angry }

    public class Stats
    {
        public int Hp;
        public List<string> Names = new();
    }

    public class Panel : Behaviour
    {
        public string Title = "";
        public float Speed;
        public Mood Mood;
        public Vector3 Offset;
        public Color Tint = Color.White;
        public LayerMask Mask;
        public Transform? Bar;
        public Panel? Buddy;
        public SceneObject? Owner;
        public List<Transform>? Marks;
        public Stats? Stats;
        public TextAsset? Notes;
        /// <summary>
        /// Private, yet read and written under the key _secret because of the attribute; the Secret
        /// property lets the tests see it.
        /// </summary>
        [TemplateField] private int _secret;
        /// <summary>
        /// Kept out of templates by the attribute. The non-zero default lets a test tell an
        /// untouched field from one that was reset.
        /// </summary>
        [NonSerialized] public int Scratch = 7;
        public bool BarSetInAwake;

        public int Secret { get => _secret; set => _secret = value; }
        /// <summary>
        /// Records whether Bar was already bound when Awake ran. The tree is complete by the time a
        /// test looks, so the order can't be seen afterwards.
        /// </summary>
        protected override void Awake() => BarSetInAwake = Bar is not null;
    }

    private sealed class Assets : IAssetResolver
    {
        public readonly TextAsset Notes = new("hello", "notes");
        /// <summary>
        /// Answers only when the name matches and the asset fits the type asked for; otherwise
        /// null.
        /// </summary>
        public EngineObject? ResolveAsset(string name, Type type) => name == "notes" && type.IsInstanceOfType(Notes) ? Notes : null;
    }

    public TemplateTests() => ComponentRegistry.RegisterAssembly(typeof(TemplateTests).Assembly);

    /// <summary>
    /// Ids and paths both name objects here: 10 is the Panel itself, 1 is Load, 2 is bg, and the
    /// empty path is the root. Panel comes before the children it refers to, so its references
    /// can't be bound in plain reading order.
    /// </summary>
    private const string Sample = """
    {
      "template": 1,
      "root": {
        "name": "Canvas", "layer": "UI",
        "components": [
          { "type": "Panel", "id": 10, "fields": {
              "Title": "加载", "Speed": 2.5, "Mood": "Angry", "Offset": [1, 2, 3], "Tint": "#FF000080",
              "Mask": ["UI", "Water"], "Bar": { "path": "Load/bg/bar" }, "Buddy": { "ref": 10 },
              "Owner": { "ref": 1 }, "Marks": [ { "ref": 2 }, { "path": "" } ],
              "Stats": { "Hp": 5, "Names": ["a", "b"] }, "Notes": { "asset": "notes" }, "_secret": 42 } }
        ],
        "children": [
          { "name": "Load", "id": 1, "active": false, "euler": [0, 90, 0], "children": [
            { "name": "bg", "id": 2, "position": [0, 1, 0], "scale": [2, 2, 2], "children": [ { "name": "bar", "tag": "Bar" } ] } ] }
        ]
      }
    }
    """;

    [Fact]
    public void Builds_the_tree_with_fields_and_references_bound_before_awake()
    {
        var assets = new Assets();
        var root = SceneTemplate.Parse(Sample, "sample").Instantiate(assets: assets);
        var p = root.GetComponent<Panel>()!;
        // Load is inactive, and bar with it, yet the lookup by path still finds it.
        var bar = SceneObject.Find("Canvas/Load/bg/bar")!;
        Assert.Equal(LayerMask.UI, root.Layer);
        Assert.Equal(("加载", 2.5f, Mood.Angry, new Vector3(1, 2, 3)), (p.Title, p.Speed, p.Mood, p.Offset));
        // The last two hex digits are alpha: 80 is 128, so 128 / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), p.Tint);
        // Layer names in a mask become bits, one shifted by each layer's number and combined with
        // or.
        Assert.Equal((1 << LayerMask.UI) | (1 << LayerMask.Water), p.Mask.Value);
        Assert.Same(bar.Transform, p.Bar);
        Assert.True(p.BarSetInAwake);
        Assert.Same(p, p.Buddy);
        Assert.Same(root.Transform.Find("Load")!.SceneObject, p.Owner);
        // The first mark is bg by id, reached here as the parent of bar; the second is the root by
        // its empty path.
        Assert.Equal(new[] { bar.Transform.Parent!, root.Transform }, p.Marks);
        Assert.Equal(5, p.Stats!.Hp);
        Assert.Equal(new[] { "a", "b" }, p.Stats.Names);
        Assert.Same(assets.Notes, p.Notes);
        Assert.Equal(42, p.Secret);
        Assert.Equal("Bar", bar.Tag);
        // bar has no active key of its own; it is inactive through Load, two levels up.
        Assert.False(bar.ActiveInHierarchy);
        Assert.True(Vector3.Approximately(new Vector3(0, 0, 0), bar.Transform.LocalPosition));
        // The quarter turn is set on Load, so seeing it in the world rotation of bar shows that
        // the parent chain is in place.
        Assert.True(Quaternion.Approximately(Quaternion.Euler(0, 90, 0), bar.Transform.Rotation));
    }

    [Fact]
    public void Round_trip_keeps_tree_fields_and_references()
    {
        var assets = new Assets();
        var first = SceneTemplate.Parse(Sample, "sample").Instantiate(assets: assets);
        var json = SceneTemplate.Write(first);
        var second = SceneTemplate.Parse(json, "written").Instantiate(assets: assets);
        // Compares text with text: what the second tree writes must match what it was read from,
        // so a value lost or altered on reading shows up as a difference.
        Assert.Equal(json, SceneTemplate.Write(second));

        var p = second.GetComponent<Panel>()!;
        Assert.NotSame(first.GetComponent<Panel>(), p);
        // References must point into the second tree. One that still led to the first would pass a
        // mere null check.
        Assert.Same(second.Transform.Find("Load/bg/bar"), p.Bar);
        Assert.Same(p, p.Buddy);
        Assert.Equal(42, p.Secret);
        Assert.Equal(7, p.Scratch); // not written, constructor default
        Assert.Same(assets.Notes, p.Notes);
        Assert.DoesNotContain("Scratch", json);
        Assert.False(second.Transform.Find("Load")!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Each row pairs a template with a piece of the message it must cause. The message has to name
    /// the culprit, such as the type, field, value or repeated id, so that an author can find it.
    /// </summary>
    [Theory]
    [InlineData("""{"root":{"components":[{"type":"NoSuchThing"}]}}""", "unknown component type 'NoSuchThing'")]
    [InlineData("""{"root":{"components":[{"type":"Panel","fields":{"Nope":1}}]}}""", "Panel has no field 'Nope'")]
    [InlineData("""{"root":{"components":[{"type":"Panel","fields":{"Speed":"fast"}}]}}""", "Panel.Speed")]
    [InlineData("""{"root":{"components":[{"type":"Panel","fields":{"Mood":"Sleepy"}}]}}""", "'Sleepy' is not a Mood")]
    [InlineData("""{"root":{"components":[{"type":"Panel","fields":{"Bar":"bar"}}]}}""", "is written as")]
    [InlineData("""{"root":{"id":1,"children":[{"id":1}]}}""", "id 1 is used twice")]
    [InlineData("""{"template":9,"root":{}}""", "newer")]
    [InlineData("""[1]""", "top level")]
    public void Bad_templates_fail_at_parse_with_a_message_that_names_the_place(string json, string expected)
    {
        // Only Parse runs here, so these errors have to appear before an object tree is asked for.
        var ex = Assert.Throws<TemplateException>(() => SceneTemplate.Parse(json, "bad"));
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void A_copy_is_its_source_again_with_its_own_keys_on_top()
    {
        // guide copies start and overrides its active flag, and again copies guide, so the last
        // one goes through two copies in a row.
        var json = """
        {
          "root": {
            "name": "Dialog",
            "children": [
              { "name": "start", "active": false, "position": [1, 2, 3],
                "components": [ { "type": "Panel", "id": 5, "fields": { "Title": "开始", "Bar": { "path": "start/bar" }, "Buddy": { "ref": 5 } } } ],
                "children": [ { "name": "bar", "id": 6 } ] },
              { "name": "guide", "copy": "start", "active": true, "children": [ { "name": "extra" } ] },
              { "name": "again", "copy": "guide" }
            ]
          }
        }
        """;
        var root = SceneTemplate.Parse(json, "copies").Instantiate();
        var start = root.Transform.Find("start")!.SceneObject;
        var guide = root.Transform.Find("guide")!.SceneObject;
        var again = root.Transform.Find("again")!.SceneObject;
        var source = start.GetComponent<Panel>()!;
        var copy = guide.GetComponent<Panel>()!;
        Assert.NotSame(source, copy);
        Assert.Equal("开始", copy.Title);
        Assert.Equal(new Vector3(1, 2, 3), guide.Transform.LocalPosition);
        // Overriding the flag on the copy must not reach back into the source.
        Assert.False(start.ActiveSelf);
        Assert.True(guide.ActiveSelf);
        // Paths and ids name the same objects as in the source.
        Assert.Same(start.Transform.Find("bar"), copy.Bar);
        Assert.Same(source, copy.Buddy);
        // Children listed on the copy are added after the copied ones and do not replace them.
        Assert.Equal(new[] { "bar", "extra" }, Enumerable.Range(0, guide.Transform.ChildCount).Select(i => guide.Transform.GetChild(i).SceneObject.Name));
        Assert.Equal(2, again.Transform.ChildCount);
        // The value comes from guide, the direct source, and not from start, which is inactive.
        Assert.True(again.ActiveSelf);
    }

    /// <summary>
    /// The second row copies a parent into its own child, the third has two objects copying each
    /// other. Neither could ever be expanded to an end, so both must be detected.
    /// </summary>
    [Theory]
    [InlineData("""{"root":{"children":[{"name":"a","copy":"nowhere"}]}}""", "no object at path 'nowhere'")]
    [InlineData("""{"root":{"children":[{"name":"a","children":[{"name":"b","copy":"a"}]}]}}""", "copies itself")]
    [InlineData("""{"root":{"children":[{"name":"a","copy":"b"},{"name":"b","copy":"a"}]}}""", "copies itself")]
    [InlineData("""{"root":{"children":[{"name":"a","copy":3}]}}""", "must be a path")]
    public void Bad_copies_fail_at_parse(string json, string expected)
    {
        var ex = Assert.Throws<TemplateException>(() => SceneTemplate.Parse(json, "bad"));
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void A_dangling_reference_fails_the_build_and_leaves_nothing_behind()
    {
        // Parsing happens outside Assert.Throws, so the missing path must be accepted here and
        // fail only when the tree is built.
        var t = SceneTemplate.Parse("""{"root":{"name":"r","components":[{"type":"Panel","fields":{"Bar":{"path":"missing"}}}]}}""", "dangling");
        var ex = Assert.Throws<TemplateException>(() => t.Instantiate());
        Assert.Contains("no object at path 'missing'", ex.Message);
        // A failed build must not leave a half-made root in the world.
        Assert.Empty(World.RootObjects);
    }

    [Fact]
    public void Registry_resolves_aliases_and_reports_ambiguity()
    {
        ComponentRegistry.Register<Panel>("ui.panel");
        Assert.Equal(typeof(Panel), ComponentRegistry.Resolve("ui.panel"));
        Assert.Equal(typeof(Panel), ComponentRegistry.Resolve(typeof(Panel).FullName!));
        // Not exported, so only an explicit registration knows them.
        ComponentRegistry.Register(typeof(HiddenA.Widget));
        // The short name serves while one registered type has it. Once HiddenB.Widget is
        // registered as well, resolving Widget throws, and HiddenB.Widget goes by its full name.
        Assert.Equal("Widget", ComponentRegistry.NameOf(typeof(HiddenA.Widget)));
        ComponentRegistry.Register(typeof(HiddenB.Widget));
        var ex = Assert.Throws<TemplateException>(() => ComponentRegistry.Resolve("Widget"));
        Assert.Contains("ambiguous", ex.Message);
        Assert.Equal(typeof(HiddenB.Widget).FullName, ComponentRegistry.NameOf(typeof(HiddenB.Widget)));
    }

    /// <summary>
    /// The two enclosing classes exist to give two types the same short name with different full
    /// names.
    /// </summary>
    internal static class HiddenA
    {
        internal class Widget : Behaviour { }
    }

    internal static class HiddenB
    {
        internal class Widget : Behaviour { }
    }
}
