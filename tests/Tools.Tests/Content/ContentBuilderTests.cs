/*
 * Runs ContentBuilder over a small source tree and checks the version.json manifest, the bundles,
 * the package copy, the signature and the command line's exit codes. The constructor writes a
 * valid tree under a temp folder, a test then changes it or passes other options, and the build
 * goes from Src to Out. Published reads a result's raw bytes and Open loads them as a bundle, with
 * CheckResource.Decompress in between for script bundles. Digests and the manifest are checked
 * with the shell's CheckResource and VersionManifest, so builder and update check must agree.
 * Dispose deletes the temp folder.
 */
using System.Text;
using Corvane.Content;
using Corvane.Engine;
using Corvane.Shell.Boot;
using Corvane.Shell.HotUpdate;
using Corvane.Shell.Loading;
using Corvane.Tests.Shared;

namespace Corvane.Tools.Tests.Content;

// Engine objects (bundles, templates) are made here: keep these tests on one thread at a time.
[Collection("engine")]
public sealed class ContentBuilderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the Guid gives each one its own tree and
    /// no build finds the output of another test. Packages and keys made by the tests also go under
    /// this root, which lets Dispose clear them in one call.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "corvane-content-" + Guid.NewGuid().ToString("N"));
    private string Src => Path.Combine(_root, "src");
    private string Out => Path.Combine(_root, "out");

    /// <summary>
    /// Login's root sprite names "logo", which lies in the common folder, while "bg" lies in login
    /// itself; that one reference across folders is what the dependency check relies on. The script
    /// folders lua and luadata are not mentioned in content.json, yet the build picks them up.
    /// Other tests depend on these names, sizes and even the JSON spacing, so change them together.
    /// </summary>
    public ContentBuilderTests()
    {
        Write("content.json", """
            {
              "engine": "1.1.8", "scode": "s1", "server": ["127.0.0.1:7001", "10.0.0.1:7002"],
              "apk1": "http://a/apk/", "apk2": "http://b/apk/",
              "bundles": [
                { "name": "ui/common.ab", "folder": "common" },
                { "name": "ui/login.ab", "folder": "login" },
                { "name": "Audio/hit.ab", "folder": "sounds", "ondemand": true }
              ]
            }
            """);
        Write("common/logo.png", Png(4, 2));
        Write("common/strings.json", "{\"hello\": \"你好\"}");
        Write("login/bg.png", Png(2, 2));
        Write("login/Login.template.json", """
            { "template": 1, "root": { "name": "Login", "components": [
              { "type": "SpriteRenderer", "fields": { "Sprite": { "asset": "logo" } } } ],
              "children": [ { "name": "bg", "components": [ { "type": "SpriteRenderer", "fields": { "Sprite": { "asset": "bg" } } } ] } ] } }
            """);
        Write("sounds/hit.wav", Wav());
        Write("lua/main.lua", "local login = require 'ui.login'\nfunction start() end\nfunction update() end\n");
        Write("lua/ui/login.lua", "return { name = 'login' }\n");
        Write("luadata/cfg.lua", "return { speed = 12 }\n");
    }

    public void Dispose()
    {
        // A file still held open, or a folder already gone, raises an IOException and must not
        // turn a finished test into a failure; other exceptions still come out.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private void Write(string rel, string text) => Write(rel, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// The parent folder is created first, so a test can name a path in a folder that does not
    /// exist yet. An existing file is replaced, which is how tests edit the fixture.
    /// </summary>
    private void Write(string rel, byte[] bytes)
    {
        var path = Path.Combine(Src, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Four bytes a pixel, all 200: a 4 by 2 picture needs 32 bytes. The tests here look at a
    /// picture's size or presence, not at its colours.
    /// </summary>
    private static byte[] Png(int w, int h) => ImageCodec.EncodePng(Enumerable.Repeat((byte)200, w * h * 4).ToArray(), w, h);

    /// <summary>
    /// Writes a minimal mono 16-bit PCM file by hand. Four samples take 8 data bytes, so the RIFF
    /// size is 36 + 8 = 44 and the whole file is 52 bytes; the byte rate 16000 is 8000 samples a
    /// second times 2 bytes. The sizes follow samples.Length, so samples can be added without
    /// touching the header.
    /// </summary>
    private static byte[] Wav()
    {
        var ms = new MemoryStream();
        var bw = new BinaryWriter(ms);
        short[] samples = [0, 1000, -1000, 0];
        // The u8 literals are written as raw bytes. A plain string would go out with a length
        // prefix and break the header.
        bw.Write("RIFF"u8); bw.Write(36 + samples.Length * 2); bw.Write("WAVEfmt "u8);
        bw.Write(16); bw.Write((short)1); bw.Write((short)1); bw.Write(8000); bw.Write(16000); bw.Write((short)2); bw.Write((short)16);
        bw.Write("data"u8); bw.Write(samples.Length * 2);
        foreach (var s in samples) bw.Write(s);
        return ms.ToArray();
    }

    /// <summary>
    /// Leaves SigningKey and PackageFolder unset, so this is an unsigned build without a package
    /// copy; the signing test uses it for just that reason.
    /// </summary>
    private ContentBuildResult Build(bool force = false) => ContentBuilder.Build(new ContentBuildOptions { Source = Src, Output = Out, Force = force });

    private byte[] Published(string name) => File.ReadAllBytes(Path.Combine(Out, name));

    /// <summary>
    /// OpenFromMemory gives null when it cannot open the bytes; throwing here makes the test stop
    /// at the bundle and not at a later null reference.
    /// </summary>
    private static AssetBundle Open(byte[] bytes) => AssetBundle.OpenFromMemory(bytes) ?? throw new InvalidOperationException("bundle did not open");

    [Fact]
    public void PublishesWhatTheResourceCheckReads()
    {
        Build();
        Assert.True(VersionManifest.TryParse(File.ReadAllText(Path.Combine(Out, "version.json")), out var m));
        // The order is part of the check: manifest bundle first, then the declared bundles in
        // content.json order, then the two script bundles. Audio/hit.ab is marked "ondemand" and
        // so goes to the FileServer list.
        Assert.Equal(new[] { "datas", "ui/common.ab", "ui/login.ab", "lua.ab", "luadata.ab" }, m!.File);
        Assert.Equal(new[] { "Audio/hit.ab" }, m.FileServer);
        // File, Size and Md5 are parallel lists: entry i of each describes the same published
        // file. Size and digest are taken from the bytes as published, so for lua.ab they cover
        // the scrambled form.
        for (int i = 0; i < m.File.Count; i++)
        {
            var bytes = Published(m.File[i]);
            Assert.Equal(bytes.Length, m.Size[i]);
            Assert.Equal(CheckResource.MD5(bytes), m.Md5[i]);   // upper-case hex, as the check compares
        }
        Assert.Equal(CheckResource.MD5(Published("Audio/hit.ab")), m.Md5Server[0]);
        Assert.Equal(Published("Audio/hit.ab").Length, m.SizeServer[0]);
        Assert.Equal(new[] { "127.0.0.1:7001", "10.0.0.1:7002" }, m.Server);
        Assert.Equal(("1.1.8", "s1", "http://a/apk/", "http://b/apk/"), (m.Engine, m.Scode, m.Apk1, m.Apk2));
        Assert.Matches("^[0-9a-f]{8}$", m.Code);

        // The manifest bundle: every bundle with its direct dependencies, taken from the templates.
        var manifest = Open(Published("datas")).LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        Assert.Equal(new[] { "ui/common.ab", "ui/login.ab", "Audio/hit.ab" }, manifest.GetAllAssetBundles());
        // "logo" in Login.template.json resolves to ui/common.ab and gives this dependency; "bg"
        // resolves inside ui/login.ab and adds none.
        Assert.Equal(new[] { "ui/common.ab" }, manifest.GetDirectDependencies("ui/login.ab"));
        Assert.Empty(manifest.GetDirectDependencies("ui/common.ab"));

        // Pictures come as a texture and a whole-picture sprite; text keeps its bytes.
        var common = Open(Published("ui/common.ab"));
        Assert.Equal(4, common.LoadAsset<Sprite>("logo")!.Rect.Width);
        Assert.Equal("{\"hello\": \"你好\"}", common.LoadAsset<TextAsset>("strings")!.Text);
        Assert.NotNull(Open(Published("Audio/hit.ab")).LoadAsset<AudioClip>("hit"));

        // Script bundles travel scrambled and open once unscrambled, one text asset per module.
        Assert.Throws<BundleFormatException>(() => BundleArchive.Open(Published("lua.ab")));
        var lua = Open(CheckResource.Decompress(Published("lua.ab")));
        // A module's path below lua becomes a dotted name, so lua/ui/login.lua is stored as
        // "ui.login.lua" and matches the require 'ui.login' in main.lua.
        Assert.Equal(new[] { "main.lua", "ui.login.lua" }, lua.GetAllAssetNames());
        Assert.Equal("return { name = 'login' }\n", lua.LoadAsset<TextAsset>("ui.login.lua")!.Text);
        Assert.Equal(new[] { "cfg.lua" }, Open(CheckResource.Decompress(Published("luadata.ab"))).GetAllAssetNames());
    }

    [Fact]
    public void RebuildsOnlyWhatChanged()
    {
        var first = Build();
        Assert.Equal(first.Files.Count, first.RebuiltCount);
        // The write time shows whether the file was touched at all; equal bytes alone would not
        // tell a skipped file from one written again.
        var stamp = File.GetLastWriteTimeUtc(Path.Combine(Out, "ui/login.ab"));

        var second = Build();
        Assert.Equal(0, second.RebuiltCount);
        Assert.Equal(first.Code, second.Code);
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(Path.Combine(Out, "ui/login.ab")));

        Write("lua/ui/login.lua", "return { name = 'login2' }\n");
        var third = Build();
        // Changing one module rebuilds its bundle and leaves the rest, the "datas" manifest bundle
        // included, because bundle names and dependencies stay the same. The content code still
        // has to change, since lua.ab has new bytes.
        Assert.Equal(new[] { "lua.ab" }, third.Files.Where(f => f.Rebuilt).Select(f => f.Name));
        Assert.NotEqual(first.Code, third.Code);
        Assert.True(VersionManifest.TryParse(File.ReadAllText(third.VersionJsonPath), out var m));
        // The digest is looked up by the position of lua.ab in File, as Md5 has no names of its
        // own.
        Assert.Equal(CheckResource.MD5(Published("lua.ab")), m!.Md5[m.File.ToList().IndexOf("lua.ab")]);

        // A published file damaged on disk is rebuilt; a bundle no longer declared is removed.
        File.WriteAllText(Path.Combine(Out, "ui/common.ab"), "damaged");
        // The source has not changed since the third build, so the damage is noticed from the
        // state of the published file itself.
        Assert.Equal(new[] { "ui/common.ab" }, Build().Files.Where(f => f.Rebuilt).Select(f => f.Name));
        // Edits the fixture as text: the first Replace cuts the audio entry, the second drops the
        // comma after the login entry that would now stand before the closing bracket. Both must
        // match the constructor's text exactly, or the entry stays declared and the last assert
        // fails.
        var json = File.ReadAllText(Path.Combine(Src, "content.json")).Replace("{ \"name\": \"Audio/hit.ab\", \"folder\": \"sounds\", \"ondemand\": true }", "").Replace("\"login\" },", "\"login\" }");
        File.WriteAllText(Path.Combine(Src, "content.json"), json);
        Build();
        Assert.False(File.Exists(Path.Combine(Out, "Audio/hit.ab")));
    }

    public static TheoryData<string, string, string, string> BadInputs => new()
    {
        // case, file to write, its content, what the message must say
        { "module in both script bundles", "luadata/main.lua", "return 1", "unique across lua.ab and luadata.ab" },
        { "template names a missing asset", "login/Other.template.json", "{\"template\":1,\"root\":{\"components\":[{\"type\":\"SpriteRenderer\",\"fields\":{\"Sprite\":{\"asset\":\"nothere\"}}}]}}", "\"nothere\", which no bundle holds" },
        { "file name with a back-slash", "login/bad\\name.txt", "x", "not a safe relative name" },
        { "file of an unknown kind", "common/tool.exe", "x", "cannot hold a \".exe\" file" },
        { "template that is not JSON", "login/Broken.template.json", "{ \"template\": 1,\n  nope }", "Broken.template.json:2:3: scene template is not valid JSON" },
        { "script with a syntax error", "lua/ui/login.lua", "local ok = 1\n\nlocal x = \n", "login.lua:4: script does not compile: unexpected symbol near <eof>" },
        { "script with an unclosed block", "luadata/cfg.lua", "return {\n  speed = 12\n", "cfg.lua:3: script does not compile: '}' expected (to close '{' at line 1) near <eof>" },
        { "bundle name leaving the folder", "content.json", "{\"engine\":\"1\",\"bundles\":[{\"name\":\"../evil.ab\",\"folder\":\"common\"}]}", "not a safe relative name" },
        { "bundle names equal but for case", "content.json", "{\"engine\":\"1\",\"bundles\":[{\"name\":\"a.ab\",\"folder\":\"common\"},{\"name\":\"A.ab\",\"folder\":\"login\"}]}", "already taken" },
        { "bundle named like the manifest", "content.json", "{\"engine\":\"1\",\"bundles\":[{\"name\":\"Datas\",\"folder\":\"common\"}]}", "already taken by the bundle manifest" },
        { "bundle name with a colon", "content.json", "{\"engine\":\"1\",\"bundles\":[{\"name\":\"ui/c:x.ab\",\"folder\":\"common\"}]}", "drive or stream separator" },
        { "bundle name ending in a dot", "content.json", "{\"engine\":\"1\",\"bundles\":[{\"name\":\"ui/x.ab.\",\"folder\":\"common\"}]}", "ends in \".\" or a space" },
        { "bundle name segment over 255 bytes", "content.json", "{\"engine\":\"1\",\"bundles\":[{\"name\":\"ui/" + new string('é', 128) + "\",\"folder\":\"common\"}]}", "longer than 255 bytes" },
        { "no engine version", "content.json", "{\"bundles\":[]}", "\"engine\" is missing" },
        { "declaration not JSON", "content.json", "{\n\"engine\": \"1\" \"bundles\": []}", "content.json:2:15: not valid JSON" },
        { "bad game server address", "content.json", "{\"engine\":\"1\",\"server\":[\"nohost\"]}", "is not host:port" },
        { "no main module", "lua/main.lua", "", "" },   // replaced below: main.lua removed
    };

    [Theory, MemberData(nameof(BadInputs))]
    public void RefusesBadInputAndWritesNothing(string name, string file, string content, string message)
    {
        // This case needs a file taken away, which a table row cannot express, so it is recognised
        // by name and sets its own message. Renaming the row without this line would write an
        // empty main.lua and compare with the wrong text.
        if (name == "no main module")
        {
            File.Delete(Path.Combine(Src, "lua/main.lua"));
            message = "no script module \"main\"";
        }
        else
        {
            Write(file, content);
        }
        var e = Assert.Throws<ContentException>(() => Build());
        // Assert.True with the exception text as its message prints the whole error when the
        // expected part is missing.
        Assert.True(e.Message.Contains(message, StringComparison.Ordinal), e.Message);
        // Out was never built in this instance, so a version.json here could come from nothing but
        // the refused build.
        Assert.False(File.Exists(Path.Combine(Out, "version.json")), name);
    }

    [Fact]
    public void A_script_with_a_byte_order_mark_is_published_without_it()
    {
        // The three leading bytes are the UTF-8 byte order mark; the spread appends the script
        // text behind them. The byte overload of Write is needed to put them into the file
        // exactly.
        Write("luadata/cfg.lua", [0xEF, 0xBB, 0xBF, .. "return { speed = 12 }\n"u8]);
        Build();
        var bundle = Open(CheckResource.Decompress(Published("luadata.ab")));
        Assert.StartsWith("return", bundle.LoadAsset<TextAsset>("cfg.lua")!.Text);
    }

    [Fact]
    public void CommandLineReportsAndExits()
    {
        // Run takes its writers as arguments, so output and exit codes can be checked without
        // starting a process or redirecting the console.
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(0, Program.Run([Src, Out], output, error));
        Assert.Contains("lua.ab: built", output.ToString());
        // Counts start and on-demand files together: datas, two ui bundles, lua.ab, luadata.ab and
        // Audio/hit.ab. A bundle added to the fixture changes this number.
        Assert.Contains("done: 6 files", output.ToString());

        File.Delete(Path.Combine(Src, "lua/main.lua"));
        // A new writer, so that StartsWith looks at the failed run alone.
        error = new StringWriter();
        Assert.Equal(1, Program.Run([Src, Out], TextWriter.Null, error));
        Assert.StartsWith("corvane-content: error: ", error.ToString());

        // Exit code 2 is for arguments that cannot be used, here a missing output folder and an
        // unknown option, while 1 above is for content that does not build.
        Assert.Equal(2, Program.Run([Src], TextWriter.Null, TextWriter.Null));
        Assert.Equal(2, Program.Run([Src, Out, "--bogus"], TextWriter.Null, TextWriter.Null));
    }

    [Fact]
    public void PackageFolderHoldsStartFilesAndOnDemandFilesApart()
    {
        var package = Path.Combine(_root, "package");
        // The package is written beside the normal output in the same build, so its files can be
        // compared byte for byte with the published ones: start files and version.json under
        // datas, on-demand files under Serverdatas.
        ContentBuilder.Build(new ContentBuildOptions { Source = Src, Output = Out, PackageFolder = package });
        Assert.Equal(Published("lua.ab"), File.ReadAllBytes(Path.Combine(package, "datas/lua.ab")));
        Assert.Equal(Published("version.json"), File.ReadAllBytes(Path.Combine(package, "datas/version.json")));
        Assert.Equal(Published("Audio/hit.ab"), File.ReadAllBytes(Path.Combine(package, "Serverdatas/Audio/hit.ab")));
        Assert.False(File.Exists(Path.Combine(package, "datas/Audio/hit.ab")));
    }

    [Fact]
    public void TheDemoContentBuildsAndItsTitleSceneInstantiates()
    {
        // Builds the repository's real content folder in place of the fixture, so broken demo
        // content fails here.
        var result = ContentBuilder.Build(new ContentBuildOptions { Source = Repo.Path("content"), Output = Out });
        Assert.Contains(result.Files, f => f.Name == "lua.ab");
        var lua = Open(CheckResource.Decompress(Published("lua.ab")));
        Assert.Contains("main.lua", lua.GetAllAssetNames());

        // The world is shared static state. It is cleared before the scene is made and again in
        // the finally block, so objects do not leak into the next test even when an assert fails.
        Engine.World.Reset();
        try
        {
            var title = Open(Published("ui/title.ab")).LoadAsset<SceneTemplateAsset>("Title")!;
            var root = (SceneObject)EngineObject.Instantiate<EngineObject>(title);
            Assert.NotNull(root.GetComponentInChildren<Camera>());
            // The sprite lives in the bundle as an asset; finding it by name on the instance shows
            // that the template's reference was resolved.
            Assert.Equal("title", root.GetComponentInChildren<SpriteRenderer>()!.Sprite!.Name);
        }
        finally
        {
            Engine.World.Reset();
        }
    }

    [Fact]
    public void SignsVersionJsonWithANewKeyAndDropsTheSignatureOfAnUnsignedBuild()
    {
        var key = Path.Combine(_root, "keys", "content.pem");
        var output = new StringWriter();
        // One call writes both halves of the pair: the private key at the given path and the
        // public key as content.pub.pem beside it, in a folder that is not there beforehand.
        Assert.Equal(0, Program.Run(["--new-key", key], output, TextWriter.Null));
        Assert.Contains("content.pub.pem", output.ToString());
        Assert.Equal(1, Program.Run(["--new-key", key], TextWriter.Null, TextWriter.Null)); // never overwritten
        // The private key may be read and written by its owner and nobody else. Windows has no
        // Unix file modes and GetUnixFileMode throws there, so the check is left out.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));

        Assert.Equal(0, Program.Run([Src, Out, "--sign", key, "--package", Path.Combine(_root, "pkg"), "--quiet"], TextWriter.Null, TextWriter.Null));
        // The signature covers the exact bytes of version.json, so they are kept as bytes for the
        // check; parsing and writing the JSON again could change them.
        var json = Published("version.json");
        var signature = Convert.FromBase64String(File.ReadAllText(Path.Combine(Out, "version.json.sig")).Trim());
        using var pub = System.Security.Cryptography.ECDsa.Create();
        pub.ImportFromPem(File.ReadAllText(Path.Combine(_root, "keys", "content.pub.pem")));
        // Verifies with the public key alone, as a client would: ECDSA over SHA-256, with the
        // signature in DER form and stored as Base64 text. Another signature format would fail
        // here even with the right key.
        Assert.True(pub.VerifyData(json, signature, System.Security.Cryptography.HashAlgorithmName.SHA256, System.Security.Cryptography.DSASignatureFormat.Rfc3279DerSequence));
        Assert.Equal(File.ReadAllBytes(Path.Combine(Out, "version.json.sig")), File.ReadAllBytes(Path.Combine(_root, "pkg", "datas", "version.json.sig")));

        // SHA-256 digests beside the MD5 ones, for start and on-demand files.
        Assert.True(VersionManifest.TryParse(Encoding.UTF8.GetString(json), out var m));
        Assert.True(m!.HasSha256);
        for (var i = 0; i < m.File.Count; i++) Assert.Equal(CheckResource.SHA256(Published(m.File[i])), m.Sha256[i]);
        Assert.Equal(CheckResource.SHA256(Published("Audio/hit.ab")), m.Sha256Server.Single());

        // A second signed build of the same content keeps its signature; an unsigned one removes it.
        var before = File.ReadAllText(Path.Combine(Out, "version.json.sig"));
        ContentBuilder.Build(new ContentBuildOptions { Source = Src, Output = Out, SigningKey = key });
        // ECDSA normally uses a new random number for each signature, so signing again would give
        // different text. Equal text means the existing signature was kept.
        Assert.Equal(before, File.ReadAllText(Path.Combine(Out, "version.json.sig")));
        Build();
        // A signature left behind by an earlier build would claim that this unsigned version.json
        // had been signed, so the build deletes it.
        Assert.False(File.Exists(Path.Combine(Out, "version.json.sig")));
    }

    [Fact]
    public void ASigningKeyThatCannotBeUsedIsRefusedBeforeAnythingIsWritten()
    {
        var key = Path.Combine(_root, "bad.pem");
        // The file exists and has PEM markers, but it is labelled as a public key and its body is
        // no usable key. The error must name the file, so that the user knows which option to
        // correct.
        File.WriteAllText(key, "-----BEGIN PUBLIC KEY-----\nAAAA\n-----END PUBLIC KEY-----\n");
        var e = Assert.Throws<ContentException>(() => ContentBuilder.Build(new ContentBuildOptions { Source = Src, Output = Out, SigningKey = key }));
        Assert.Contains("bad.pem", e.Message);
        Assert.False(File.Exists(Path.Combine(Out, "version.json")));
        // A key file that does not exist ends in the same exception type, not in a raw file error.
        Assert.Throws<ContentException>(() => ContentBuilder.Build(new ContentBuildOptions { Source = Src, Output = Out, SigningKey = Path.Combine(_root, "none.pem") }));
    }
}
