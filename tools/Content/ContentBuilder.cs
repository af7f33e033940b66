// ContentBuilder: turns a content source folder into the folder the update server
// publishes: resource bundles, the bundle manifest "datas", the scrambled script bundles
// "lua.ab" and "luadata.ab", and version.json (docs/content.md). Bundles are written only
// through the engine's BundleWriter. Builds are incremental: an output whose inputs did not
// change is kept as it is.
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Corvane.Engine;
using Corvane.Scripting;

namespace Corvane.Content;

/// <summary>
/// Build resolves Source, Output and PackageFolder with Path.GetFullPath, so relative values are
/// taken from the current directory of the process. The properties can be set only while the object
/// is created, so the values checked at the start of a build are the ones used to its end.
/// </summary>
public sealed class ContentBuildOptions
{
    /// <summary>The content source folder (holds content.json).</summary>
    public required string Source { get; init; }

    /// <summary>The content folder to publish: served as base URL + "/release/android" (or "/debug/android").</summary>
    public required string Output { get; init; }

    /// <summary>When set, also lays out an application package assets folder here ("datas/", "Serverdatas/").</summary>
    public string? PackageFolder { get; init; }

    /// <summary>Rebuild every output even when its inputs did not change.</summary>
    public bool Force { get; init; }

    /// <summary>One line per output as it is done.</summary>
    public TextWriter? Progress { get; init; }

    /// <summary>A PEM ECDSA P-256 private key: version.json is signed with it into version.json.sig.</summary>
    public string? SigningKey { get; init; }
}

/// <summary>One published file.</summary>
public sealed record BuiltFile(string Name, bool OnDemand, int Size, string Md5, bool Rebuilt, string Sha256 = "");

/// <summary>
/// Describes a finished build only: when Build throws, no result exists, even though some outputs
/// may already be on disk.
/// </summary>
public sealed class ContentBuildResult
{
    /// <summary>
    /// Holds the bundles in the order they were built: the manifest, the declared bundles, then the
    /// script bundles. version.json, its signature and web pages are not in it.
    /// </summary>
    public required IReadOnlyList<BuiltFile> Files { get; init; }
    public required string VersionJsonPath { get; init; }
    /// <summary>
    /// The declared code when the declaration gives one, otherwise the eight digits computed by
    /// DerivedCode. It is the same value that version.json carries under "code".
    /// </summary>
    public required string Code { get; init; }
    /// <summary>Problems the build wrote anyway (dependency cycles), one line each.</summary>
    public IReadOnlyList<string> Warnings { get; init; } = [];
    /// <summary>
    /// Counts bundles only. A run that rewrites just version.json or a web page reports 0 here.
    /// </summary>
    public int RebuiltCount => Files.Count(f => f.Rebuilt);
}

/// <summary>
/// Build is the entry point. The helpers keep no state between calls: everything they share in one
/// build is passed as arguments, and what one build tells the next is the cache file in the output
/// folder.
/// </summary>
public static class ContentBuilder
{
    public const string VersionFile = "version.json";
    /// <summary>
    /// Lives in the output folder beside the published files. Deleting it makes the next build pack
    /// every bundle again, and also loses the list of earlier outputs that the stale-file removal
    /// works from.
    /// </summary>
    public const string CacheFile = ".corvane-content-cache.json";

    // Part of every fingerprint: a new builder that packs differently rebuilds everything.
    private const string BuilderStamp = "corvane-content 1";

    /// <summary>
    /// The extension lists are compared with a lower-cased extension, so entries must be lower case
    /// and start with the dot. The same lists supply the "known" part of the error messages, so an
    /// entry added here shows up there too.
    /// </summary>
    private static readonly string[] s_textExtensions = [".txt", ".json", ".bytes", ".csv", ".xml", ".lua", ".md"];
    private static readonly string[] s_imageExtensions = [".png", ".jpg", ".jpeg"];
    private static readonly string[] s_soundExtensions = [".wav", ".ogg"];
    /// <summary>
    /// BundleInputs must test this before the other lists: such a name also ends in ".json" and
    /// would otherwise be packed as plain text.
    /// </summary>
    private const string TemplateExtension = ".template.json";
    /// <summary>What a web folder may hold: pages, their styles, scripts and pictures.</summary>
    private static readonly string[] s_webExtensions = [".html", ".css", ".js", ".png", ".jpg", ".jpeg", ".svg"];
    /// <summary>The file that makes a folder of a bundle one skeleton.</summary>
    public const string SkeletonFile = "skeleton.json";

    /// <summary>
    /// One source file, read into memory while inputs are gathered. The fingerprint and the packing
    /// both use these Bytes, so a file edited during the build cannot give an output whose
    /// fingerprint belongs to other content.
    /// </summary>
    private sealed class Input
    {
        public required string Path;      // full path on disk
        public required string Relative;  // relative to the bundle's folder, '/' separated
        /// <summary>
        /// The name the asset gets inside the bundle. A skeleton and its pictures deliberately
        /// share one name, which is how PackBundle finds the pictures again.
        /// </summary>
        public required string AssetName;
        public required BundleAssetType Type;
        public byte[] Bytes = [];
    }

    /// <summary>
    /// A bundle that is planned but not yet packed. Inputs and Dependencies are filled first, then
    /// Make and Fingerprint are set, and Make runs only when the fingerprint comparison shows that
    /// the file on disk cannot be kept.
    /// </summary>
    private sealed class Output
    {
        public required string Name;
        public bool OnDemand;
        public List<Input> Inputs = new();
        /// <summary>
        /// Names of other bundles whose assets this one's templates use. They go into the manifest
        /// and the cycle check, not into the bundle itself, so a changed dependency alters the
        /// manifest's fingerprint and not this bundle's.
        /// </summary>
        public List<string> Dependencies = new();
        public Func<byte[]> Make = null!;
        public string Fingerprint = "";
    }

    /// <summary>
    /// Runs in three phases: plan all outputs in memory, write those that changed, then write
    /// version.json, remove stale files and save the cache. A broken declaration, script, template
    /// or file name therefore stops the build while the published folder is still untouched. A
    /// failure during the later phases leaves the old cache in place, and the next run sorts out by
    /// digest which files it can keep.
    /// </summary>
    public static ContentBuildResult Build(ContentBuildOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var source = Path.GetFullPath(options.Source);
        var outRoot = Path.GetFullPath(options.Output);
        if (!Directory.Exists(source)) throw new ContentException($"{source}: content source folder not found");
        var decl = ContentDeclaration.Load(source);
        if (options.SigningKey is { } signingKey) ManifestSigning.CheckKey(signingKey); // before anything is written

        // 1. Gather and check every input before anything is written.
        var bundles = new List<Output>();
        foreach (var b in decl.Bundles)
        {
            var o = new Output { Name = b.Name, OnDemand = b.OnDemand };
            o.Inputs.AddRange(BundleInputs(source, b));
            bundles.Add(o);
        }
        // Must come before the cycle check and the manifest, because both read the Dependencies
        // that this call fills in.
        ResolveTemplateReferences(bundles);
        // A cycle is legal in the manifest (the shell cuts it when loading) but is usually a
        // mistake of layout: said before it is written.
        var warnings = DependencyCycles(bundles)
            .Select(c => $"bundles {c[0]} and {c[1]} depend on each other ({string.Join(" -> ", c)}); the shell will open each once and not wait for the last link")
            .ToList();
        foreach (var w in warnings) options.Progress?.WriteLine("warning: " + w);
        foreach (var o in bundles)
        {
            var captured = o;
            // Only stores the packing step. An up-to-date bundle never runs it, which saves
            // decoding its pictures again.
            o.Make = () => PackBundle(captured);
        }

        // Shared by both passes of the loop below, so a module defined in the lua folder and again
        // in the luadata folder is caught as a duplicate.
        var modules = new Dictionary<string, string>(StringComparer.Ordinal);   // module → source file
        var scriptOutputs = new List<Output>();
        using var compiler = new ScriptEnvironment();
        // The third value tells whether the folder has its default name. It matters only for data
        // scripts: a missing "luadata" folder is skipped, while a missing folder with another
        // name, or a missing "lua" folder, is an error. An empty folder name leaves that bundle
        // out altogether.
        foreach (var (folder, name, defaulted) in new[]
                 {
                     (decl.ScriptFolder, ContentDeclaration.ScriptBundle, decl.ScriptFolder == "lua"),
                     (decl.DataScriptFolder, ContentDeclaration.DataScriptBundle, decl.DataScriptFolder == "luadata"),
                 })
        {
            if (folder.Length == 0) continue;
            var full = Path.Combine(source, folder);
            if (!Directory.Exists(full))
            {
                if (defaulted && name == ContentDeclaration.DataScriptBundle) continue;   // data scripts are optional
                throw new ContentException($"{full}: script folder for {name} not found");
            }
            var o = new Output { Name = name };
            o.Inputs.AddRange(ScriptInputs(source, folder, name, modules, compiler));
            var captured = o;
            // Scrambling is part of Make, so the sizes and digests recorded for a script bundle
            // are those of the scrambled bytes, the ones a client downloads.
            o.Make = () => Scramble(PackBundle(captured));
            scriptOutputs.Add(o);
        }
        // Can be asked only after both script folders were read, since either of them may supply
        // the module.
        if (!modules.ContainsKey("main"))
            throw new ContentException($"{source}: no script module \"main\" (a file main.lua in the \"lua\" or \"luadata\" folder); the shell starts the game with require 'main'");

        // Lists the declared bundles only. The script bundles and the manifest bundle itself get
        // no entry.
        var manifest = new BundleManifestData
        {
            Bundles = bundles.Select(o => new BundleManifestEntry { Name = o.Name, Dependencies = o.Dependencies.ToList() }).ToList(),
        };
        var datas = new Output { Name = ContentDeclaration.ManifestBundle };
        datas.Make = () => new BundleWriter(ContentDeclaration.ManifestBundle).AddManifest(manifest).ToArray();

        // This order is also the order of the names in version.json and of the lines hashed by
        // DerivedCode, so changing it changes the derived code even when no file differs.
        var outputs = new List<Output> { datas };
        outputs.AddRange(bundles);
        outputs.AddRange(scriptOutputs);
        // The manifest output has no input files, so its serialized content is hashed instead.
        // Without that its fingerprint would stay the same when a bundle or a dependency is added.
        foreach (var o in outputs) o.Fingerprint = Fingerprint(o, o == datas ? JsonSerializer.Serialize(manifest) : null);

        // Called before the output folder is created, so a page that cannot be published stops the
        // build early. It needs the finished output list to detect a page that has a bundle's
        // name.
        var pages = WebInputs(source, decl, outputs);

        // 2. Write what changed.
        Directory.CreateDirectory(outRoot);
        // Read even when Force is set, because the names in it are still needed at the end to find
        // outputs that are no longer declared.
        var cache = ReadCache(outRoot);
        var newCache = new Dictionary<string, CacheEntry>(StringComparer.Ordinal);
        var files = new List<BuiltFile>();
        int n = 0;
        foreach (var o in outputs)
        {
            n++;
            var path = OutputPath(outRoot, o.Name);
            // An equal fingerprint proves only that the inputs are the same. The size and MD5
            // checks prove that the file on disk is still the one that was built, so a file that
            // was deleted, edited or left by an interrupted build is made again. The cheap length
            // test comes first and spares reading a file that already differs.
            bool fresh = !options.Force && cache.TryGetValue(o.Name, out var old) && old.Fingerprint == o.Fingerprint
                         && File.Exists(path) && new FileInfo(path).Length == old.Size && Md5(File.ReadAllBytes(path)) == old.Md5
                         && old.Sha256.Length > 0; // a cache from before SHA-256 digests rebuilds once
            CacheEntry entry;
            if (fresh)
            {
                entry = cache[o.Name];
            }
            else
            {
                byte[] bytes;
                try
                {
                    bytes = o.Make();
                }
                catch (BundleFormatException e)
                {
                    // The writer's exception is wrapped so that the message names the bundle. A
                    // ContentException from packing, such as an undecodable picture, already names
                    // its file and passes through as it is.
                    throw new ContentException($"{o.Name}: {e.Message}", e);
                }
                WriteAtomically(path, bytes);
                entry = new CacheEntry { Fingerprint = o.Fingerprint, Md5 = Md5(bytes), Sha256 = Sha256(bytes), Size = bytes.Length };
            }
            // Kept and rebuilt outputs are both recorded. A name missing from newCache is treated
            // as stale further down, and its file is deleted.
            newCache[o.Name] = entry;
            files.Add(new BuiltFile(o.Name, o.OnDemand, entry.Size, entry.Md5, !fresh, entry.Sha256));
            // The total is one more than the outputs because version.json is counted as the last
            // step. Web pages get a single line without a number.
            options.Progress?.WriteLine($"[{n}/{outputs.Count + 1}] {o.Name}: {(fresh ? "up to date" : "built")} ({entry.Size} bytes, {entry.Md5})");
        }

        // Web pages are served as they are; the resource check never downloads them.
        foreach (var (name, bytes) in pages)
        {
            var path = OutputPath(outRoot, name);
            var md5 = Md5(bytes);
            // Compared with the file on disk rather than with the cache, since the bytes to
            // publish are already in memory and nothing has to be packed.
            if (!(File.Exists(path) && new FileInfo(path).Length == bytes.Length && Md5(File.ReadAllBytes(path)) == md5))
                WriteAtomically(path, bytes);
            // Recorded so that a page removed from the source is later found as stale and deleted.
            // The "web:" prefix can never equal a bundle's hexadecimal fingerprint, so a bundle
            // that takes over the name is built afresh.
            newCache[name] = new CacheEntry { Fingerprint = "web:" + md5, Md5 = md5, Sha256 = Sha256(bytes), Size = bytes.Length };
        }
        if (pages.Count > 0) options.Progress?.WriteLine($"web: {pages.Count} files in {decl.WebFolder}/");

        // 3. version.json, then forget outputs of earlier builds that this one no longer has.
        string code = decl.Code.Length > 0 ? decl.Code : DerivedCode(files);
        // Comes after the loop because it needs the final sizes and digests. Writing it after the
        // bundles also means that a new version.json never names a bundle that has not been
        // written yet.
        var versionBytes = VersionJson(decl, files, code);
        var versionPath = Path.Combine(outRoot, VersionFile);
        bool versionChanged = !File.Exists(versionPath) || !File.ReadAllBytes(versionPath).AsSpan().SequenceEqual(versionBytes);
        if (versionChanged) WriteAtomically(versionPath, versionBytes);
        options.Progress?.WriteLine($"[{outputs.Count + 1}/{outputs.Count + 1}] {VersionFile}: {(versionChanged ? "written" : "up to date")} (code {code})");
        // Called on each build, also when version.json was left alone, because the signing key may
        // have been added or changed since the last run.
        ManifestSigning.Sign(versionPath, versionBytes, options.SigningKey, options.Progress);

        // Runs after the new version.json is in place, so files are deleted only once the
        // published list has stopped naming them. The names come from a file on disk, and
        // OutputPath throws for one that leads outside the output folder.
        foreach (var stale in cache.Keys.Where(k => !newCache.ContainsKey(k)))
        {
            var path = OutputPath(outRoot, stale);
            if (File.Exists(path))
            {
                File.Delete(path);
                options.Progress?.WriteLine($"removed {stale} (no longer declared)");
            }
        }
        // Saved after the writes and deletions. If a step before this fails, the old cache still
        // lists the stale files, and the next build tries again to remove them.
        WriteCache(outRoot, newCache);

        if (options.PackageFolder is { } package) LayOutPackage(Path.GetFullPath(package), outRoot, files, options.Progress);

        return new ContentBuildResult { Files = files, VersionJsonPath = versionPath, Code = code, Warnings = warnings };
    }

    // ---- inputs ----

    // The web folder's files, published under the folder's name; checked like every other name.
    private static List<(string Name, byte[] Bytes)> WebInputs(string source, ContentDeclaration decl, List<Output> outputs)
    {
        var result = new List<(string, byte[])>();
        if (decl.WebFolder.Length == 0) return result;
        var folder = Path.Combine(source, decl.WebFolder);
        if (!Directory.Exists(folder)) throw new ContentException($"{folder}: web folder not found");
        // Ignores case, so a page "Web/a.html" collides with a bundle "web/A.html": on a file
        // system that ignores case both would be the same file.
        var taken = outputs.Select(o => o.Name).ToHashSet(StringComparer.OrdinalIgnoreCase);
        foreach (var (full, rel) in FilesUnder(folder))
        {
            var ext = Path.GetExtension(rel).ToLowerInvariant();
            if (!s_webExtensions.Contains(ext))
                throw new ContentException($"{full}: a web folder cannot hold a \"{ext}\" file (known: {string.Join(", ", s_webExtensions)})");
            var name = decl.WebFolder + "/" + rel;
            if (ContentDeclaration.PublishedNameProblem(name) is { } problem)
                throw new ContentException($"{full}: \"{name}\" cannot be published: {problem}");
            if (!taken.Add(name)) throw new ContentException($"{full}: \"{name}\" is also the name of a bundle");
            result.Add((name, File.ReadAllBytes(full)));
        }
        return result;
    }

    /// <summary>
    /// Gives the files of one declared bundle, each with an asset type chosen by its extension.
    /// Skeleton folders are taken out first as units, then the remaining files are handled one by
    /// one. An unknown extension or a bundle without files is an error, so nothing is left out
    /// silently apart from hidden entries.
    /// </summary>
    private static IEnumerable<Input> BundleInputs(string source, BundleDeclaration b)
    {
        var folder = Path.Combine(source, b.Folder);
        if (!Directory.Exists(folder)) throw new ContentException($"{folder}: folder of bundle \"{b.Name}\" not found");
        var result = new List<Input>();
        var files = FilesUnder(folder).ToList();
        // A folder holding skeleton.json is one skeleton: its JSON and the pictures its regions come from.
        var skeletonFolders = files.Where(f => f.Relative == SkeletonFile || f.Relative.EndsWith("/" + SkeletonFile, StringComparison.Ordinal))
            .Select(f => f.Relative[..^SkeletonFile.Length]).ToList();
        // Each entry keeps its trailing slash: "heroes/knight/skeleton.json" gives
        // "heroes/knight/". The slash stops the prefix test from also taking files of
        // "heroes/knight2/". A skeleton.json at the top gives an empty entry, which has no folder
        // name to use as an asset name and is refused.
        foreach (var skel in skeletonFolders)
        {
            if (skel.Length == 0) throw new ContentException($"{folder}: {SkeletonFile} belongs in a folder named after the skeleton, not at the top of bundle \"{b.Name}\"");
            result.AddRange(SkeletonInputs(b, skel, files.Where(f => f.Relative.StartsWith(skel, StringComparison.Ordinal))));
        }
        foreach (var (full, rel) in files)
        {
            // These files were already added by SkeletonInputs. Without the skip, the skeleton's
            // JSON would be packed again as text and its pictures as separate textures.
            if (skeletonFolders.Exists(sf => sf.Length > 0 && rel.StartsWith(sf, StringComparison.Ordinal))) continue;
            string lower = rel.ToLowerInvariant();
            // Path.GetExtension sees only the last dot, so the double extension needs its own
            // test. "ui/login.template.json" then becomes the scene template "ui/login", not a
            // text asset named "ui/login.template".
            string? ext = lower.EndsWith(TemplateExtension, StringComparison.Ordinal) ? TemplateExtension : Path.GetExtension(lower);
            BundleAssetType type;
            if (ext == TemplateExtension) type = BundleAssetType.SceneTemplate;
            else if (s_imageExtensions.Contains(ext)) type = BundleAssetType.Texture;
            else if (s_soundExtensions.Contains(ext)) type = BundleAssetType.AudioClip;
            else if (s_textExtensions.Contains(ext)) type = BundleAssetType.Text;
            else throw new ContentException($"{full}: bundle \"{b.Name}\" cannot hold a \"{ext}\" file (known: {string.Join(", ", s_textExtensions.Concat(s_imageExtensions).Concat(s_soundExtensions).Append(TemplateExtension))})");
            // Cut from the original name and not from the lower-cased copy, so the asset keeps its
            // case: "Icons/Sword.PNG" becomes "Icons/Sword".
            string name = rel[..^ext.Length];
            result.Add(new Input { Path = full, Relative = rel, AssetName = name, Type = type, Bytes = File.ReadAllBytes(full) });
        }
        if (result.Count == 0) throw new ContentException($"{folder}: bundle \"{b.Name}\" has no files");
        return result;
    }

    // The skeleton's JSON as a skeleton input and each picture as an atlas input of the same asset name.
    private static IEnumerable<Input> SkeletonInputs(BundleDeclaration b, string folder, IEnumerable<(string Full, string Relative)> files)
    {
        // The asset name is the folder path inside the bundle, for example "heroes/knight" for
        // "heroes/knight/".
        string name = folder.TrimEnd('/');
        foreach (var (full, rel) in files)
        {
            if (rel == folder + SkeletonFile)
            {
                yield return new Input { Path = full, Relative = rel, AssetName = name, Type = BundleAssetType.Skeleton, Bytes = File.ReadAllBytes(full) };
                continue;
            }
            // Catches a skeleton file deeper down: for the folder "knight/", the file
            // "knight/arm/skeleton.json" leaves "arm/skeleton.json". Its pictures would otherwise
            // belong to two skeletons at once.
            if (rel[folder.Length..].EndsWith("/" + SkeletonFile, StringComparison.Ordinal))
                throw new ContentException($"{full}: skeleton folder \"{name}\" of bundle \"{b.Name}\" holds another skeleton folder");
            if (Path.GetExtension(rel).ToLowerInvariant() != ".png")
                throw new ContentException($"{full}: a skeleton folder holds its {SkeletonFile} and .png pictures only");
            yield return new Input { Path = full, Relative = rel, AssetName = name, Type = BundleAssetType.Atlas, Bytes = File.ReadAllBytes(full) };
        }
    }

    /// <summary>
    /// Reads one script folder into text inputs and adds each module to the shared dictionary.
    /// Names, duplicates and syntax are checked here, so a bad script is reported with its path
    /// before anything is written.
    /// </summary>
    private static IEnumerable<Input> ScriptInputs(string source, string folder, string bundle, Dictionary<string, string> modules, ScriptEnvironment compiler)
    {
        var root = Path.Combine(source, folder);
        var result = new List<Input>();
        foreach (var (full, rel) in FilesUnder(root))
        {
            if (!rel.EndsWith(".lua", StringComparison.Ordinal))
                throw new ContentException($"{full}: only .lua files belong in the script folder of {bundle}");
            // require 'ui.login' looks for the asset ui.login.lua: folders become dots.
            string module = rel[..^4].Replace('/', '.');
            // Because folders become dots, "ui/login.lua" and "ui.login.lua" both define the
            // module "ui.login". The dictionary therefore catches clashes within one folder as
            // well as between the two script bundles.
            if (modules.TryGetValue(module, out var first))
                throw new ContentException($"{full}: script module \"{module}\" is also defined by {first}; a module name must be unique across lua.ab and luadata.ab");
            modules[module] = full;
            var bytes = File.ReadAllBytes(full);
            // Editors and the path tools' exports may start a file with a byte-order mark, which Lua refuses.
            if (bytes.AsSpan().StartsWith("\uFEFF"u8)) bytes = bytes[3..];
            // The byte-order mark must be gone by now, or the compiler would reject a script that
            // is otherwise valid.
            CheckScriptSyntax(compiler, full, rel, bytes);
            result.Add(new Input { Path = full, Relative = rel, AssetName = module + ".lua", Type = BundleAssetType.Text, Bytes = bytes });
        }
        return result;
    }

    // A script that does not parse would fail only at require in the game: compiled here, never run.
    private static void CheckScriptSyntax(ScriptEnvironment compiler, string full, string rel, byte[] bytes)
    {
        // The leading "=" makes Lua use the rest of the chunk name as it stands in its messages,
        // without quoting it as source text.
        if (compiler.TryCompile(bytes, "=" + rel, out var error)) return;
        // Lua says "rel:line: message"; the message names the file on disk instead.
        var m = System.Text.RegularExpressions.Regex.Match(error, @"^.*?:(\d+): (.*)$", System.Text.RegularExpressions.RegexOptions.Singleline);
        throw m.Success
            ? new ContentException($"{full}:{m.Groups[1].Value}: script does not compile: {m.Groups[2].Value}")
            : new ContentException($"{full}: script does not compile: {error}");
    }

    // Every file below a folder with its '/'-separated relative name, in ordinal order; hidden entries are skipped.
    private static IEnumerable<(string Full, string Relative)> FilesUnder(string folder)
    {
        var list = new List<(string, string)>();
        foreach (var full in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(folder, full);
            if (Path.DirectorySeparatorChar != '/') rel = rel.Replace(Path.DirectorySeparatorChar, '/');
            // Tests each part of the path, so everything below a folder such as ".git" is skipped
            // as well as a single hidden file.
            if (rel.Split('/').Any(s => s.StartsWith('.'))) continue;
            var problem = BundleFormat.CheckRelativeName(rel);
            if (problem != null) throw new ContentException($"{full}: file name \"{rel}\" is not a safe relative name: {problem}");
            list.Add((full, rel));
        }
        // The order in which a file system lists files is not fixed. Without sorting, the same
        // source could give other fingerprints and other bundle bytes on another machine.
        list.Sort((a, b) => string.CompareOrdinal(a.Item2, b.Item2));
        return list;
    }

    // {"asset": name} in a template names an asset of its own bundle, or of exactly one other bundle,
    // which then becomes a direct dependency.
    private static void ResolveTemplateReferences(List<Output> bundles)
    {
        foreach (var o in bundles)
        {
            foreach (var input in o.Inputs.Where(i => i.Type == BundleAssetType.SceneTemplate))
            {
                JsonNode? root;
                try
                {
                    // Comments and trailing commas are allowed for this reading only. The template
                    // is packed with the text it has on disk.
                    root = JsonNode.Parse(input.Bytes, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                }
                catch (JsonException e)
                {
                    throw new ContentException($"{input.Path}:{ContentDeclaration.JsonPosition(e)}: scene template is not valid JSON: {ContentDeclaration.JsonReason(e)}", e);
                }
                foreach (var name in AssetReferences(root))
                {
                    // The template's own bundle wins, even when other bundles hold an asset of the
                    // same name. Names are compared without regard to case.
                    if (o.Inputs.Any(i => string.Equals(i.AssetName, name, StringComparison.OrdinalIgnoreCase))) continue;
                    var holders = bundles.Where(b => b != o && b.Inputs.Any(i => string.Equals(i.AssetName, name, StringComparison.OrdinalIgnoreCase))).ToList();
                    if (holders.Count == 0)
                        throw new ContentException($"{input.Path}: template of bundle \"{o.Name}\" references asset \"{name}\", which no bundle holds");
                    if (holders.Count > 1)
                        throw new ContentException($"{input.Path}: template references asset \"{name}\", which several bundles hold ({string.Join(", ", holders.Select(h => h.Name))})");
                    // Several references into the same bundle give one dependency. The list keeps
                    // the order in which bundles are first referenced, and the manifest repeats
                    // that order.
                    if (!o.Dependencies.Contains(holders[0].Name)) o.Dependencies.Add(holders[0].Name);
                }
            }
        }
    }

    // Each dependency cycle once, as the names along it (the first repeated at the end; a
    // bundle depending on itself is [a, a]).
    private static List<string[]> DependencyCycles(List<Output> bundles)
    {
        // Needs bundle names to be unique: ToDictionary throws on a repeated one.
        var byName = bundles.ToDictionary(b => b.Name, StringComparer.Ordinal);
        var cycles = new List<string[]>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var done = new HashSet<string>(StringComparer.Ordinal);
        // Holds the chain from the starting bundle down to the one being visited, not all bundles
        // seen so far. Meeting a name that is still on it is what reveals a cycle.
        var path = new List<string>();
        void Visit(string name)
        {
            path.Add(name);
            foreach (var dep in byName[name].Dependencies)
            {
                var at = path.IndexOf(dep);
                if (at >= 0)
                {
                    // With a -> b -> c and c depending on b, the path is a, b, c and b is found at
                    // index 1, which gives the cycle b, c, b. The bundle a only leads to the cycle
                    // and is left out.
                    var cycle = path.Skip(at).Append(dep).ToArray();
                    // The key is the sorted member names without the repeated one, "b" and "c" in
                    // that case, so the same ring entered at another bundle is not reported again.
                    if (seen.Add(string.Join("\n", cycle.Skip(1).Order(StringComparer.Ordinal)))) cycles.Add(cycle);
                }
                else if (!done.Contains(dep) && byName.ContainsKey(dep)) Visit(dep);
            }
            // Takes the bundle off the chain once its dependencies are walked. Otherwise two
            // bundles that merely share a dependency would look like a cycle.
            path.RemoveAt(path.Count - 1);
            done.Add(name);
        }
        foreach (var b in bundles)
            if (!done.Contains(b.Name)) Visit(b.Name);
        return cycles;
    }

    /// <summary>
    /// Walks the whole template and yields each referenced asset name as it is met, so the same
    /// name can come more than once. Null nodes and plain values give nothing.
    /// </summary>
    private static IEnumerable<string> AssetReferences(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject obj:
                // Counts as a reference only if the object has at most two members and "asset" is
                // a string. {"asset": "ui/icon"} does, with or without one more member, but an
                // object with three members or a numeric "asset" does not. Its children are
                // searched in either case.
                if (obj.Count <= 2 && obj["asset"] is JsonValue v && v.TryGetValue<string>(out var name)) yield return name;
                foreach (var (_, child) in obj)
                    foreach (var n in AssetReferences(child)) yield return n;
                break;
            case JsonArray arr:
                foreach (var child in arr)
                    foreach (var n in AssetReferences(child)) yield return n;
                break;
        }
    }

    // ---- outputs ----

    private static byte[] PackBundle(Output o)
    {
        // Assets are added in input order, which is sorted within each group, so the same inputs
        // are handed to the writer in the same order on each run.
        var w = new BundleWriter(o.Name);
        foreach (var i in o.Inputs)
        {
            switch (i.Type)
            {
                case BundleAssetType.Skeleton:
                    // Gathers the atlas inputs with the skeleton's asset name. Those have no case
                    // of their own in this switch and are packed only here. A picture is named
                    // relative to the skeleton folder without its extension:
                    // "heroes/knight/arm/hand.png" becomes "arm/hand".
                    SkeletonPacker.Pack(w, i.AssetName, i.Path, i.Bytes, o.Inputs.Where(a => a.Type == BundleAssetType.Atlas && a.AssetName == i.AssetName)
                        .Select(a => new SkeletonPacker.Picture(a.Relative[(i.AssetName.Length + 1)..^Path.GetExtension(a.Relative).Length], a.Path, a.Bytes)).ToList());
                    break;
                case BundleAssetType.Text: w.AddText(i.AssetName, i.Bytes); break;
                case BundleAssetType.AudioClip: w.AddAudioClip(i.AssetName, i.Bytes); break;
                case BundleAssetType.SceneTemplate: w.AddSceneTemplate(i.AssetName, Encoding.UTF8.GetString(i.Bytes)); break;
                case BundleAssetType.Texture:
                {
                    // The encoded bytes are stored as they are. The picture is decoded below only
                    // to learn its width and height for the sprite.
                    w.AddTexture(i.AssetName, i.Bytes);
                    // Every picture is also a sprite of the same name over the whole picture.
                    if (!ImageCodec.TryDecode(i.Bytes, out var image, out var error) || image is null)
                        throw new ContentException($"{i.Path}: picture cannot be decoded: {error}");
                    w.AddSprite(i.AssetName, new BundleSpriteData { Texture = i.AssetName, Width = image.Width, Height = image.Height });
                    break;
                }
            }
        }
        return w.ToArray();
    }

    /// <summary>Scripts travel scrambled: byte i holds the plain byte minus i, modulo 256.</summary>
    public static byte[] Scramble(byte[] bytes)
    {
        // Changes the given array in place and returns it, so the caller must not need the plain
        // bytes afterwards. The cast keeps the low eight bits: 10, 0, 1 becomes 10, 255, 255. The
        // byte at index 256 is left unchanged because 256 is 0 modulo 256.
        for (int i = 0; i < bytes.Length; i++) bytes[i] = (byte)(bytes[i] - i);
        return bytes;
    }

    /// <summary>
    /// Hashes what decides an output's bytes: the builder stamp, the bundle name, the optional
    /// extra text and, for each input in order, its names, type and content. The path on disk is
    /// left out, so moving the whole source folder does not cause a rebuild. Anything new that
    /// affects packing must be added here or raise the stamp.
    /// </summary>
    private static string Fingerprint(Output o, string? extra)
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        // The closing zero character keeps neighbouring strings apart: "ab" then "c" would
        // otherwise hash the same as "a" then "bc".
        void Add(string s) => h.AppendData(Encoding.UTF8.GetBytes(s + "\0"));
        Add(BuilderStamp);
        Add(o.Name);
        if (extra != null) Add(extra);
        foreach (var i in o.Inputs)
        {
            Add(i.Relative);
            Add(i.AssetName);
            Add(i.Type.ToString());
            // The content goes in as a digest of fixed length, so it needs no separator and cannot
            // run into the next input's name.
            h.AppendData(SHA256.HashData(i.Bytes));
        }
        return Convert.ToHexString(h.GetHashAndReset());
    }

    /// <summary>
    /// Upper-case hexadecimal. The same form is stored in the cache, where it is compared as text,
    /// and in version.json.
    /// </summary>
    public static string Md5(byte[] bytes) => Convert.ToHexString(MD5.HashData(bytes));

    public static string Sha256(byte[] bytes) => Convert.ToHexString(SHA256.HashData(bytes));

    /// <summary>
    /// Hashes one "name:md5" line per bundle and keeps the first eight digits in lower case. The
    /// code therefore changes when a bundle's content or name changes and stays the same for an
    /// identical build. Web pages are not among the files and do not affect it.
    /// </summary>
    private static string DerivedCode(IEnumerable<BuiltFile> files)
    {
        var sb = new StringBuilder();
        foreach (var f in files) sb.Append(f.Name).Append(':').Append(f.Md5).Append('\n');
        return Md5(Encoding.UTF8.GetBytes(sb.ToString()))[..8].ToLowerInvariant();
    }

    /// <summary>
    /// Writes the file list as parallel arrays: entry i of "file", "size", "md5" and "sha256"
    /// describes one bundle, and the arrays ending in "server" do the same for bundles fetched on
    /// demand. Filter and order must stay equal across a group, or digests would be matched with
    /// the wrong names.
    /// </summary>
    private static byte[] VersionJson(ContentDeclaration decl, List<BuiltFile> files, string code)
    {
        var start = files.Where(f => !f.OnDemand).ToList();
        var later = files.Where(f => f.OnDemand).ToList();
        var o = new JsonObject
        {
            ["server"] = new JsonArray(decl.Server.Select(s => (JsonNode)JsonValue.Create(s)!).ToArray()),
            ["file"] = new JsonArray(start.Select(f => (JsonNode)JsonValue.Create(f.Name)!).ToArray()),
            ["size"] = new JsonArray(start.Select(f => (JsonNode)JsonValue.Create(f.Size)!).ToArray()),
            ["md5"] = new JsonArray(start.Select(f => (JsonNode)JsonValue.Create(f.Md5)!).ToArray()),
            ["sha256"] = new JsonArray(start.Select(f => (JsonNode)JsonValue.Create(f.Sha256)!).ToArray()),
            ["fileserver"] = new JsonArray(later.Select(f => (JsonNode)JsonValue.Create(f.Name)!).ToArray()),
            ["sizeserver"] = new JsonArray(later.Select(f => (JsonNode)JsonValue.Create(f.Size)!).ToArray()),
            ["md5server"] = new JsonArray(later.Select(f => (JsonNode)JsonValue.Create(f.Md5)!).ToArray()),
            ["sha256server"] = new JsonArray(later.Select(f => (JsonNode)JsonValue.Create(f.Sha256)!).ToArray()),
            ["apk1"] = decl.Apk1,
            ["apk2"] = decl.Apk2,
            ["scode"] = decl.Scode,
            ["engine"] = decl.Engine,
            ["code"] = code,
        };
        // Nothing here depends on the time of the build, so an unchanged build gives the same
        // bytes and Build can leave the existing file alone. The relaxed encoder keeps characters
        // such as "&" and "+" readable instead of writing them as escapes.
        return Encoding.UTF8.GetBytes(o.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) + "\n");
    }

    /// <summary>
    /// Copies from the finished output folder, so it has to run after version.json and its
    /// signature are up to date. Bundles loaded at the start go to "datas" and on-demand ones to
    /// "Serverdatas", while version.json always goes to "datas". Web pages are not copied.
    /// </summary>
    private static void LayOutPackage(string package, string outRoot, List<BuiltFile> files, TextWriter? progress)
    {
        foreach (var f in files)
            CopyIfChanged(OutputPath(outRoot, f.Name), OutputPath(Path.Combine(package, f.OnDemand ? "Serverdatas" : "datas"), f.Name));
        CopyIfChanged(Path.Combine(outRoot, VersionFile), Path.Combine(package, "datas", VersionFile));
        var signature = Path.Combine(outRoot, ManifestSigning.SignatureFile);
        var packaged = Path.Combine(package, "datas", ManifestSigning.SignatureFile);
        // When the output folder has no signature, an earlier one in the package is deleted,
        // because it would belong to another version.json.
        if (File.Exists(signature)) CopyIfChanged(signature, packaged);
        else if (File.Exists(packaged)) File.Delete(packaged);
        progress?.WriteLine($"package assets laid out in {package}");
    }

    /// <summary>
    /// Compares whole contents and leaves an equal target untouched, so its modification time stays
    /// the same. A missing target folder is created by WriteAtomically.
    /// </summary>
    private static void CopyIfChanged(string from, string to)
    {
        var bytes = File.ReadAllBytes(from);
        if (File.Exists(to) && File.ReadAllBytes(to).AsSpan().SequenceEqual(bytes)) return;
        WriteAtomically(to, bytes);
    }

    // Names were checked as safe relative names; this keeps the promise should a check be missed.
    private static string OutputPath(string root, string name)
    {
        // GetFullPath resolves any ".." parts before the comparison. The root must already be a
        // full path, which Build sees to for both the output and the package folder.
        var full = Path.GetFullPath(Path.Combine(root, name));
        // The closing separator matters: without it "/out" would also accept "/out2/file".
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal)) throw new ContentException($"{name}: would be written outside {root}");
        return full;
    }

    /// <summary>
    /// Writes to a temporary file and then renames it over the target, so a reader finds either the
    /// old content or the complete new one. The temporary file is in the same folder because a move
    /// to another volume would be a copy and not a single step.
    /// </summary>
    internal static void WriteAtomically(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Beside the file, but not named after it: a name that fits the file system fits here too.
        var temp = Path.Combine(Path.GetDirectoryName(path)!, "." + Guid.NewGuid().ToString("N") + ".part");
        try
        {
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            // An IOException during the clean-up is ignored, so that the caller sees the error
            // that made the write fail.
            try { File.Delete(temp); } catch (IOException) { }
            throw;
        }
    }

    // ---- the build cache ----

    private sealed class CacheEntry
    {
        public string Fingerprint { get; set; } = "";
        public string Md5 { get; set; } = "";
        public string Sha256 { get; set; } = "";
        public int Size { get; set; }
    }

    /// <summary>
    /// A missing file, damaged JSON or a JSON null all give an empty cache, so each bundle counts
    /// as changed. Other errors, such as a file that cannot be read, are passed on and stop the
    /// build.
    /// </summary>
    private static Dictionary<string, CacheEntry> ReadCache(string outRoot)
    {
        var path = Path.Combine(outRoot, CacheFile);
        try
        {
            if (File.Exists(path))
                return JsonSerializer.Deserialize<Dictionary<string, CacheEntry>>(File.ReadAllBytes(path)) ?? new();
        }
        catch (JsonException)
        {
            // A damaged cache only costs a full rebuild.
        }
        return new Dictionary<string, CacheEntry>(StringComparer.Ordinal);
    }

    private static void WriteCache(string outRoot, Dictionary<string, CacheEntry> cache)
        => WriteAtomically(Path.Combine(outRoot, CacheFile), JsonSerializer.SerializeToUtf8Bytes(cache, new JsonSerializerOptions { WriteIndented = true }));
}
