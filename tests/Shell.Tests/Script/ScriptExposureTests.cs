/*
 * Runs script source in a bare ScriptEnvironment, without the boot host, and checks from C# what
 * it did to the engine world. The constructor resets the world before it configures the
 * environment, and xunit builds a new instance for each test, so no test sees another's objects.
 * Script errors collect through the error hook and become the failure message when a chunk does
 * not run. Results come back through script globals, evaluated expressions and SceneObject.Find.
 */
using Corvane.Engine;
using Corvane.Scripting;
using Corvane.Shell.Script;
using EngineWorld = Corvane.Engine.World;

namespace Corvane.Shell.Tests.Script;

// The engine types as the scripts meet them: created, placed, wired to callbacks and destroyed.
public sealed class ScriptExposureTests : IDisposable
{
    private readonly ScriptEnvironment _env;
    private readonly List<ScriptError> _errors = [];

    public ScriptExposureTests()
    {
        EngineWorld.Reset();
        _env = new ScriptEnvironment { ErrorHook = _errors.Add };
        ShellScripting.Configure(_env);
    }

    public void Dispose() => _env.Dispose();

    [Fact]
    public void Scripts_build_scene_objects_and_move_them()
    {
        Assert.True(_env.Run("""
            hero = SceneObject.New('hero')
            child = SceneObject('child', Text)
            child.Transform:SetParent(hero.Transform)
            hero.Transform.Position = Vector3.New(1, 2, 3)
            label = child:GetComponent(Text)
            label.Content = '你好'
            pos = child.Transform.Position
            moved = pos + Vector3.One * 2
            """), string.Join("\n", _errors));
        var hero = SceneObject.Find("hero");
        Assert.NotNull(hero);
        var child = hero.Transform.GetChild(0).SceneObject;
        Assert.Equal("你好", child.GetComponent<Text>()!.Content);
        // The child was parented while both stood at the origin, so it follows the hero to (1, 2,
        // 3); moved adds (1, 1, 1) * 2 to that.
        Assert.Equal(new Vector3(1, 2, 3), (Vector3)_env.GetGlobal("pos").AsObject());
        Assert.Equal(new Vector3(3, 4, 5), (Vector3)_env.GetGlobal("moved").AsObject());
        Assert.True(_env.Evaluate("return hero.Transform == child.Transform.Parent").AsBoolean());
    }

    [Fact]
    public void A_button_calls_a_script_listener_and_a_destroyed_object_reads_as_nil()
    {
        Assert.True(_env.Run("""
            clicks = 0
            go = SceneObject('ok', Button)
            button = go:GetComponent(Button)
            button.OnClick:AddListener(function() clicks = clicks + 1 end)
            """), string.Join("\n", _errors));
        var button = SceneObject.Find("ok")!.GetComponent<Button>()!;
        button.Press();
        button.Press();
        Assert.Equal(2, _env.GetGlobal("clicks").AsInteger());

        Assert.True(_env.Run("""
            values = {}
            slider = SceneObject('s', Slider):GetComponent(Slider)
            slider.OnValueChanged:AddListener(function(v) values[#values + 1] = v end)
            slider.Value = 0.25
            """), string.Join("\n", _errors));
        // Script arrays count from 1, so this is the first value the listener heard.
        Assert.Equal(0.25, _env.Evaluate("return values[1]").AsNumber(), 5);

        _env.Run("SceneObject.Destroy(go)");
        // The world is stepped once between the destruction and the checks. The global go is never
        // cleared by the script, yet it prints as 'null' and reads as Nil from C#.
        EngineWorld.Current.Step(0.02f);
        Assert.True(_env.Evaluate("return SceneObject.Find('ok') == nil and tostring(go) == 'null'").AsBoolean());
        Assert.Equal(ScriptValueKind.Nil, _env.GetGlobal("go").Kind);
    }
}
