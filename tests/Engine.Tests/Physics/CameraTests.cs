/*
 * Checks how a camera maps between world, viewport and screen, how it casts rays, and how cameras
 * are found and sorted. The orthographic cases use TopDown, a camera ten units above the ground
 * that looks straight down, so that world x and z become screen x and y. The constructor sets the
 * screen to 720 by 1280 before each test, and aspect and pixel positions follow from that until a
 * test resizes the screen or gives the camera a target.
 */
using Corvane.Engine.Tests.Maths;

namespace Corvane.Engine.Tests;

public class CameraTests : EngineTest
{
    public CameraTests() => Screen.SetSize(720, 1280);

    private static Camera TopDown(float height = 10f)
    {
        var obj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        obj.Transform.Position = new Vector3(0, height, 0);
        obj.Transform.EulerAngles = new Vector3(90, 0, 0);   // looks straight down, screen up = world +z
        var cam = obj.AddComponent<Camera>();
        cam.Orthographic = true;
        // This is half the view's height. At 720 by 1280 the half width is 6.4 * 720 / 1280 = 3.6,
        // which gives the corner points below.
        cam.OrthographicSize = 6.4f;
        return cam;
    }

    // World point on the field, viewport point, screen pixel.
    public static TheoryData<Vector3, Vector3, Vector3> FieldPoints => new()
    {
        { new Vector3(0, 0, 0), new Vector3(0.5f, 0.5f, 10), new Vector3(360, 640, 10) },
        { new Vector3(3.6f, 0, 6.4f), new Vector3(1, 1, 10), new Vector3(720, 1280, 10) },
        { new Vector3(-3.6f, 0, -6.4f), new Vector3(0, 0, 10), new Vector3(0, 0, 10) },
        { new Vector3(1.8f, 2, -3.2f), new Vector3(0.75f, 0.25f, 8), new Vector3(540, 320, 8) },
    };

    [Theory, MemberData(nameof(FieldPoints))]
    public void TopDownOrthographicCameraOverTheField(Vector3 world, Vector3 viewport, Vector3 screen)
    {
        // Viewport and screen z hold the distance in front of the camera, 10 - y here. World (1.8,
        // 2, -3.2) gives 0.5 + 1.8 / 7.2 = 0.75 and 0.5 - 3.2 / 12.8 = 0.25, so pixel (540, 320)
        // at depth 8.
        var cam = TopDown();
        MathAssert.Near(viewport, cam.WorldToViewportPoint(world), 1e-4f);
        MathAssert.Near(screen, cam.WorldToScreenPoint(world), 1e-2f);
        MathAssert.Near(world, cam.ViewportToWorldPoint(viewport), 1e-4f);
        MathAssert.Near(world, cam.ScreenToWorldPoint(screen), 1e-4f);

        var ray = cam.ScreenPointToRay(new Vector3(screen.X, screen.Y, 0));
        MathAssert.Near(Vector3.Down, ray.Direction);
        // Rays start on the near plane, not at the camera, so the origin's height is short of 10
        // by NearClipPlane.
        MathAssert.Near(new Vector3(world.X, 10 - cam.NearClipPlane, world.Z), ray.Origin, 1e-4f);
    }

    [Fact]
    public void AspectFollowsTheScreenOrTheRenderTarget()
    {
        var cam = TopDown();
        Assert.Equal(720f / 1280f, cam.Aspect, 5);
        Screen.SetSize(1080, 2340);
        Assert.Equal(1080f / 2340f, cam.Aspect, 5);
        MathAssert.Near(new Vector3(1080, 2340, 10), cam.WorldToScreenPoint(new Vector3(6.4f * 1080f / 2340f, 0, 6.4f)), 1e-2f);

        cam.TargetTexture = new RenderTexture(256, 128);
        Assert.Equal(2f, cam.Aspect, 5);
        MathAssert.Near(new Vector3(256, 128, 10), cam.WorldToScreenPoint(new Vector3(12.8f, 0, 6.4f)), 1e-2f);

        cam.Rect = new Rect(0.5f, 0, 0.5f, 1);   // right half of the target
        Assert.Equal(1f, cam.Aspect, 5);
        // The right half is 128 by 128 pixels and starts at x = 128, so its centre is at 128 + 64
        // = 192.
        MathAssert.Near(new Vector3(192, 64, 10), cam.WorldToScreenPoint(Vector3.Zero), 1e-2f);
    }

    [Fact]
    public void PerspectiveRaysLeaveThroughTheScreenPoint()
    {
        var obj = new SceneObject("cam");
        obj.Transform.Position = new Vector3(1, 2, 3);
        obj.Transform.EulerAngles = new Vector3(30, 20, 0);
        var cam = obj.AddComponent<Camera>();
        cam.FieldOfView = 60;

        var centre = cam.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0));
        MathAssert.Near(obj.Transform.Forward, centre.Direction);

        // The top edge of the view is half the field of view above the forward axis.
        var top = cam.ViewportPointToRay(new Vector3(0.5f, 1f, 0));
        Assert.Equal(30f, Vector3.Angle(obj.Transform.Forward, top.Direction), 3);

        var p = new Vector3(4, -1, 12);
        var vp = cam.WorldToViewportPoint(p);
        MathAssert.Near(p, cam.ViewportToWorldPoint(vp), 1e-3f);
        var ray = cam.ScreenPointToRay(cam.WorldToScreenPoint(p));
        // With a unit direction the length of this cross product is the point's distance from the
        // ray's line, wherever on it the ray starts.
        Assert.True(Vector3.Cross(ray.Direction, p - ray.Origin).Magnitude < 1e-3f, "the ray passes through the point");
        Assert.True(cam.WorldToViewportPoint(obj.Transform.Position - obj.Transform.Forward).Z < 0, "behind the camera");
    }

    [Fact]
    public void MainCameraIsFoundByTagAndCamerasSortByDepth()
    {
        var other = new SceneObject("other").AddComponent<Camera>();
        other.Depth = 5;
        Assert.Null(Camera.Main);
        var main = TopDown();
        main.Depth = -1;
        Assert.Same(main, Camera.Main);
        Assert.Equal(new[] { main, other }, Camera.AllCameras);
        var late = new SceneObject("late").AddComponent<Camera>();
        late.Depth = 5;
        var mid = new SceneObject("mid").AddComponent<Camera>();
        Assert.Equal(new[] { main, mid, other, late }, Camera.AllCameras); // equal depths keep the enable order
        late.SceneObject.SetActive(false);
        mid.SceneObject.SetActive(false);
        // Disabling the component and deactivating its object are tried separately, since either
        // must be enough to take the camera out.
        main.Enabled = false;
        Assert.Null(Camera.Main);
        main.Enabled = true;
        main.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void ScreenRayPicksTheGroundUnderThePointer()
    {
        var cam = TopDown();
        var ground = new SceneObject("Ground") { Layer = 8 };
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(20, 0.1f, 40);
        // The box is 0.1 high, so this puts its top face at y = 0.
        ground.Transform.Position = new Vector3(0, -0.05f, 0);

        // Pixel (540, 960) is viewport (0.75, 0.75), which lies at x = 1.8 and z = 3.2 on the
        // ground.
        var ray = cam.ScreenPointToRay(new Vector3(540, 960, 0));
        Assert.True(Physics.Raycast(ray, out var hit, 1000f, 1 << 8));
        MathAssert.Near(new Vector3(1.8f, 0, 3.2f), hit.Point, 1e-3f);
        Assert.False(Physics.Raycast(ray, out _, 1000f, 1 << 9));
    }
}
