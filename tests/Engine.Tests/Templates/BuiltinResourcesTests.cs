/*
 * Checks loading of built-in text files and scene templates by a path relative to one folder,
 * directly and through template fields. The constructor makes a temporary root with the built-in
 * folder inside it and points the shared BuiltinResources.Folder there; Dispose clears that
 * setting and deletes the root. Other tests cover caching, writing a reference back as its path,
 * and refusing paths that lead outside the folder.
 */
namespace Corvane.Engine.Tests;

public sealed class BuiltinResourcesTests : EngineTest
{
    // The built-in folder and, beside it, a file outside it: both unique to this test, so runs
    // beside this one (other checkouts, CI) never write or remove the same outside file.
    private readonly string _root = Directory.CreateTempSubdirectory("corvane-builtin-").FullName;
    private readonly string _dir;

    public BuiltinResourcesTests()
    {
        _dir = Path.Combine(_root, "res");
        Directory.CreateDirectory(Path.Combine(_dir, "agree"));
        File.WriteAllText(Path.Combine(_dir, "agree", "companys.txt"), "公司A\n公司B");
        File.WriteAllText(Path.Combine(_dir, "agree", "Agreement.template.json"), """{"root":{"name":"Agreement","children":[{"name":"Text"}]}}""");
        // The file must really exist, or the refusal tests would get null merely because nothing
        // was found.
        File.WriteAllText(Path.Combine(_root, "corvane-outside.txt"), "secret");
        BuiltinResources.Folder = _dir;
    }

    [Fact]
    public void Loads_by_path_without_extension_and_caches()
    {
        var text = BuiltinResources.Load<TextAsset>("agree/companys");
        Assert.Equal("公司A\n公司B", text!.Text);
        Assert.Same(text, BuiltinResources.Load<TextAsset>("agree/companys"));
        Assert.Equal("agree/companys", BuiltinResources.PathOf(text));

        var template = BuiltinResources.Load<SceneTemplateAsset>("agree/Agreement");
        var root = (SceneObject)EngineObject.Instantiate<EngineObject>(template!);
        Assert.Equal("Agreement", root.Name);
        Assert.NotNull(root.Transform.Find("Text"));
        // The file exists under this path but holds no template, so the type asked for decides the
        // result.
        Assert.Null(BuiltinResources.Load<SceneTemplateAsset>("agree/companys")); // wrong kind
        Assert.Null(BuiltinResources.Load<TextAsset>("agree/missing"));
    }

    /// <summary>
    /// Takes the same kind of reference in two ways: Companies receives the asset itself, Body
    /// receives the text inside it.
    /// </summary>
    public class Notice : Behaviour
    {
        public TextAsset? Companies;
        public string Body = "";
    }

    [Theory]
    [InlineData("第一条\n\n第二条\n")]
    [InlineData("第一条\r\n\r\n第二条\r\n")]
    [InlineData("第一条\n\n第二条")]
    public void A_text_field_takes_a_text_file_without_its_final_line_break(string file)
    {
        File.WriteAllText(Path.Combine(_dir, "agree", "privacy.txt"), file);
        ComponentRegistry.Register<Notice>();
        var json = """{"root":{"name":"n","components":[{"type":"Notice","fields":{"Body":{"builtin":"agree/privacy"}}}]}}""";
        var body = SceneTemplate.Parse(json, "notice").Instantiate().GetComponent<Notice>()!.Body;
        // TrimEnd would strip several breaks, but the rows end in one at most, so this expects
        // just the last one gone and the blank line in the middle kept.
        Assert.Equal(file.TrimEnd('\n', '\r'), body);
    }

    [Fact]
    public void Templates_refer_to_built_ins_and_write_them_back_by_path()
    {
        ComponentRegistry.Register<Notice>();
        var json = """{"root":{"name":"n","components":[{"type":"Notice","fields":{"Companies":{"builtin":"agree/companys"}}}]}}""";
        var root = SceneTemplate.Parse(json, "notice").Instantiate();
        var companies = root.GetComponent<Notice>()!.Companies;
        Assert.Same(BuiltinResources.Load<TextAsset>("agree/companys"), companies);
        Assert.Contains("\"builtin\": \"agree/companys\"", SceneTemplate.Write(root));
    }

    [Theory]
    [InlineData("../corvane-outside")]
    [InlineData("agree/../../corvane-outside")]
    [InlineData("{root}/corvane-outside")]
    public void Paths_leaving_the_folder_are_refused(string path)
    {
        // The third row becomes an absolute path here, since the temporary root is known only at
        // run time.
        Assert.Null(BuiltinResources.Load<TextAsset>(path.Replace("{root}", _root)));
        // A null result alone could also mean a missing file; the logged error shows that the path
        // itself was rejected.
        Assert.Contains(LogLines.Lines, l => l.Type == LogType.Error && l.Message.Contains("refused"));
    }

    public override void Dispose()
    {
        // Cleared before the files go, so the shared setting no longer names a deleted folder. A
        // failed delete with an IOException is ignored and does not fail the test.
        BuiltinResources.Folder = null;
        try { Directory.Delete(_root, true); } catch (IOException) { }
        base.Dispose();
    }
}
