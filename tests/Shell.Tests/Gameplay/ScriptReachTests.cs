/*
 * Builds a camera rig and a hero in C#, lets one script work their components through the
 * bindings, and then checks what the script read and what it left set. Results come back through
 * script globals such as shake and angle, since the script's locals end with the run. The
 * environment must be configured before the script runs.
 */
using Corvane.Engine;
using Corvane.Scripting;
using Corvane.Shell.Gameplay;
using Corvane.Shell.Script;

namespace Corvane.Shell.Tests.Gameplay;

// What a game's scripts do with the movement, camera and shadow components through the bindings.
public sealed class ScriptReachTests : GameplayWorld
{
    [Fact]
    public void Scripts_steer_the_movement_and_camera_components()
    {
        var rig = new SceneObject("CameraRig");
        var camObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObject.Transform.SetParent(rig.Transform, false);
        var cam = camObject.AddComponent<Camera>();
        cam.Orthographic = true;
        rig.AddComponent<CameraControl>();
        var hero = new SceneObject("hero");
        hero.AddComponent<dmove>();
        hero.AddComponent<dirmove>();
        hero.AddComponent<follow>();

        var errors = new List<ScriptError>();
        // Errors are collected so that a failed run can show them in the assertion's message.
        using var env = new ScriptEnvironment { ErrorHook = errors.Add };
        ShellScripting.Configure(env);
        env.SetGlobal("hero", hero);
        Assert.True(env.Run("""
            local rig = CameraControl.instance
            rig:CameraShake(4)
            shake = rig.camShakeMagnitude
            size = CameraControl.GetMainCamera().OrthographicSize
            rig.trackSpeed = 3
            local d = hero:GetComponent(dirmove)
            angle = d:CalculaAngle(0.5, 0.5)
            d.type = 2
            local m = hero:GetComponent(dmove)
            m:Move(Vector2(1, 0), false)
            speed = m:GetVelocity()
            hero:GetComponent(follow).follower = hero.Transform
            """), string.Join("\n", errors));
        // A shake of 4 is stored as a magnitude of 2, half of what was passed.
        Assert.Equal(2.0, env.GetGlobal("shake").AsNumber(), 5);
        Assert.Equal(6.4, env.GetGlobal("size").AsNumber(), 4);
        // Upper half of the stick: 90 + 0.5 × 90.
        Assert.Equal(135.0, env.GetGlobal("angle").AsNumber(), 4);
        // No frame is stepped here, so Move itself must have raised the speed.
        Assert.True(env.GetGlobal("speed").AsNumber() > 0);
        Assert.Equal(3f, rig.GetComponent<CameraControl>()!.trackSpeed);
        Assert.Equal(2, hero.GetComponent<dirmove>()!.type);
        Assert.Same(hero.Transform, hero.GetComponent<follow>()!.follower);
    }
}
