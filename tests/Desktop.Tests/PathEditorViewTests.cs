using Corvane.App.Tools;
using Corvane.Engine;

namespace Corvane.Desktop.Tests;

// The path editor's pointer handling, headless: frames stepped with the pointer fed to the engine.
public sealed class PathEditorViewTests : IDisposable
{
    readonly Engine.World _world = Engine.World.Reset();
    readonly Camera _camera;
    readonly PathEditorView _view;

    public PathEditorViewTests()
    {
        Screen.SetSize(720, 1280);
        _camera = new SceneObject("Main Camera").AddComponent<Camera>();
        _camera.Orthographic = true;
        _camera.OrthographicSize = PathEditorTool.FieldHeight / 2;
        _camera.Transform.Position = new Vector3(PathEditorTool.FieldWidth / 2, 1000, PathEditorTool.FieldHeight / 2);
        _camera.Transform.Rotation = Quaternion.Euler(90, 0, 0);
        _view = new SceneObject("PathEditor").AddComponent<PathEditorView>();
        _view.Camera = _camera;
    }

    public void Dispose() => Engine.World.Reset();

    void Frame(Vector2 pointer, bool down)
    {
        Input.Feed.SetMousePosition(pointer);
        Input.Feed.SetMouseButton(0, down);
        _world.Step(1f / 60);
    }

    Vector3 Field(Vector2 pointer)
    {
        var p = _camera.ScreenToWorldPoint(new Vector3(pointer.X, pointer.Y, 0));
        return new Vector3(MathF.Round(p.X), 0f, MathF.Round(p.Z));
    }

    [Fact]
    public void A_point_dragged_and_let_go_between_two_frames_ends_where_it_was_let_go()
    {
        var at = new Vector2(200, 500);
        Frame(at, true);                                  // a click on the empty field adds a point
        Frame(at, false);
        Assert.Equal(Field(at), Assert.Single(_view.Session.Points).Position);

        var half = new Vector2(250, 600);
        var end = new Vector2(300, 700);
        Frame(at, true);                                  // pressed on the point
        Frame(half, true);                                // held: it follows
        Assert.Equal(Field(half), _view.Session.Points[0].Position);
        Frame(end, false);                                // moved on and let go before the next frame
        Assert.Equal(Field(end), _view.Session.Points[0].Position);

        Frame(new Vector2(400, 900), false);              // after the release it stays
        Assert.Equal(Field(end), Assert.Single(_view.Session.Points).Position);
    }
}
