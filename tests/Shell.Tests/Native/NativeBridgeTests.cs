/*
 * Drives JSON commands through VornBridge to the current NativeActivity: the text is parsed to a
 * name, arguments and a requested result type, matched against the signatures the host defined,
 * and the host's return value comes back to the caller. The recording host lets a test check both
 * the result and whether a call took place at all. The current activity and the engine world are
 * static state, set up before each test. The last test covers the opposite direction, messages
 * from the host to a scene object.
 */
using System.Text.Json;
using Corvane.Engine;
using Corvane.Shell.Loading;
using Corvane.Shell.Native;
using Corvane.Shell.Script;
using EngineWorld = Corvane.Engine.World;

namespace Corvane.Shell.Tests.Native;

public sealed class NativeBridgeTests : IDisposable
{
    // A host that records what it was called with.
    sealed class RecordingActivity : NativeActivity
    {
        public readonly List<(string Method, object?[] Args)> Calls = new();

        public RecordingActivity()
        {
            Define("getDeviceIds", NativeKind.Void, a => Record("getDeviceIds", a));
            // The unboxing needs a boxed double, which is how JSON numbers arrive: 3 comes in as
            // 3.0, and 9.0 is cast back so that the result is the int 9.
            Define("square", NativeKind.Int, a => { Record("square", a); return (int)((double)a[0]! * (double)a[0]!); }, NativeKind.Double);
            Define("echo", NativeKind.Text, a => { Record("echo", a); return (string?)a[0] + "!"; }, NativeKind.Text);
            Define("mixed", NativeKind.Void, a => Record("mixed", a), NativeKind.Bool, NativeKind.Text, NativeKind.Double);
            // Not recorded, so reading the channel code leaves Calls unchanged.
            Define("GetChannel", NativeKind.Text, _ => "1001");
        }

        /// <summary>
        /// Returning null lets the void methods use this as their whole body.
        /// </summary>
        object? Record(string m, object?[] a) { Calls.Add((m, a)); return null; }
    }

    readonly RecordingActivity host = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so the sink is already registered when
    /// the world is reset.
    /// </summary>
    readonly LogCapture log = new();

    public NativeBridgeTests()
    {
        EngineWorld.Reset();
        NativeActivity.currentActivity = host;
    }

    public void Dispose()
    {
        NativeActivity.currentActivity = null;
        log.Dispose();
    }

    /// <summary>
    /// A null method name means that no call is expected. The echo row asking for a float shows
    /// this: it yields null without reaching the host and without raising.
    /// </summary>
    [Theory]
    [InlineData("""{"cmd":"getDeviceIds"}""", "getDeviceIds", 0, null)]
    [InlineData("""{"cmd":"square","params":[3],"type":"int"}""", "square", 1, 9)]
    [InlineData("""{"cmd":"echo","params":["hi"],"type":"string"}""", "echo", 1, "hi!")]
    [InlineData("""{"cmd":"echo","params":["hi"],"type":"float"}""", null, 0, null)]
    [InlineData("""{"cmd":"getDeviceIds","params":null,"type":null}""", "getDeviceIds", 0, null)]
    public void Commands_call_the_named_method_with_the_requested_result(string json, string? called, int argc, object? result)
    {
        var bridge = VornBridge.GetInstance();
        Assert.Equal(result, bridge.VornCallNative(json));
        if (called is null) Assert.Empty(host.Calls);
        else
        {
            var call = Assert.Single(host.Calls);
            Assert.Equal(called, call.Method);
            Assert.Equal(argc, call.Args.Length);
        }
    }

    [Fact]
    public void Params_convert_by_json_kind_and_other_kinds_become_empty_arguments()
    {
        // Objects, arrays and nulls turn into null but keep their positions, so six parameters
        // still give six arguments.
        var cmd = NativeCommand.Parse("""{"cmd":"x","params":[true,"t",2.5,{"a":1},[1],null]}""");
        Assert.Equal(new object?[] { true, "t", 2.5, null, null, null }, cmd.Args);

        // An object in a text position is an empty reference: the signature still fits.
        VornBridge.GetInstance().VornCallNative("""{"cmd":"mixed","params":[false,{"k":1},1]}""");
        Assert.Equal(new object?[] { false, null, 1.0 }, Assert.Single(host.Calls).Args);
    }

    /// <summary>
    /// The rows differ in what fails to match: the name, the parameter kind (text for a double),
    /// the result kind (text for an int) and the parameter count (none for one).
    /// </summary>
    [Theory]
    [InlineData("""{"cmd":"nothere"}""")]
    [InlineData("""{"cmd":"square","params":["3"],"type":"int"}""")]
    [InlineData("""{"cmd":"square","params":[3],"type":"string"}""")]
    [InlineData("""{"cmd":"square","type":"int"}""")]
    public void An_unknown_method_or_a_mismatched_signature_raises(string json)
    {
        var e = Assert.Throws<NativeCallException>(() => VornBridge.GetInstance().VornCallNative(json));
        Assert.Contains("no method with name=", e.Message);
        // The mismatch is found before the host's method runs.
        Assert.Empty(host.Calls);
    }

    [Fact]
    public void Bad_json_raises_and_no_host_means_empty_results()
    {
        Assert.ThrowsAny<JsonException>(() => VornBridge.GetInstance().VornCallNative("{not json"));
        NativeActivity.currentActivity = null;
        EngineWorld.Reset();
        // The same command gives 9 while a host is set.
        Assert.Null(VornBridge.GetInstance().VornCallNative("""{"cmd":"square","params":[3],"type":"int"}"""));
        Assert.Equal("", LCC.GetQDCode());
        Assert.Contains("null:1111111", log.All);
        Assert.Equal("default", LCC.GetChannelName());
    }

    [Fact]
    public void The_ios_path_parses_but_never_calls()
    {
        // This command is valid and would reach the host through VornCallNative.
        Assert.Null(VornBridge.GetInstance().VornCallIOSNative("""{"cmd":"square","params":[3],"type":"int"}"""));
        Assert.Empty(host.Calls);
    }

    [Fact]
    public void Channel_code_and_call_native_log_their_lines()
    {
        Assert.Equal("1001", LCC.GetQDCode());
        Assert.Contains("GetChannel:1001", log.Infos);
        LCC.CallNative("""{"cmd":"getDeviceIds"}""");
        Assert.Contains(""" call android  function str  : {"cmd":"getDeviceIds"}""", log.Infos);
    }

    [Fact]
    public void The_bridge_object_persists_and_host_messages_arrive_on_the_frame()
    {
        var bridge = VornBridge.GetInstance();
        Assert.Same(bridge, VornBridge.GetInstance());
        Assert.Equal("VornBridge", bridge.SceneObject.Name);
        // The bridge has to outlive a scene load, since callers keep using the one instance.
        EngineWorld.Current.LoadScene();
        Assert.True(EngineObject.IsAlive(bridge));

        var got = new List<string>();
        var receiver = new SceneObject("Receiver").AddComponent<TextReceiver>();
        receiver.Got = got;
        // The target is found by the scene object's name and the method's name, so both strings
        // must match the receiver made above.
        HostMessages.Send("Receiver", nameof(TextReceiver.OnText), "one");
        HostMessages.Send("Receiver", nameof(TextReceiver.OnText), "two");
        Assert.Empty(got);
        // Sending only queues; the step delivers both messages in the order they were sent.
        EngineWorld.Current.Step(0.016f);
        Assert.Equal(["one", "two"], got);
    }

    public sealed class TextReceiver : Behaviour
    {
        public List<string> Got = new();
        public void OnText(string text) => Got.Add(text);
    }
}
