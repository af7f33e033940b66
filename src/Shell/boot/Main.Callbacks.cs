// The callback table: the global script functions the shell calls, read once at boot.
using Corvane.Engine;
using Corvane.Scripting;

using Corvane.Shell.Loading;

namespace Corvane.Shell.Boot;

/// <summary>
/// The boot host of the path tool wraps its script functions in startDelegate, updateDelegate and
/// FishGoPath as well, so a changed signature on those affects both hosts. A parameter list here
/// must agree with the type arguments given to Bind.
/// </summary>
public delegate void startDelegate();
public delegate void updateDelegate();
public delegate void FishGoPath(Transform transform, string json);
public delegate void socketStateDelegate(string state);
public delegate void reloginDelegate();
public delegate void DownLoadTimeOut();
public delegate void socketReciveDelegate(string json);
public delegate void enterHallDelegate();
public delegate void enterGameDelegate();
public delegate void startShootDelegate();
public delegate void stopShootDelegate();
public delegate void bulletHitDelegate(string json);
public delegate void platformDelegate(string content);
public delegate void onApplicationFocusDelegate(bool focus);
public delegate void onApplicationPauseDelegate(bool pause);
public delegate void NativeCallBack(string json);
public delegate void reportExceptionDelegate(string err, string stack);

public sealed partial class Main
{
    /// <summary>The seventeen script globals in binding order.</summary>
    public static readonly string[] CallbackGlobals =
    [
        "start", "update", "fishGoPathEditor", "socketState", "relogin", "DownLoadTimeOut",
        "socketReceive", "enterHall", "enterGame", "startShoot", "stopShoot", "bulletHit",
        "platformReceive", "onApplicationFocus", "onApplicationPause", "nativeCallBack", "ReportException",
    ];

    /// <summary>
    /// Each global is looked up in env at this moment, so the entry module that defines them must
    /// have run first; Boot keeps that order. A global that GetAction does not find leaves its
    /// field null, so test a callback for null before invoking it.
    /// </summary>
    void BindCallbacks(ScriptEnvironment env)
    {
        startCB = Bind(env, "start", a => new startDelegate(a));
        updateCB = Bind(env, "update", a => new updateDelegate(a));
        // The type arguments are the script function's parameters in order, then the delegate
        // type: here a Transform and a string, hence GetAction<Transform, string>.
        fishGoPath = Bind<Transform, string, FishGoPath>(env, "fishGoPathEditor", a => new FishGoPath(a));
        socketStateCB = Bind<string, socketStateDelegate>(env, "socketState", a => new socketStateDelegate(a));
        reloginCB = Bind(env, "relogin", a => new reloginDelegate(a));
        // Field and global names differ for several entries, so trace a call by the string:
        // DownLoadTimeOut lands in timeoutFun, platformReceive in platformCB.
        timeoutFun = Bind(env, "DownLoadTimeOut", a => new DownLoadTimeOut(a));
        socketReciveCB = Bind<string, socketReciveDelegate>(env, "socketReceive", a => new socketReciveDelegate(a));
        enterHallCB = Bind(env, "enterHall", a => new enterHallDelegate(a));
        enterGameCB = Bind(env, "enterGame", a => new enterGameDelegate(a));
        startShootCB = Bind(env, "startShoot", a => new startShootDelegate(a));
        stopShootCB = Bind(env, "stopShoot", a => new stopShootDelegate(a));
        bulletHitCB = Bind<string, bulletHitDelegate>(env, "bulletHit", a => new bulletHitDelegate(a));
        platformCB = Bind<string, platformDelegate>(env, "platformReceive", a => new platformDelegate(a));
        focusCB = Bind<bool, onApplicationFocusDelegate>(env, "onApplicationFocus", a => new onApplicationFocusDelegate(a));
        pauseCB = Bind<bool, onApplicationPauseDelegate>(env, "onApplicationPause", a => new onApplicationPauseDelegate(a));
        nativeCallBack = Bind<string, NativeCallBack>(env, "nativeCallBack", a => new NativeCallBack(a));
        reportException = Bind<string, string, reportExceptionDelegate>(env, "ReportException", a => new reportExceptionDelegate(a));
    }

    /// <summary>
    /// Wraps the plain Action from the environment in the named delegate type; make runs only when
    /// GetAction gave one, so a missing global becomes null.
    /// </summary>
    static TD? Bind<TD>(ScriptEnvironment env, string name, Func<Action, TD> make) where TD : Delegate
        => env.GetAction(name) is { } a ? make(a) : null;

    /// <summary>
    /// The lambda alone cannot tell the compiler T1, so callers name both type arguments, unlike
    /// the form without parameters.
    /// </summary>
    static TD? Bind<T1, TD>(ScriptEnvironment env, string name, Func<Action<T1>, TD> make) where TD : Delegate
        => env.GetAction<T1>(name) is { } a ? make(a) : null;

    static TD? Bind<T1, T2, TD>(ScriptEnvironment env, string name, Func<Action<T1, T2>, TD> make) where TD : Delegate
        => env.GetAction<T1, T2>(name) is { } a ? make(a) : null;
}
