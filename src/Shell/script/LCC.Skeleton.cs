// LCC, skeletal animation family: play and queue animations on the UI or world skeleton of a
// transform. A script function passed to PlayBreltAnimation becomes the animation state's
// luaOnComplete, which the state calls once at the next complete.
using Corvane.Engine;
using Corvane.Engine.Skeletal;
using Corvane.Scripting;

namespace Corvane.Shell.Script;

public static partial class LCC
{
    /// <summary>
    /// Plays <paramref name="ani"/> on track 0 of the skeleton on <paramref name="tran"/> (the UI skeleton when
    /// there is one, else the world skeleton), at <paramref name="timeScale"/>; a given function is called once
    /// at the next complete. An animation the skeleton lacks is logged and nothing changes.
    /// </summary>
    public static void PlayBreltAnimation(Transform tran, string ani, bool loop, float timeScale = 1f, ScriptFunction? luaFunction = null)
    {
        if (tran is null || tran.IsDestroyed)
        {
            Log.Error("PlayBreltAnimation, transform is null");
            return;
        }
        SkeletalAnimationState? state;
        if (tran.SceneObject.GetComponent<SkeletonGraphic>() is { } ui)
        {
            ui.TimeScale = timeScale;
            state = ui.AnimationState;
        }
        else if (tran.SceneObject.GetComponent<SkeletonRenderer>() is { } world)
        {
            world.TimeScale = timeScale;
            state = world.AnimationState;
        }
        else return;
        if (state is null) return;
        // Checked before the function is stored, so a misspelt name leaves no callback behind for another animation.
        if (!HasAnimation(state, ani, "PlayBreltAnimation")) return;
        if (luaFunction is not null) state.luaOnComplete = luaFunction.AsAction();
        state.SetAnimation(0, ani, loop);
    }

    /// <summary>Queues <paramref name="ani"/> on track 0 of the UI skeleton on <paramref name="tran"/>; a world skeleton is not served.</summary>
    public static void AddBreltAnimation(Transform tran, string ani, bool loop, float delay)
    {
        if (tran is null || tran.IsDestroyed) return;
        if (tran.SceneObject.GetComponent<SkeletonGraphic>()?.AnimationState is not { } state) return;
        if (!HasAnimation(state, ani, "AddBreltAnimation")) return;
        state.AddAnimation(0, ani, loop, delay);
    }

    static bool HasAnimation(SkeletalAnimationState state, string ani, string call)
    {
        if (ani is not null && state.Data.FindAnimation(ani) is not null) return true;
        Log.Error($"{call}: skeleton \"{state.Data.Name}\" has no animation \"{ani}\"");
        return false;
    }
}
