// Channel code and native commands for the boot host and the scripts.
using Corvane.Engine;

using Corvane.Shell.Native;

namespace Corvane.Shell.Script;

public static partial class LCC
{
    /// <summary>The distribution channel code from the host's "GetChannel"; empty when the host cannot tell. Never throws.</summary>
    public static string GetQDCode()
    {
        try
        {
            var activity = NativeActivity.currentActivity ?? throw new InvalidOperationException("no host activity");
            var v = (string?)activity.Call("GetChannel", NativeKind.Text) ?? "";
            Log.Info("GetChannel:" + v);
            return v;
        }
        catch (Exception)
        {
            Log.Info("null:1111111");
            return "";
        }
    }

    /// <summary>The host's "getMetaData" for "UG_CHANNEL_NAME"; "default" on any failure.</summary>
    public static string GetChannelName()
    {
        try
        {
            var activity = NativeActivity.currentActivity ?? throw new InvalidOperationException("no host activity");
            return (string?)activity.Call("getMetaData", NativeKind.Text, "UG_CHANNEL_NAME") ?? "default";
        }
        catch (Exception)
        {
            return "default";
        }
    }

    /// <summary>Hands a JSON command to the native host; errors of the bridge reach the caller.</summary>
    public static object? CallNative(string jsonStr)
    {
        Log.Info(" call android  function str  : " + jsonStr);
        return VornBridge.GetInstance().VornCallNative(jsonStr);
    }
}
