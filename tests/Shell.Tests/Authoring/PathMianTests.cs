/*
 * Boots the reduced PathMian host with small Lua scripts and checks what it starts, what it leaves
 * out and how path previews reach the script. Boot assembles host and resource check on an
 * inactive object, activates it and runs a few frames; the tests then look into the host's Lua
 * environment. RecordingCheck stands in for the real resource check, serving scripts from memory
 * and noting the debug flag it was given.
 */
using System.Collections;
using Corvane.Engine;
using Corvane.Shell.Authoring;
using Corvane.Shell.Boot;
using Corvane.Shell.HotUpdate;
using Corvane.Shell.Tests.Boot;

namespace Corvane.Shell.Tests.Authoring;

public sealed class PathMianTests : IDisposable
{
    readonly BootWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>A check that records the debug flag it was run with.</summary>
    public sealed class RecordingCheck : Behaviour, IResourceCheck
    {
        /// <summary>
        /// File names mapped to script bytes. It must be filled before the object is activated,
        /// because the boot reads its scripts from here.
        /// </summary>
        public Dictionary<string, byte[]> Scripts = new(StringComparer.Ordinal);
        /// <summary>
        /// Stays null until ResourceCheck runs, which keeps "not run" apart from "run with false".
        /// </summary>
        public bool? Debug;
        public bool breakInitGame => false;
        public IReadOnlyDictionary<string, byte[]> GetLuaFileData() => Scripts;

        public IEnumerator ResourceCheck(Text? text, Slider? bar, bool debug)
        {
            Debug = debug;
            // Ends after one yield, so the boot still has to wait for a coroutine but nothing is
            // downloaded.
            yield return null;
        }
    }

    (PathMian Host, RecordingCheck Check) Boot(string pathMain)
    {
        // The flag is static and may be left over from another test. Starting from false shows
        // that the host itself asks for debug content.
        CheckResource.debugMode = false;
        var go = new SceneObject("PathMian");
        // Components on an inactive object do not start, which leaves time to add the script
        // before the host looks for it.
        go.SetActive(false);
        var check = go.AddComponent<RecordingCheck>();
        check.Scripts["PathMain.lua"] = System.Text.Encoding.UTF8.GetBytes(pathMain);
        var host = go.AddComponent<PathMian>();
        go.SetActive(true);
        _world.Frames(3);
        return (host, check);
    }

    [Fact]
    public void Reduced_boot_runs_PathMain_on_the_debug_content_and_hands_previews_to_it()
    {
        var (host, check) = Boot("""
            frames, got = 0, nil
            function start() started = true end
            function update() frames = frames + 1 end
            function fishGoPathEditor(t, json) got = { t = t, json = json } end
            """);
        Assert.True(check.Debug);
        Assert.Same(host, PathMian.Instance);
        // The host logs False for this script, which has an update function, and True in the other
        // test, whose script has none.
        Assert.Contains("False", _world.Log.Infos);
        // Never the agreement (it was never accepted here), never a game-server session.
        Assert.Null(_world.Canvas.GetComponentInChildren<Agreement>(includeInactive: true));
        Assert.Null(SceneObject.Find("NetworkService"));
        var env = host.luaMainEnv!;
        Assert.True(env.Evaluate("return started").AsBoolean());
        long before = env.Evaluate("return frames").AsInteger();
        _world.Frames(4);
        // Four frames give exactly four more calls, so update runs once a frame.
        Assert.Equal(before + 4, env.Evaluate("return frames").AsInteger());

        // The preview of an authored path reaches "fishGoPathEditor" with its record.
        var path = new SceneObject("21").AddComponent<PathEdiorInfo>();
        foreach (var (pos, time) in new[] { (Vector3.Zero, 0.0), (new Vector3(0, 0, 2), 1.5) })
        {
            var p = new SceneObject("wp");
            p.Transform.Position = pos;
            p.AddComponent<PathEditorPoint>().Arrivetime = time;
            // The list order is the order of travel; each point's position and time end up at the
            // same index of wayPos and pointInfo.
            path.wayPointList.Add(p.Transform);
        }
        var preview = new SceneObject("preview");
        preview.AddComponent<PathShowEditor>().info = path;
        _world.Frames(1);
        Assert.Same(preview.Transform, env.Evaluate("return got.t").AsObject());
        // The record carries pathID 11 although the path object is named 21, and totalTime 0
        // although the points add up to 1.5, so a preview script cannot rely on either.
        Assert.Equal("{\"pathID\":11,\"pointInfo\":[{\"Arrivetime\":0},{\"Arrivetime\":1.5}],\"totalTime\":0,\"aboutBoss\":false,\"wayPos\":[{\"x\":0,\"y\":0,\"z\":0},{\"x\":0,\"y\":0,\"z\":2}]}",
            env.Evaluate("return got.json").AsString());

        // A second host goes away.
        var second = new SceneObject("second");
        // The host keeps a single instance: the newcomer's whole object is destroyed within a
        // frame and the first stays in place.
        second.AddComponent<PathMian>();
        _world.Frames(1);
        Assert.True(second.IsDestroyed);
        Assert.Same(host, PathMian.Instance);
    }

    [Fact]
    public void Scripts_without_update_still_start()
    {
        var (host, _) = Boot("function start() started = true end");
        Assert.Contains("True", _world.Log.Infos);
        Assert.True(host.luaMainEnv!.Evaluate("return started").AsBoolean());
        _world.Frames(3);
        // A missing update function must not raise an error on each frame.
        Assert.Empty(_world.Log.Errors);
    }
}
