/*
 * Checks sound playback and sprite animation against the engine's frame clock. The tests start
 * something, call Frame with a step in seconds and read the state back, with clip lengths chosen
 * so that a step falls clearly before or after an end. AudioTests works on AudioSource;
 * AnimationTests covers Animation, which holds clips as named states, and Animator, which plays
 * the states of a controller. Both classes build their clips in memory through a small static
 * helper.
 */
namespace Corvane.Engine.Tests;

public class AudioTests : EngineTest
{
    /// <summary>
    /// At 1000 samples a second on one channel, seconds × 1000 samples give the length asked for:
    /// 0.5 becomes 500 samples.
    /// </summary>
    static AudioClip Clip(float seconds, string name = "clip") => AudioClip.Create(name, (int)(seconds * 1000), 1, 1000);

    [Fact]
    public void A_one_shot_at_a_point_removes_its_source_when_the_clip_ends()
    {
        var src = AudioSource.PlayClipAtPoint(Clip(0.5f), new Vector3(1, 2, 3), 0.8f);
        // Taken while the sound still plays, so the object can be examined after its removal.
        var go = src.SceneObject;
        Assert.Equal(new Vector3(1, 2, 3), go.Transform.Position);
        Assert.True(src.IsPlaying);
        Frame(0.3f);
        Assert.True(src.IsPlaying);
        Assert.False(go.IsDestroyed);
        Frame(0.3f);
        Assert.False(src.IsPlaying);
        Assert.True(go.IsDestroyed);
        Assert.Null(SceneObject.Find("One shot audio"));
    }

    [Fact]
    public void Playing_follows_time_loops_pause_and_volume_clamp()
    {
        var go = new SceneObject("music");
        var src = go.AddComponent<AudioSource>();
        src.Clip = Clip(1f);
        src.Volume = 3f;
        Assert.Equal(1f, src.Volume);
        src.Volume = -1f;
        Assert.Equal(0f, src.Volume);

        src.Play();
        Frame(0.25f);
        src.Pause();
        // Longer than the whole clip, so a time still at 0.25 shows that the pause holds. The
        // second after UnPause would take it to 1.25, past the end at 1.
        Frame(1f);
        Assert.False(src.IsPlaying);
        Assert.Equal(0.25f, src.Time, 4);
        src.UnPause();
        Frame(1f);
        Assert.False(src.IsPlaying); // ran to its end

        src.Loop = true;
        src.Play();
        // Four steps make 1.2 s; the loop wraps at 1 s and leaves 0.2.
        Frame(0.3f); Frame(0.3f); Frame(0.3f); Frame(0.3f);
        Assert.True(src.IsPlaying);
        Assert.Equal(0.2f, src.Time, 3);
        src.Stop();
        Assert.False(src.IsPlaying);

        // One-shots sound beside the clip and leave when done.
        src.PlayOneShot(Clip(0.2f, "hit"), 0.5f);
        Assert.Single(src.OneShots);
        Frame(0.25f);
        Assert.Empty(src.OneShots);
    }
}

public class AnimationTests : EngineTest
{
    /// <summary>
    /// Cuts a texture of n × 4 by 4 pixels into n cells side by side. Each call makes new sprites,
    /// so Assert.Same can tell frames apart by reference.
    /// </summary>
    static Sprite[] Frames(int n)
    {
        var tex = new Texture2D(n * 4, 4);
        return Enumerable.Range(0, n).Select(i => Sprite.Create(tex, new Rect(i * 4, 0, 4, 4), new Vector2(0.5f, 0.5f))).ToArray();
    }

    /// <summary>
    /// The walk clip lasts 4 / 10 = 0.4 s. At 0.25 s the frame index 2.5 is cut to 2. At 0.45 s the
    /// picture is back at frame 0, but NormalizedTime keeps counting loops: 0.45 / 0.4 = 1.125.
    /// </summary>
    [Fact]
    public void Legacy_animation_plays_named_states_and_shows_sprite_frames()
    {
        var go = new SceneObject("hero");
        var sr = go.AddComponent<SpriteRenderer>();
        var anim = go.AddComponent<Animation>();
        var walk = Frames(4);
        anim.AddClip(new AnimationClip("walk", walk, frameRate: 10));
        anim.AddClip(new AnimationClip("die", Frames(2), frameRate: 10, WrapMode.Once));
        Assert.Equal(new[] { "walk", "die" }, anim.States.Select(s => s.Name));

        Assert.True(anim.Play("walk"));
        Assert.Same(walk[0], sr.Sprite);
        Frame(0.25f);
        Assert.Same(walk[2], sr.Sprite);
        Frame(0.2f);
        Assert.Same(walk[0], sr.Sprite); // looped
        Assert.Equal(1.125f, anim["walk"]!.NormalizedTime, 3);

        anim.Play("die");
        // The die clip lasts 0.2 s and plays once, so it still runs at 0.15 s and has stopped at
        // 0.25 s.
        Frame(0.15f);
        Assert.True(anim.IsPlaying);
        Frame(0.1f);
        Assert.False(anim.IsPlaying);
        Assert.False(anim.Play("run"));

        // The default clip becomes a state of its own the first time it plays.
        var idle = Frames(2);
        anim.Clip = new AnimationClip("idle", idle, frameRate: 10);
        Assert.True(anim.Play());
        Assert.True(anim.IsPlayingState("idle"));
        Assert.Same(idle[0], sr.Sprite);
        Assert.Equal(3, anim.StateCount);
        anim.Clip = null;
        Assert.False(anim.Play());
    }

    /// <summary>
    /// Both clips last 1 s, so normalized time equals seconds, and two frames of 0.25 s outlast the
    /// fade. An unknown state name gives false, not an exception.
    /// </summary>
    [Fact]
    public void Animator_plays_states_by_name_and_cross_fades()
    {
        var go = new SceneObject("enemy");
        go.AddComponent<SpriteRenderer>();
        var idle = new AnimationClip("idle", Frames(2), 2);
        var attack = new AnimationClip("attack", Frames(4), 4);
        var controller = new AnimatorController()
            .AddState(new AnimatorState("Idle", idle))
            .AddState(new AnimatorState("Attack", attack));
        var animator = go.AddComponent<Animator>();
        animator.Controller = controller;
        Frame(0.1f);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Idle")); // the first state is the default

        Assert.True(animator.Play("Attack", 0, 0.5f));
        Assert.Equal(0.5f, animator.GetCurrentStateInfo(0).NormalizedTime, 3);
        Assert.True(animator.CrossFade("Idle", 0.25f));
        Assert.True(animator.IsInTransition(0));
        Frame(0.25f);
        Frame(0.25f);
        Assert.False(animator.IsInTransition(0));
        Assert.False(animator.Play("Missing"));
    }
}
