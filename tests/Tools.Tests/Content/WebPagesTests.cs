/*
 * Checks the static web pages that content.json can name: ContentBuilder copies them to the
 * output, leaves them out of the manifest and removes them once their source is gone. The
 * constructor writes a small tree with one page and one style sheet, Build publishes it, and
 * UpdateServerHost serves the result over HTTP. The last test expects unsuitable files to stop the
 * build before it writes.
 */
using System.Net;
using System.Text;
using Corvane.Content;
using Corvane.UpdateServer;

namespace Corvane.Tools.Tests.Content;

// Static pages beside the content: published as they are, never listed for download, served
// with the type a browser shows them by.
public sealed class WebPagesTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "corvane-web-" + Guid.NewGuid().ToString("N"));
    string Src => Path.Combine(_root, "src");
    string Out => Path.Combine(_root, "out");

    public WebPagesTests()
    {
        Write("content.json", """{ "engine": "1.0.0", "web": "web", "luadata": "" }""");
        Write("lua/main.lua", "function start() end\n");
        Write("web/kefu.html", "<!doctype html><meta charset=utf-8><title>客服中心</title><link rel=stylesheet href=css/kefu.css>");
        Write("web/css/kefu.css", "body { color: #fff; }");
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    void Write(string rel, string text)
    {
        var path = Path.Combine(Src, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Written without a byte order mark, so the file holds just the text given here.
        File.WriteAllText(path, text, new UTF8Encoding(false));
    }

    ContentBuildResult Build() => ContentBuilder.Build(new ContentBuildOptions { Source = Src, Output = Out });

    [Fact]
    public async Task Pages_are_published_outside_the_manifest_and_served_as_html_and_css()
    {
        var result = Build();
        // Pages are missing both from the build's file list and from version.json, so clients do
        // not download them with the game content.
        Assert.DoesNotContain(result.Files, f => f.Name.StartsWith("web/"));
        Assert.DoesNotContain("kefu", File.ReadAllText(result.VersionJsonPath));
        Assert.Equal(File.ReadAllBytes(Path.Combine(Src, "web/kefu.html")), File.ReadAllBytes(Path.Combine(Out, "web/kefu.html")));

        // The server reads straight from the output folder of the build, with no copy in between.
        await using var server = new UpdateServerHost(new UpdateServerOptions { Root = Out });
        await server.StartAsync();
        using var http = new HttpClient();
        using var page = await http.GetAsync(server.ContentUrl("release") + "/web/kefu.html");
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        // The charset has to be in the header, because ReadAsStringAsync below decodes the Chinese
        // title by it.
        Assert.Equal("text/html; charset=utf-8", page.Content.Headers.ContentType!.ToString());
        // "nosniff" tells browsers to keep to the declared type, so a wrong content type would
        // show up as a broken page.
        Assert.Equal("nosniff", string.Join(",", page.Headers.GetValues("X-Content-Type-Options")));
        Assert.Contains("客服中心", await page.Content.ReadAsStringAsync());
        using var css = await http.GetAsync(server.ContentUrl("release") + "/web/css/kefu.css");
        Assert.Equal("text/css; charset=utf-8", css.Content.Headers.ContentType!.ToString());
        using var bundle = await http.GetAsync(server.ContentUrl("release") + "/lua.ab");
        // A bundle from the same server gets the plain binary type; the page types depend on the
        // file's extension.
        Assert.Equal("application/octet-stream", bundle.Content.Headers.ContentType!.ToString());

        // A page taken out of the folder goes from the published folder too.
        File.Delete(Path.Combine(Src, "web/css/kefu.css"));
        // The second build has to compare the output with the source: the style sheet must go
        // while the untouched page stays.
        Build();
        Assert.False(File.Exists(Path.Combine(Out, "web/css/kefu.css")));
        Assert.True(File.Exists(Path.Combine(Out, "web/kefu.html")));
    }

    /// <summary>
    /// One row has an extension that web folders do not accept, the other a colon in the name.
    /// </summary>
    [Theory]
    [InlineData("web/run.sh", "cannot hold a \".sh\" file")]
    [InlineData("web/a:b.html", "not a safe relative name")]
    public void Files_a_web_folder_cannot_hold_stop_the_build(string rel, string problem)
    {
        Write(rel, "x");
        var e = Assert.Throws<ContentException>(Build);
        Assert.Contains(problem, e.Message);
        // Stricter than looking for version.json: Out may be absent or hold empty folders, but no
        // file at all may have been written.
        Assert.False(Directory.Exists(Out) && Directory.EnumerateFiles(Out, "*", SearchOption.AllDirectories).Any());
    }
}
