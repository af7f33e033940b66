/*
 * Drives the bullet editor view without a window, against the demo content copied beside the test
 * binaries. One test fires the loaded group and measures the bullets' directions and flight. The
 * other edits a group, a bullet and a map through the form's widgets, saves, and reads the JSON
 * files back into fresh components. Both depend on the static PathFiles.AssetFolder, which must be
 * set before the view loads and is put back afterwards.
 */
using Corvane.App.Tools;
using Corvane.Engine;
using Corvane.Shell.Authoring;
using Corvane.Shell.Gameplay;

namespace Corvane.Desktop.Tests;

// The bullet tool's preview over the demo's database: the group's volley flies with bulletcontrol.
public sealed class BulletToolTests : IDisposable
{
    public BulletToolTests()
    {
        World.Reset();
        PathFiles.AssetFolder = Path.Combine(AppContext.BaseDirectory, "content");
    }

    public void Dispose()
    {
        PathFiles.AssetFolder = "content";
        World.Reset();
    }

    [Fact]
    public void The_demo_fan_fires_its_bullets_spread_evenly_and_flying()
    {
        var view = new SceneObject("BulletEditor").AddComponent<BulletEditorView>();
        view.Load();
        view.Fire();
        World.Current.Step(0.02f);
        var bullets = SceneObject.FindObjectsOfType<bulletcontrol>();
        Assert.Equal(7, bullets.Length);   // g1: 7 bullets from -40° to 40°
        // The heading is the angle from +Z towards +X, in whole degrees. Seven bullets over 80°
        // lie 80 / 6 = 13.33° apart, so -40, -26.67 and -13.33 round to -40, -27 and -13. Sorting
        // makes the order in which the bullets are found irrelevant.
        var headings = bullets.Select(b => MathF.Round(MathF.Atan2(b.Transform.Forward.X, b.Transform.Forward.Z) * 180 / MathF.PI)).Order().ToArray();
        Assert.Equal(new float[] { -40, -27, -13, 0, 13, 27, 40 }, headings);
        var before = bullets[0].Transform.Position;
        // Ten steps are 0.2 seconds, so passing the check takes more than 5 units a second.
        for (int i = 0; i < 10; i++) World.Current.Step(0.02f);
        Assert.True(Vector3.Distance(before, bullets[0].Transform.Position) > 1f, "the bullets do not fly");
    }

    /// <summary>
    /// Selects the field, queues the text as keyboard input and steps once so that the field takes
    /// it in. A \b deletes the character before the caret and the closing \n submits the edit.
    /// </summary>
    static void Type(InputField field, string text)
    {
        EventSystem.Current.SetSelectedObject(field.SceneObject);
        field.ActivateInputField();
        Input.Feed.AddText(text);
        World.Current.Step(0.02f);
    }

    [Fact]
    public void Fields_edited_in_the_form_are_saved_and_read_back_with_the_change()
    {
        var folder = Path.Combine(Path.GetTempPath(), "corvane-bullets-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Save writes into the asset folder, so the test works on a copy and leaves the shared
            // content as it was.
            CopyTree(Path.Combine(AppContext.BaseDirectory, "content", "GameEditor"), Path.Combine(folder, "GameEditor"));
            PathFiles.AssetFolder = folder;
            var view = new SceneObject("BulletEditor").AddComponent<BulletEditorView>();
            view.Load();
            World.Current.Step(0.02f);

            // The group: a pattern's angle rule through its drop-down, its count through the text beside the slider.
            var rule = view.FieldWidget("mChildAttributeList.bulletAngleType")!.GetComponent<Dropdown>()!;
            Assert.Equal("AVERAGE", rule.Options[rule.Value]);
            rule.Show();
            rule.Items[1].Press();
            Type(view.FieldWidget("mChildAttributeList.num:value")!.GetComponent<InputField>()!, "\b\b12\n");
            Assert.Equal(12, view.FieldWidget("mChildAttributeList.num")!.GetComponent<Slider>()!.Value);

            // A bullet's speed by its slider, its name by its text field.
            view.Choose(1, 0);
            view.FieldWidget("speed")!.GetComponent<Slider>()!.Value = 9.5f;
            // The text beside the slider follows at once, with no step in between.
            Assert.Equal("9.5", view.FieldWidget("speed:value")!.GetComponent<InputField>()!.Content);
            Type(view.FieldWidget("name")!.GetComponent<InputField>()!, "\b\b大弹\n");

            // A map's gear, two lists down.
            view.Choose(2, 0);
            Type(view.FieldWidget("gearInfoList.speed:value")!.GetComponent<InputField>()!, "\b\b\b2.25\n");
            // Without backspaces the text is appended: "rock1" becomes "rock1,rock2", which is
            // saved as a list of two.
            Type(view.FieldWidget("obstracleList")!.GetComponent<InputField>()!, ",rock2\n");

            view.ButtonNamed("save")!.Press();
            var resources = Path.Combine(folder, "GameEditor", "Resources", "Prefab");
            var group = new SceneObject("g").AddComponent<EditorBulletGroup>();
            // Reading the file into a new component proves what is on disk, not what the form
            // still holds.
            EditorJson.Read(File.ReadAllText(Path.Combine(resources, "bulletGroup", "bulletGroup_g1.json")), group);
            Assert.Equal(BulletAngleType.RANDOM, group.mChildAttributeList[0].bulletAngleType);
            Assert.Equal(12, group.mChildAttributeList[0].num);
            // The maximum angle here and the default wave below were not edited, so they show that
            // saving keeps the other fields.
            Assert.Equal(40, group.mChildAttributeList[0].maxAngle);
            var bullet = new SceneObject("b").AddComponent<EditorBullet>();
            EditorJson.Read(File.ReadAllText(Path.Combine(resources, "bullet", "bullet_b1.json")), bullet);
            Assert.Equal((9.5f, "大弹"), (bullet.speed, bullet.name));
            var map = new SceneObject("m").AddComponent<EditorMap>();
            EditorJson.Read(File.ReadAllText(Path.Combine(resources, "map", "map_m1.json")), map);
            Assert.Equal(2.25f, map.gearInfoList[0].speed);
            Assert.Equal(new[] { "rock1", "rock2" }, map.obstracleList);
            Assert.Equal(3, map.defaultWave);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    static void CopyTree(string from, string to)
    {
        // Only files are walked, so an empty folder is not copied. File.Copy throws if the target
        // exists, so the destination must be fresh.
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
    }
}
