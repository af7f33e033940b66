/*
 * Checks the frame-by-frame animation player, the two shadow components that show a render texture
 * on a quad, and the guide mask that cuts a hole at a screen element. Each test builds its scene
 * objects by hand, steps time with the inherited Frame and Frames, then reads the components'
 * fields and the messages collected in Logged. Animation calls take effect at once, while shadow
 * and mask results are read after a frame has run. Character supplies the hero for the animation
 * tests, and Rt the named render textures for the shadow tests.
 */
using Corvane.Engine;
using Corvane.Scripting;
using Corvane.Shell.Gameplay;
using Corvane.Shell.Pool;
using Corvane.Shell.Script;

namespace Corvane.Shell.Tests.Gameplay;

public sealed class AnimationAndShadowTests : GameplayWorld
{
    /// <summary>
    /// Names are prefix plus index, so ("walk", 4) gives walk0 to walk3. Tests compare these
    /// sprites by reference, so the array must be built once; a lazy query would make new sprites
    /// on each enumeration. The inherited Frames(count, step) that advances time is a different
    /// overload, told apart by its argument types.
    /// </summary>
    static Sprite[] Frames(string prefix, int n) =>
        Enumerable.Range(0, n).Select(i => { var s = Sprite.Create(new Texture2D(2, 2)); s.Name = prefix + i; return s; }).ToArray();

    // A character whose first child carries a legacy animation with "walk" (4 frames at 4 fps) and "hit" (2 at 4 fps).
    static (PlayAnimation play, SpriteRenderer renderer, Sprite[] walk, Sprite[] hit) Character()
    {
        var walk = Frames("walk", 4);
        var hit = Frames("hit", 2);
        var go = new SceneObject("hero");
        // The hero stays inactive until its child has a renderer and both clips, so that
        // PlayAnimation finds them on activation; tests read the registered clips without running
        // a frame first.
        go.SetActive(false);
        var body = new SceneObject("body");
        body.Transform.SetParent(go.Transform, false);
        var renderer = body.AddComponent<SpriteRenderer>();
        var anim = body.AddComponent<Animation>();
        anim.AddClip(new AnimationClip("walk", walk, 4f), "walk");
        // Two pictures at 4 fps last 0.5 s, and walk's four last 1 s; the time steps in the tests
        // are chosen around these lengths.
        anim.AddClip(new AnimationClip("hit", hit, 4f, WrapMode.Once), "hit");
        var play = go.AddComponent<PlayAnimation>();
        go.SetActive(true);
        return (play, renderer, walk, hit);
    }

    [Fact]
    public void PlayAnimation_registers_the_childs_clips_and_reports_unknown_names()
    {
        var (play, renderer, _, _) = Character();
        Assert.Equal(new[] { "walk", "hit" }, play._animations.Keys);
        // The count is of clips registered under the name, not of pictures: walk has four frames
        // yet gives 1, and adding a second clip under the same name gives 2.
        Assert.Equal(1, play.GetAnimationFrameCount("walk"));
        Assert.Same(renderer, play.Sprite);
        play.AddAnimation("walk", new AnimationClip("walk2", Frames("w2_", 3), 4f));
        Assert.Equal(2, play.GetAnimationFrameCount("walk"));

        Assert.Equal(0, play.GetAnimationFrameCount("jump"));
        play.SetAnimation("hit");
        play.time = 0.3f;
        play.SetAnimation("jump");
        play.SetAnimation("jump", () => { });
        // One error each from the count query and the two SetAnimation calls. A failed selection
        // must leave the running clip, its time and its action alone.
        Assert.Equal(3, Logged.Errors.Count(e => e == "动画不存在 jump"));
        Assert.Same(play._animations["hit"], play._currentAni); // unchanged
        Assert.Equal(0.3f, play.time);
        Assert.Null(play.action);
    }

    [Fact]
    public void A_selected_animation_plays_its_frames_pauses_and_runs_its_action_at_the_end()
    {
        var (play, renderer, walk, hit) = Character();
        int done = 0;
        play.SetAnimation("hit", () => done++);
        Assert.Same(hit[0], renderer.Sprite);
        Assert.Equal(hit, play.sprites);

        // 0.3 s × 4 fps = 1.2, so picture 1 is showing.
        Frame(0.3f);
        Assert.Same(hit[1], renderer.Sprite);
        Frame(0.3f); // 0.6 s: past the 0.5 s clip, the action runs once and it starts over
        Assert.Equal(1, done);
        Assert.Same(hit[0], renderer.Sprite);
        // Another 0.6 s passes the end of the 0.5 s clip again; the count stays at 1 because the
        // action is spent after its first run.
        Frame(0.3f);
        Frame(0.3f);
        Assert.Equal(1, done);

        play.SetAnimation("walk");
        play.speed = 2;
        Frame(0.25f); // twice as fast: frame 2
        Assert.Same(walk[2], renderer.Sprite);
        play.SetPause(true);
        Frames(5, 0.25f);
        Assert.Same(walk[2], renderer.Sprite);
        // The clip's time is scaled by speed: 0.25 s × 2 = 0.5 s. The five paused frames added
        // nothing to it.
        Assert.Equal(0.5f, play.time, 4);
        play.SetPause(false);
        // Resumes from 0.5 s: 0.125 s × 2 brings it to 0.75 s, and 0.75 × 4 fps = picture 3.
        Frame(0.125f);
        Assert.Same(walk[3], renderer.Sprite);
    }

    [Fact]
    public void Scripts_pick_animations_and_hear_the_end()
    {
        var (play, renderer, _, hit) = Character();
        var errors = new List<ScriptError>();
        using var env = new ScriptEnvironment { ErrorHook = errors.Add };
        ShellScripting.Configure(env);
        env.SetGlobal("play", play);
        Assert.True(env.Run("""
            ended = 0
            play:SetAnimation('hit', function() ended = ended + 1 end)
            count = play:GetAnimationFrameCount('hit')
            """), string.Join("\n", errors));
        Assert.Equal(1, env.GetGlobal("count").AsInteger());
        // Three steps of 0.2 s reach 0.6 s, just past the 0.5 s clip, so the script function is
        // called once.
        Frames(3, 0.2f);
        Assert.Equal(1, env.GetGlobal("ended").AsInteger());
        Assert.Empty(errors);
    }

    static RenderTexture Rt(string name) => new(64, 64) { Name = name };

    [Fact]
    public void spriteshadow_puts_its_render_texture_on_the_material_every_frame()
    {
        var rt = Rt("shadow");
        var go = new SceneObject("shadow");
        var quad = go.AddComponent<QuadRenderer>();
        go.AddComponent<spriteshadow>().t = rt;
        Frame();
        Assert.Same(rt, quad.Material.MainTexture);
        // Something else painted over it: the next frame puts it back.
        quad.Material.MainTexture = new Texture2D(2, 2);
        Frame();
        Assert.Same(rt, quad.Material.MainTexture);
    }

    /// <summary>
    /// The texture is matched on the part of the root object's name after the slash, with a
    /// "(Clone)" ending ignored.
    /// </summary>
    [Theory]
    [InlineData("Enemy/fish01", "fish01")]
    [InlineData("Enemy/fish01(Clone)", "fish01")]
    [InlineData("Enemy/fish02", "fish02")]
    [InlineData("fish01(Clone)", null)] // no pool path: no picture
    [InlineData("Enemy/shark", null)]    // no texture of that name
    public void spriteshadowEnemy_chooses_the_texture_by_the_pooled_name(string enemyName, string? chosen)
    {
        var textures = new[] { Rt("fish01"), Rt("fish02") };
        var cam = new SceneObject("picture camera").AddComponent<Camera>();
        var enemy = new SceneObject(enemyName);
        var holder = new SceneObject("shadowRoot");
        holder.Transform.SetParent(enemy.Transform, false);
        var shadow = new SceneObject("shadow");
        shadow.Transform.SetParent(holder.Transform, false);
        // Inactive while its fields are filled in, so the component does not start with an empty
        // texture list.
        shadow.SetActive(false);
        var quad = shadow.AddComponent<QuadRenderer>();
        var s = shadow.AddComponent<spriteshadowEnemy>();
        s.showTex.AddRange(textures);
        s.ca = cam;
        s.g1 = holder.Transform;
        shadow.SetActive(true);
        // The enemy is turned 40 degrees so that the rotation check means something: the holder,
        // g1, must end up unrotated in the world although its parent is turned, with or without a
        // picture.
        enemy.Transform.Rotation = Quaternion.Euler(0, 40, 0);
        Frame();
        Assert.Equal(chosen, s.tt?.Name);
        Assert.Equal(chosen, cam.TargetTexture?.Name);
        Assert.Equal(chosen, (quad.Material.MainTexture as RenderTexture)?.Name);
        Assert.True(Quaternion.Approximately(Quaternion.Identity, holder.Transform.Rotation));
        Assert.Equal(chosen == null ? 1 : 0, Logged.Warnings.Count());
    }

    [Fact]
    public void A_pooled_enemy_named_after_it_was_made_still_gets_its_picture()
    {
        var rt = Rt("fish01");
        var enemy = new SceneObject("fish01"); // a template's own name, before the pool renames it
        var holder = new SceneObject("root");
        holder.Transform.SetParent(enemy.Transform, false);
        var shadow = new SceneObject("shadow");
        shadow.Transform.SetParent(holder.Transform, false);
        shadow.AddComponent<QuadRenderer>();
        var s = shadow.AddComponent<spriteshadowEnemy>();
        s.showTex.Add(rt);
        // The shadow is active from the start here, yet nothing may be chosen before its first
        // frame. That leaves time for the rename below; choosing earlier would see a name without
        // a pool path.
        Assert.Null(s.tt);
        PoolCache.Instance.RealseObj("Enemy/fish01", enemy);
        enemy.Name = "Enemy/fish01";
        Assert.Same(enemy, PoolCache.Instance.GetObj("Enemy/fish01"));
        Frame();
        Assert.Same(rt, s.tt);
    }

    [Fact]
    public void maskTest_moves_the_button_onto_the_element_and_sets_the_hole()
    {
        // Walks the path and creates only the missing objects, so paths with a common beginning
        // share one branch. The first part is looked up in the whole scene, later ones only under
        // their parent.
        SceneObject Path(string path)
        {
            Transform? parent = null;
            SceneObject? so = null;
            foreach (var part in path.Split('/'))
            {
                so = parent?.Find(part)?.SceneObject ?? (parent == null ? SceneObject.Find(part) : null);
                if (so == null)
                {
                    so = new SceneObject(part);
                    so.Transform.SetParent(parent, false);
                }
                parent = so.Transform;
            }
            return so!;
        }
        var element = Path(maskTest.TargetPath);
        element.Transform.Position = new Vector3(120, 340, 0);
        var button = Path(maskTest.ButtonPath);
        var maskObject = Path("Canvas/changeView/mask");
        var image = maskObject.AddComponent<Image>();
        var m = new SceneObject("guide").AddComponent<maskTest>();
        m.mask = maskObject;
        Frame();
        Assert.Equal(new Vector3(120, 340, 0), button.Transform.Position);
        Assert.NotNull(image.Material);
        Assert.Same(image.Material, m.material);
        Assert.True(MaskShader.Uses(image.Material));
        // The vector holds the hole's centre and half sizes: -200 - 75 = -275 and -45 - 23.5 =
        // -68.5 give the corner, 2 × 75 = 150 and 2 × 23.5 = 47 the size.
        Assert.Equal(new Vector4(-200, -45, 75, 23.5f), image.Material!.GetVector("_Origin"));
        Assert.Equal(new Rect(-275, -68.5f, 150, 47), MaskShader.Hole(image.Material));

        // Without the panel: a warning, nothing moved, no failure.
        var lone = new SceneObject("guide2").AddComponent<maskTest>();
        // Destroyed before guide2 has had its first frame, so the element is already missing when
        // that frame runs.
        EngineObject.DestroyImmediate(element);
        Frame();
        Assert.Contains(Logged.Warnings, w => w.Contains("danyao"));
    }
}
