/*
 * Starts a scripted game for each test, runs script text in it, and checks the outcome from both
 * sides: engine objects are read in C#, script values through Eval. Globals set by one Run are
 * still there for later Run and Eval calls, which the first test needs for hero and ai.
 */
using Corvane.Engine;

using Corvane.Shell.Gameplay;
using Corvane.Shell.Tests.Script;

namespace Corvane.Shell.Tests.Gameplay;

// The navigation and joystick calls as the game's scripts make them, through the generated bindings.
public sealed class NavigationScriptTests : IDisposable
{
    readonly ScriptedGame _game = new("function start() end function update() end");

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Scripts_lay_the_grid_send_an_agent_and_read_its_movement()
    {
        var finder = new SceneObject("A*").AddComponent<Pathfinder>();
        finder.AddGraph(new GridGraph("Ground", Vector3.Zero, 4, 4, 1f));
        finder.AddGraph(new GridGraph("Air", Vector3.Zero, 4, 4, 1f));
        _game.Run("""
            LCC.ScanNavMesh(0, 0, 0, 1, 20, 20)
            hero = SceneObject('hero')
            ai = EntityAI.GetEntityAI(hero)
            ai:SetTraversableGraphs('Air')
            ai:SetDestination(4, 0, 0)
            """);
        // The agent moves only while frames pass; its goal lies at +x, so the last step it reports
        // must be positive there.
        _game.Frames(5);
        var hero = SceneObject.Find("hero")!;
        var ai = hero.GetComponent<EntityAI>()!;
        Assert.Equal(finder.FindGraph("Air")!.Mask, ai.Seeker.GraphMask);
        Assert.Equal(new Vector3(4, 0, 0), ai.Destination);
        Assert.True(_game.Eval("return ai.lastDeltaPos.X").AsNumber() > 0);
        // Passes the destination as a vector this time, then overrides it: the target stands at
        // the origin, so a zero destination shows that the last call won.
        _game.Run("ai:SetDestination(Vector3(-4, 0, 0)) target = SceneObject('target') LCC.SetAITarget(hero.Transform, target.Transform)");
        Assert.Equal(Vector3.Zero, ai.Destination);
        Assert.Empty(_game.Errors);
    }

    [Fact]
    public void Scripts_switch_the_joystick_and_ask_touchUI_without_one_in_the_scene()
    {
        _game.Run("""
            JoystickInput.SwitchOn()
            on = JoystickInput.IsActivated()
            over = LCC.touchUI()
            d = JoystickInput.GetDeflection()
            n = Gestures.Count
            """);
        // With no joystick in the scene, SwitchOn has nothing to switch and the state stays off,
        // without an error.
        Assert.False(_game.Eval("return on").AsBoolean());
        Assert.False(_game.Eval("return over").AsBoolean());
        Assert.Equal(0, _game.Eval("return d.X + n").AsNumber());
    }
}
