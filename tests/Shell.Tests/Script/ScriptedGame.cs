using Corvane.Engine;
using Corvane.Scripting;

using Corvane.Shell.Boot;
using Corvane.Shell.Tests.Boot;

namespace Corvane.Shell.Tests.Script;

/// <summary>
/// The boot host started with a given "main" module (agreement accepted), so the scripts run
/// exactly as in the game: callbacks bound, "start" called, "update" every frame.
/// </summary>
public sealed class ScriptedGame : IDisposable
{
    public readonly BootWorld World = new();
    public Main Main = null!;

    public ScriptedGame(string mainScript, int frames = 3)
    {
        Preferences.SetInt(Main.AgreementPreference, 1);
        Boot(mainScript, frames);
    }

    public void Boot(string mainScript, int frames = 3)
    {
        (Main, _) = World.Host((_, c) => c.With("main", mainScript));
        World.Frames(frames);
        Assert.True(Main.Instance == Main, "the scripts did not boot: " + string.Join("\n", World.Log.Errors));
    }

    public ScriptEnvironment Env => Main.luaMainEnv!;

    public ScriptValue Eval(string code) => Env.Evaluate(code);

    public void Run(string code) => Assert.True(Env.Run(code), string.Join("\n", World.Log.Errors));

    public void Frames(int count, float delta = 0.02f) => World.Frames(count, delta);

    public IEnumerable<string> Errors => World.Log.Errors;

    public void Dispose() => World.Dispose();
}
