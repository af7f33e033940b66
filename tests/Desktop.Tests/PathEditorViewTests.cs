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

    [Fact]
    public void A_path_much_smaller_than_the_field_is_shown_fitted_and_edited_at_its_scale()
    {
        // A lane in world units, as the room's fish swim: a few units across a 720 × 1280 field.
        _view.Session.Add(new Vector3(1, 0, 2));
        _view.Session.Add(new Vector3(6, 0, 18));
        _view.FitView();
        Assert.InRange(_camera.OrthographicSize, 8f, 16f);
        Assert.Equal(new Vector2(3.5f, 10f), new Vector2(_camera.Transform.Position.X, _camera.Transform.Position.Z));
        Assert.Equal(0.01f, _view.Snap, 4);
        foreach (var p in _view.Session.Points)
        {
            var at = _camera.WorldToScreenPoint(p.Position);
            Assert.InRange(at.X, 0, Screen.Width);
            Assert.InRange(at.Y, 0, Screen.Height);
        }

        // A press a few pixels off the first point takes it (the pick radius shrank with the
        // view); it is dragged to a place between whole units.
        var first = _camera.WorldToScreenPoint(_view.Session.Points[0].Position);
        var press = new Vector2(first.X + 4, first.Y + 4);
        var end = new Vector2(first.X + 53, first.Y + 4);
        Frame(press, true);
        Frame(end, false);
        Assert.Equal(2, _view.Session.Points.Count);
        var moved = _view.Session.Points[0].Position;
        var expected = _camera.ScreenToWorldPoint(new Vector3(end.X, end.Y, 0));
        Assert.Equal(expected.X, moved.X, 0.006f);
        Assert.Equal(expected.Z, moved.Z, 0.006f);
        Assert.NotEqual(MathF.Round(moved.X), moved.X);

        // F's two ways: the whole field, and the path again; a path across the field stays whole.
        _view.FitView(toPath: false);
        Assert.Equal(PathEditorTool.FieldHeight / 2, _camera.OrthographicSize);
        Assert.Equal(1f, _view.Snap);
        _view.FitView(toPath: true);
        Assert.InRange(_camera.OrthographicSize, 8f, 16f);
        _view.Session.Add(new Vector3(600, 0, 1100));
        _view.FitView();
        Assert.Equal(PathEditorTool.FieldHeight / 2, _camera.OrthographicSize);
    }
}
