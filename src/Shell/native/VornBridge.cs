// The bridge to the native host: scripts call a host method by name with a JSON command,
// and the host calls back into the scripts through "NativeCallBack" on this object.
using System.Text.Json;
using Corvane.Engine;

using Corvane.Shell.Boot;
using Corvane.Shell.Loading;

namespace Corvane.Shell.Native;

public sealed class VornBridge : Behaviour
{
    public const string ObjectName = "VornBridge";

    public static VornBridge? Instance { get; private set; }

    /// <summary>The host activity, read once at creation; null where there is no host.</summary>
    public NativeActivity? jo;

    static VornBridge()
    {
        Corvane.Engine.World.ResetHooks += static () => Instance = null;
    }

    public static VornBridge GetInstance()
    {
        if (Instance is not null && IsAlive(Instance)) return Instance;
        var go = new SceneObject(ObjectName);
        return go.AddComponent<VornBridge>();
    }

    protected override void Awake()
    {
        Instance = this;
        DontDestroyOnLoad(SceneObject);
        jo = NativeActivity.currentActivity;
        HostMessages.EnsureInstalled();
    }

    /// <summary>Runs a native command on the host (the same path on every platform).</summary>
    public object? VornCallNative(string jsonStr) => VornCallAndroidNative(jsonStr);

    /// <summary>Parses the command and calls the host method; returns null, a text or an int.</summary>
    /// <exception cref="JsonException">The command is not valid JSON.</exception>
    /// <exception cref="NativeCallException">The host has no method of that name and signature.</exception>
    public object? VornCallAndroidNative(string jsonStr)
    {
        var cmd = NativeCommand.Parse(jsonStr);
        if (jo is null) return null;
        return cmd.Type switch
        {
            "" => jo.Call(cmd.Method, NativeKind.Void, cmd.Args),
            "string" => jo.Call(cmd.Method, NativeKind.Text, cmd.Args),
            "int" => jo.Call(cmd.Method, NativeKind.Int, cmd.Args),
            _ => null,
        };
    }

    /// <summary>Parses the command and reads its method name; there is no call on this platform.</summary>
    public object? VornCallIOSNative(string jsonStr)
    {
        _ = NativeCommand.Parse(jsonStr).Method;
        return null;
    }

    /// <summary>Entry point for the host: hands the text unchanged to the scripts' "nativeCallBack".</summary>
    public void NativeCallBack(string jsonStr)
    {
        var cb = Main.Instance?.nativeCallBack
            ?? throw new InvalidOperationException("native callback before the scripts bound \"nativeCallBack\"; text lost");
        cb(jsonStr);
    }
}

/// <summary>A parsed native command: {"cmd": name, "params": [...], "type": "" | "string" | "int"}.</summary>
public readonly record struct NativeCommand(string Method, object?[] Args, string Type)
{
    public static NativeCommand Parse(string jsonStr)
    {
        using var doc = JsonDocument.Parse(jsonStr);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new JsonException("native command is not a JSON object: " + jsonStr);
        if (!root.TryGetProperty("cmd", out var cmdEl) || cmdEl.ValueKind != JsonValueKind.String)
            throw new JsonException("native command has no \"cmd\" text: " + jsonStr);

        object?[] args = [];
        if (root.TryGetProperty("params", out var p) && p.ValueKind != JsonValueKind.Null)
        {
            if (p.ValueKind != JsonValueKind.Array)
                throw new JsonException("native command \"params\" is not an array: " + jsonStr);
            args = new object?[p.GetArrayLength()];
            var i = 0;
            foreach (var e in p.EnumerateArray())
            {
                args[i++] = e.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    JsonValueKind.String => e.GetString(),
                    JsonValueKind.Number => e.GetDouble(),
                    _ => null,
                };
            }
        }

        var type = "";
        if (root.TryGetProperty("type", out var t) && t.ValueKind != JsonValueKind.Null)
        {
            if (t.ValueKind != JsonValueKind.String)
                throw new JsonException("native command \"type\" is not a text: " + jsonStr);
            type = t.GetString()!;
        }
        return new NativeCommand(cmdEl.GetString()!, args, type);
    }
}
