/*
 * Checks how LuaEntity, a component that passes engine events on to Lua functions stored under
 * event names, behaves over an object's life. The scripts register functions that append words to
 * a shared log, and the tests compare the joined log, so both the order and the number of calls
 * count. Events come from stepping frames, from switching objects on and off and from moving
 * colliders. One test skips the log and uses plain counters, since it is about errors.
 */
using Corvane.Engine;

using Corvane.Shell.Script;

namespace Corvane.Shell.Tests.Script;

public sealed class LuaEntityTests : IDisposable
{
    /// <summary>
    /// The update function hands over to a global onUpdate when there is one, so a test can run
    /// code inside a frame, not only between frames.
    /// </summary>
    const string Main = """
        log = {}
        function note(s) log[#log + 1] = s end
        function joined() return table.concat(log, ',') end
        function start() end
        function update() if onUpdate then onUpdate() end end
        """;

    readonly ScriptedGame game = new(Main);

    public void Dispose() => game.Dispose();

    string Log() => game.Eval("return joined()").ToString();

    [Fact]
    public void Registrations_replace_by_exact_key_and_removal_inside_Update_stops_the_next_frame()
    {
        // The second "Update" function takes the place of the first, so "first" must not show up.
        // The log holds "start" and one "u" after the first frame; the second "u" makes three
        // entries and the function removes itself, leaving the other three frames silent.
        game.Run("""
            go = SceneObject('hero')
            e = LuaEntity.GetLuaEntity(go)
            same = LuaEntity.GetLuaEntity(go) == e
            e:AddMonoCallBack('Awake', function() note('awake') end)
            e:AddMonoCallBack('Start', function() note('start') end)
            e:AddMonoCallBack('Update', function() note('first') end)
            e:AddMonoCallBack('Update', function()
              note('u')
              if #log == 3 then e:RemoveMonoCallBack('Update') end
            end)
            e:AddMonoCallBack('update', function() note('lower') end)
            e:AddMonoCallBack('LateUpdate', nil)
            e:AddMonoCallBack('OnEnable', function() note('enable') end)
            e:AddMonoCallBack('OnDestroy', function() note('destroy') end)
            e:RemoveMonoCallBack('never registered')
            """);
        var go = SceneObject.Find("hero")!;
        Assert.Single(go.GetComponents<LuaEntity>());
        Assert.True(game.Eval("return same").AsBoolean());

        game.Frames(5);
        // Awake had fired before the registration; "update" is another key; the empty function is skipped.
        Assert.Equal("start,u,u", Log());

        // The entity was already enabled when OnEnable was registered, so the object is switched
        // off and on to bring about an enabling the script can see. There is no OnDisable
        // function, so switching off adds nothing to the log.
        go.SetActive(false);
        go.SetActive(true);
        EngineObject.Destroy(go);
        game.Frames(1);
        Assert.Equal("start,u,u,enable,destroy", Log());
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_failing_function_is_reported_and_the_next_events_are_dispatched_as_usual()
    {
        // The counter goes up before the error is raised, so it shows that the failing function is
        // still called in later frames.
        game.Run("""
            e = LuaEntity.GetLuaEntity(SceneObject('flaky'))
            fixed, late = 0, 0
            e:AddMonoCallBack('FixedUpdate', function() fixed = fixed + 1; error('fixed went wrong') end)
            e:AddMonoCallBack('LateUpdate', function() late = late + 1 end)
            """);
        game.Frames(3);
        // Three frames bring three fixed steps, three late updates and three reported errors: a
        // failure neither unregisters the function nor holds up the other one.
        Assert.Equal(3, game.Eval("return fixed").AsInteger());
        Assert.Equal(3, game.Eval("return late").AsInteger());
        Assert.Equal(3, game.Errors.Count(e => e.Contains("fixed went wrong")));

        game.Run("e:ClearMonoCallBack()");
        game.Frames(2);
        Assert.Equal(3, game.Eval("return late").AsInteger());
        Assert.Equal(0, game.Eval("local n = 0 for _ in pairs(e.LuaFuncMap) do n = n + 1 end return n").AsInteger());
    }

    [Fact]
    public void A_whole_map_assigned_from_the_script_is_dispatched_and_Start_comes_before_the_first_Update()
    {
        // The entity is made inside a running update, and the flag spawned keeps later frames from
        // making another. The assigned table replaces the whole map at once, with no call to
        // AddMonoCallBack.
        game.Run("""
            spawned = false
            function onUpdate()
              if spawned then return end
              spawned = true
              local e = LuaEntity.GetLuaEntity(SceneObject('late'))
              e.LuaFuncMap = { Start = function() note('start') end, Update = function() note('u') end }
            end
            """);
        game.Frames(3);
        // Three frames give two updates: the frame that creates the entity does not update it yet,
        // and Start comes ahead of the first "u".
        Assert.Equal("start,u,u", Log());
        var entity = SceneObject.Find("late")!.GetComponent<LuaEntity>()!;
        entity.Enabled = false;
        game.Frames(2);
        Assert.Equal("start,u,u", Log());
        entity.Enabled = true;
        // The entity is enabled again but its function is gone from the map, so the log must stay
        // as it was for this second reason.
        entity.LuaFuncMap.Remove("Update");
        game.Frames(2);
        Assert.Equal("start,u,u", Log());
    }

    [Fact]
    public void Contacts_reach_the_script_as_the_other_collider_and_the_collision_record()
    {
        // Two pairs are kept apart by x: the trigger bullet and its target at 0, the solid ball
        // and its wall at 10. Both boxes are centred on z = 2, so their near faces are at 1.5.
        game.Run("""
            bullet = SceneObject('bullet', SphereCollider, Rigidbody)
            bullet:GetComponent(SphereCollider).IsTrigger = true
            bullet:GetComponent(Rigidbody).IsKinematic = true
            local t = LuaEntity.GetLuaEntity(bullet)
            t:AddMonoCallBack('OnTriggerEnter', function(other) note('enter:' .. other.Name .. ':' .. tostring(other.IsTrigger)) end)
            t:AddMonoCallBack('OnTriggerStay', function(other) note('stay:' .. other.Name) end)
            t:AddMonoCallBack('OnTriggerExit', function(other) note('exit:' .. other.Name) end)

            wall = SceneObject('wall', BoxCollider)
            wall.Transform.Position = Vector3.New(10, 0, 2)
            ball = SceneObject('ball', SphereCollider, Rigidbody)
            ball.Transform.Position = Vector3.New(10, 0, 0)
            local b = LuaEntity.GetLuaEntity(ball)
            b:AddMonoCallBack('OnCollisionEnter', function(c)
              note('hit:' .. c.Collider.Name .. ':' .. c.ContactCount .. ':' .. c.Transform.Position.X)
            end)
            b:AddMonoCallBack('OnCollisionExit', function(c) note('left:' .. c.SceneObject.Name .. ':' .. c.ContactCount) end)

            target = SceneObject('target', BoxCollider)
            target.Transform.Position = Vector3.New(0, 0, 2)
            """);
        // Nothing touches in this frame, so the contacts that follow are new ones.
        game.Frames(1);
        var bullet = SceneObject.Find("bullet")!;
        var ball = SceneObject.Find("ball")!;
        // At z = 1.4 the spheres reach into the boxes. The first of the next two frames brings
        // enter and hit, the second brings stay.
        bullet.Transform.Position = new Vector3(0, 0, 1.4f);
        ball.Transform.Position = new Vector3(10, 0, 1.4f);
        game.Frames(1);
        game.Frames(1);
        bullet.Transform.Position = new Vector3(0, 0, 5f);
        ball.Transform.Position = new Vector3(10, 0, 5f);
        game.Frames(1);
        // The "false" is the target's own trigger flag, which shows that the function gets the
        // other collider and not the bullet's. On leaving, the collision record still names the
        // wall but has no contact points left.
        Assert.Equal("enter:target:false,hit:wall:1:10.0,stay:target,exit:target,left:wall:0", Log());
        Assert.Empty(game.Errors);
    }
}
