/*
 * Checks the camera components: the main rig that follows the player, zooms and shakes, its enemy
 * counterpart, a plain offset follower and a frustum drawer. Rig builds a downward-looking rig
 * with a child camera, and Player a dmove whose position and velocity the tests set directly. Rig
 * and camera split the work: following moves the rig, while zoom and shake act on the child
 * camera. Tests step frames and compare the results with values worked out by hand. Screen size,
 * time scale and the drawing switch are static, so tests that depend on them set them first.
 */
using Corvane.Engine;
using Corvane.Shell.Gameplay;

namespace Corvane.Shell.Tests.Gameplay;

public sealed class CameraTests : GameplayWorld
{
    // A rig on the field looking down, its camera a child 10 units above it.
    static (SceneObject rig, Camera cam) Rig(string name = "CameraRig", bool mainTag = true)
    {
        var rig = new SceneObject(name);
        // Turned 90 degrees about x, the rig's local z axis points down, so the camera's local z
        // of -10 puts it 10 units up in the world.
        rig.Transform.Rotation = Quaternion.Euler(90, 0, 0);
        var camObject = new SceneObject("Camera") { Tag = mainTag ? Camera.MainCameraTag : "Untagged" };
        camObject.Transform.SetParent(rig.Transform, false);
        camObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        var cam = camObject.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 5;
        return (rig, cam);
    }

    static dmove Player(Vector3 at)
    {
        var go = new SceneObject("hero");
        go.Transform.Position = at;
        return go.AddComponent<dmove>();
    }

    [Theory]
    [InlineData(720, 1280, 6.4f)]
    [InlineData(1080, 2340, 7.8f)]
    [InlineData(1536, 2048, 4.8f)]
    [InlineData(1280, 720, 2.025f)]
    [InlineData(450, 800, 6.4f)]
    public void The_main_rig_fits_the_view_so_that_the_design_width_fills_the_screen(int w, int h, float size)
    {
        Screen.SetSize(w, h);
        var (rig, cam) = Rig();
        var control = rig.AddComponent<CameraControl>();
        Assert.Same(cam, CameraControl.GetMainCamera());
        Assert.Equal(size, cam.OrthographicSize, 4);
        // Half the view width is size × aspect, and fitting holds it at 3.6, so size = 3.6 ×
        // height / width: 3.6 × 2340 / 1080 = 7.8.
        Assert.Equal(3.6f, cam.OrthographicSize * cam.Aspect, 4);
        Assert.Equal((-10f, 5f), (control.defaultZoom, control.defaultZoomOrtho)); // taken before the fit

        // Turned: the next refit follows the screen.
        Screen.SetSize(h, w);
        // Refitting is an explicit call here; the changed screen size is picked up without running
        // a frame.
        control.CarmeraContolSize();
        Assert.Equal(3.6f, cam.OrthographicSize * cam.Aspect, 4);
    }

    [Fact]
    public void The_rig_follows_the_player_inside_its_limits_and_drags_the_enemy_camera()
    {
        var (rig, cam) = Rig();
        var ecam = new SceneObject("EnemyCamera").Transform;
        ecam.Position = new Vector3(100, 0, 0);
        var player = Player(new Vector3(1, 0, 2));
        var control = rig.AddComponent<CameraControl>();
        (control.player, control.Ecam, control.posOffset, control.trackSpeed) = (player, ecam, new Vector3(0, 0, -1), 5);
        (control.enableLimit, control.minPosX, control.maxPosX, control.minPosZ, control.maxPosZ) = (true, -2, 2, -3, 10);
        control.enableDynamicZoom = false;
        Frame();
        // Start placed it at the player + offset at once.
        Assert.Equal(new Vector3(1, 0, 1), rig.Transform.Position, new Vec3Comparer(1e-5f));

        // The player runs off to the right and up: each frame the rig closes a fifth... of a tenth of the gap.
        player.Transform.Position = new Vector3(8, 3, 4);
        Frame(0.02f);
        // The gap closes by trackSpeed × step = 5 × 0.02 = 0.1 per frame. The limit is applied to
        // the goal before easing: x heads for 2, giving 1.1, whereas easing towards 8 would give
        // 1.7.
        Assert.Equal(new Vector3(1 + 0.1f * 1, 0.3f, 1 + 0.1f * 2), rig.Transform.Position, new Vec3Comparer(1e-4f));
        // The enemy camera is moved by the rig's own step (0.1, 0.3, 0.2), not to its position.
        // The initial jump to the player is not passed on, or x would be 101.1.
        Assert.Equal(new Vector3(100.1f, 0.3f, 0.2f), ecam.Position, new Vec3Comparer(1e-4f));
        Frames(300);
        // x stops at the limit, y (not limited) follows.
        Assert.Equal(new Vector3(2, 3, 3), rig.Transform.Position, new Vec3Comparer(1e-3f));
        Assert.Equal(new Vector3(101, 3, 2), ecam.Position, new Vec3Comparer(1e-3f));
        Assert.Equal(new Vector3(2, 13, 3), cam.Transform.Position, new Vec3Comparer(1e-3f));

        // The limit rectangle is drawn for the editor overlay in cyan at the rig's height.
        EditorDraw.Enabled = true;
        var lines = new List<EditorShape>();
        // The collecting system is removed when the using ends, so the list holds the lines of
        // exactly one frame: the four sides of the rectangle.
        using (World.AddSystem(FramePhase.Draw, () => lines.AddRange(EditorDraw.Shapes.Where(s => s.Kind == EditorShapeKind.Line)), int.MaxValue))
            Frame();
        // Switched off before the asserts, so a failing one does not leave the static flag on.
        EditorDraw.Enabled = false;
        Assert.Equal(4, lines.Count);
        Assert.All(lines, l => Assert.Equal(new Color(0, 1, 1, 1), l.Color));
        Assert.Contains(lines, l => Vector3.Distance(l.A, new Vector3(-2, 3, 10)) < 1e-3f && Vector3.Distance(l.B, new Vector3(2, 3, 10)) < 1e-3f);
    }

    [Fact]
    public void The_zoom_grows_with_the_players_speed_and_settles()
    {
        Screen.SetSize(720, 1280);
        var (rig, cam) = Rig();
        var player = Player(Vector3.Zero);
        var control = rig.AddComponent<CameraControl>();
        control.player = player;
        // Standing: the rest values follow the fitted view and the zoom stays.
        Frames(50);
        // The rest size moved from the camera's original 5 to the fitted 6.4 while the player
        // stood still; zooming is measured from there.
        Assert.Equal((6.4f, -10f), (control.defaultZoomOrtho, control.defaultZoom));
        Assert.Equal(6.4f, cam.OrthographicSize, 4);
        Assert.Equal(-10f, cam.Transform.LocalPosition.Z, 4);

        // At the normalising speed (3) both double; held there, they settle instead of compounding.
        player.velocity = new Vector3(3, 0, 0);
        // Many frames, because the zoom eases towards its goal of 6.4 × 2 = 12.8 and -10 × 2 =
        // -20. Were the zoomed size taken as a new rest value, the next goal would be 25.6.
        Frames(400);
        Assert.Equal(12.8f, cam.OrthographicSize, 2);
        Assert.Equal(-20f, cam.Transform.LocalPosition.Z, 2);
        Frames(200);
        Assert.Equal(12.8f, cam.OrthographicSize, 2);

        // Dynamic zoom off: nothing moves.
        control.enableDynamicZoom = false;
        player.velocity = new Vector3(6, 0, 0);
        Frames(50);
        Assert.Equal(12.8f, cam.OrthographicSize, 2);
    }

    [Fact]
    public void A_shake_jolts_the_camera_and_dies_down_to_rest()
    {
        var (rig, cam) = Rig();
        var control = rig.AddComponent<CameraControl>();
        var shaker = rig.AddComponent<ShakeEveryFrame>();
        shaker.Rig = control;
        // One frame with the shaker off lets the components start before any shake is set.
        Frame(0.02f);

        control.CameraShake(0); // no change
        Assert.Equal(0f, control.camShakeMagnitude);
        control.CameraShake(4);
        // The magnitude is half the strength passed in, and a strength of 0 leaves it as it was.
        Assert.Equal(2f, control.camShakeMagnitude);
        shaker.On = true;
        Frame(0.02f);
        var p = cam.Transform.LocalPosition;
        Assert.InRange(p.X, -1f, 1f);
        Assert.InRange(p.Y, -1f, 1f);
        // Either offset may happen to be zero, so only one of them has to differ. Depth stays at
        // -10, since the shake works across the view.
        Assert.True(p.X != 0 || p.Y != 0);
        Assert.Equal(-10f, p.Z, 4);
        // Shake lowers the magnitude by 5 × the time step: 2 × (1 - 0.1) = 1.8.
        Assert.Equal(1.8f, control.camShakeMagnitude, 5);

        Frames(150, 0.02f); // 3 s: about e^-15 of it left
        Assert.True(control.camShakeMagnitude < 1e-5f);
        Assert.True(cam.Transform.LocalPosition.Magnitude - 10f < 1e-4f);

        // A stopped clock stops the shake.
        control.CameraShake(4);
        // The shaker still calls Shake, but a scaled step of zero takes nothing off the magnitude.
        Time.TimeScale = 0;
        Frame(0.02f);
        Assert.Equal(2f, control.camShakeMagnitude);
        Time.TimeScale = 1;
    }

    /// <summary>
    /// Calls Shake from its own Update, so that each call falls inside a frame and sees that
    /// frame's time step. Rig must be set before On, as it is used without a null check.
    /// </summary>
    sealed class ShakeEveryFrame : Behaviour
    {
        public CameraControl? Rig;
        public bool On;
        protected override void Update()
        {
            if (On) Rig!.Shake();
        }
    }

    [Fact]
    public void The_enemy_rig_has_its_own_instance_follows_plainly_and_fits_nothing()
    {
        Screen.SetSize(1080, 2340);
        var (mainRig, _) = Rig();
        var main = mainRig.AddComponent<CameraControl>();
        var (enemyRig, enemyCam) = Rig("EnemyRig", mainTag: false);
        var enemy = enemyRig.AddComponent<CameraControlEnemy>();
        // The two rig types keep separate static instances; sharing one would let the later rig
        // replace the main one.
        Assert.Same(enemy, CameraControlEnemy.instance);
        Assert.Same(main, CameraControl.instance);
        Assert.Same(enemyCam, CameraControlEnemy.GetMainCamera());
        // On this screen a fitted view would be 7.8, so the unchanged 5 shows that no fitting took
        // place.
        Assert.Equal(5f, enemyCam.OrthographicSize);

        var player = Player(new Vector3(1, 0, 1));
        enemy.player = player;
        enemy.enableDynamicZoom = false;
        Frame();
        player.Transform.Position = new Vector3(3, 0, 5);
        Frames(500);
        Assert.Equal(new Vector3(3, 0, 5), enemyRig.Transform.Position, new Vec3Comparer(1e-3f));

        enemy.CameraShake(6);
        // 6 / 2 = 3 on the enemy rig only; the main rig's shake is not touched.
        Assert.Equal((3f, 0f), (enemy.camShakeMagnitude, main.camShakeMagnitude));
    }

    [Fact]
    public void GameCameraCtrl_keeps_its_start_offset_and_optionally_its_x()
    {
        var target = new SceneObject("hero").Transform;
        target.Position = new Vector3(1, 2, 3);
        var cam = new SceneObject("cam");
        cam.Transform.Position = new Vector3(0, 12, -5);
        var ctrl = cam.AddComponent<GameCameraCtrl>();
        ctrl.Target = target;
        Frame();
        // The offset is target minus camera, taken in the first frame: 1 - 0, 2 - 12 and 3 - (-5).
        // It is not updated later.
        Assert.Equal((1f, -10f, 8f), (ctrl.X, ctrl.Y, ctrl.Z));

        target.Position = new Vector3(4, 3, 10);
        Frame();
        // Position is target minus offset: 3 + 10 = 13 and 10 - 8 = 2. x would be 4 - 1 = 3, but
        // it is frozen by default and stays 0 until frozeX is cleared.
        Assert.Equal(new Vector3(0, 13, 2), cam.Transform.Position, new Vec3Comparer(1e-5f));
        ctrl.frozeX = false;
        Frame();
        Assert.Equal(new Vector3(3, 13, 2), cam.Transform.Position, new Vec3Comparer(1e-5f));
    }

    [Fact]
    public void CameraView_draws_the_frustum_sections_as_debug_lines()
    {
        var go = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 90;
        cam.Aspect = 2;
        var view = go.AddComponent<CameraView>();
        (view.upperDistance, view.lowerDistance) = (10, 5);
        var lines = new List<DebugLine>();
        using (World.AddSystem(FramePhase.Draw, () => lines.AddRange(DebugLines.Lines), int.MaxValue))
            Frame();
        Assert.Same(cam, view.theCamera);
        // With a 90 degree field of view half the height equals the distance, 10, and aspect 2
        // makes half the width 20. Corner 0 is upper left and corner 2 lower right.
        var k = CameraView.Corners(cam, go.Transform, 10);
        Assert.Equal(new Vector3(-20, 10, 10), k[0], new Vec3Comparer(1e-3f));
        Assert.Equal(new Vector3(20, -10, 10), k[2], new Vec3Comparer(1e-3f));

        Assert.Equal(4, lines.Count(l => l.Color == Color.Red));
        Assert.Equal(4, lines.Count(l => l.Color == Color.Yellow));
        // Yellow marks the section at lowerDistance: at 5 units the half sizes are 10 and 5, so
        // its upper left corner is (-10, 5, 5).
        Assert.Contains(lines, l => l.Color == Color.Yellow && Vector3.Distance(l.Start, new Vector3(-10, 5, 5)) < 1e-3f);
    }
}
