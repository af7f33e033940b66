/*
 * Pins the JSON form of the bullet, bullet group and map records, and the lookup rules of the
 * bullet databases built on them. Records are components, so each one is made on a scene object of
 * its own before it is read or written. The database test is one long sequence in which each step
 * relies on the folders, files and snapshot left by the steps before it. The asset folder and the
 * sprite resolver are static, so the constructor redirects them and Dispose puts them back.
 */
using System.Text.Json;
using Corvane.Engine;
using Corvane.Shell.Authoring;
using Corvane.Shell.Tests.Boot;

namespace Corvane.Shell.Tests.Authoring;

public sealed class EditorRecordTests : IDisposable
{
    readonly BootWorld _world = new();

    public EditorRecordTests()
    {
        PathFiles.AssetFolder = Path.Combine(_world.Data, "content");
        // Gives every icon name a small sprite whose texture carries that name, so icon references
        // can be read without picture files.
        EditorJson.SpriteResolver = name => Sprite.Create(new Texture2D(2, 2) { Name = name });
    }

    public void Dispose()
    {
        PathFiles.AssetFolder = "content";
        EditorJson.SpriteResolver = _ => null;
        _world.Dispose();
    }

    /// <summary>
    /// Behaviours need a scene object to live on, so each record gets a new one named after its
    /// type.
    /// </summary>
    static T On<T>() where T : Behaviour, new() => new SceneObject(typeof(T).Name).AddComponent<T>();

    [Fact]
    public void New_records_serialise_their_defaults_in_field_order()
    {
        // The comparison is on the exact text, so field order and spellings such as "thorugh" and
        // "rebounCount" belong to the format. Renaming or moving a field breaks this check. Unset
        // strings are written as null, except sourceName, which starts empty.
        Assert.Equal("{\"icon\":null,\"name\":null,\"ID\":null,\"sourceName\":\"\",\"speed\":0,\"harm\":0,\"lifetime\":9999,\"constDistance\":false,\"block\":false,"
            + "\"thorugh\":false,\"rebound\":false,\"isOpenMuchBullet\":false,\"rebounCount\":0,\"gravity\":0,\"pathType\":0}", On<EditorBullet>().GetJson());
        var group = On<EditorBulletGroup>();
        // An empty group would show just an empty child list; adding one child brings the child's
        // own defaults into the text, such as num 1.
        group.mChildAttributeList.Add(new BulletGropChild());
        Assert.Equal("{\"mID\":null,\"mIcon\":null,\"name\":null,\"mWornType\":0,\"mBulletIDList\":[],\"mChildAttributeList\":[{\"num\":1,\"delaytime\":0,\"isLockEnemy\":false,"
            + "\"bulletType\":0,\"singleDelayTime\":0,\"minAngle\":0,\"maxAngle\":0,\"bombingRadius\":0,\"minDistance\":0,\"bulletAngleType\":0}]}", group.GetJson());
        Assert.Equal("{\"name\":null,\"mapID\":null,\"mapType\":0,\"mapChapter\":0,\"mapDifficulty\":0,\"defaultWave\":0,\"squareList\":[],\"obstracleList\":[],\"gearInfoList\":[]}",
            On<EditorMap>().GetJson());
        Assert.Equal(500, (int)AppSettings.Channel.IOS);
    }

    /// <summary>
    /// Each row pairs a record type's name with JSON in exactly the form the writer gives, since
    /// the text is compared character by character after a round trip.
    /// </summary>
    public static TheoryData<string, string> Records => new()
    {
        { nameof(EditorBullet), "{\"icon\":{\"asset\":\"bullet/red\"},\"name\":\"红弹\",\"ID\":\"b1\",\"sourceName\":\"red\",\"speed\":12.5,\"harm\":3,\"lifetime\":4,\"constDistance\":true,\"block\":false,"
            + "\"thorugh\":true,\"rebound\":true,\"isOpenMuchBullet\":false,\"rebounCount\":2,\"gravity\":-9.8,\"pathType\":3}" },
        { nameof(EditorBulletGroup), "{\"mID\":\"g1\",\"mIcon\":{\"asset\":\"groups/fan\"},\"name\":\"扇形\",\"mWornType\":2,\"mBulletIDList\":[\"b1\",\"b2\"],\"mChildAttributeList\":[{\"num\":5,\"delaytime\":0.2,"
            + "\"isLockEnemy\":true,\"bulletType\":1,\"singleDelayTime\":0.05,\"minAngle\":-30,\"maxAngle\":30,\"bombingRadius\":0,\"minDistance\":1.5,\"bulletAngleType\":2}]}" },
        { nameof(EditorMap), "{\"name\":\"第一关\",\"mapID\":\"m1\",\"mapType\":1,\"mapChapter\":2,\"mapDifficulty\":3,\"defaultWave\":4,\"squareList\":[{\"xPos\":1,\"yPos\":2,\"monsterList\":"
            + "[{\"monsterListID\":[\"fish\",\"crab\"],\"monsterBornType\":1}]}],\"obstracleList\":[\"rock\"],\"gearInfoList\":[{\"startIndex\":0,\"endIndex\":3,\"speed\":1.25}]}" },
    };

    [Theory, MemberData(nameof(Records))]
    public void Each_record_reads_and_writes_back_unchanged(string kind, string json)
    {
        Behaviour record = kind switch
        {
            nameof(EditorBullet) => On<EditorBullet>(),
            nameof(EditorBulletGroup) => On<EditorBulletGroup>(),
            _ => On<EditorMap>(),
        };
        EditorJson.Read(json, record);
        Assert.Equal(json, EditorJson.Write(record));
        // Turns "name":"x" into "name":7,"x":"x". The text is still valid JSON, so the exception
        // comes from a number standing where a string belongs, not from a syntax error.
        var broken = json.Replace("\"name\":", "\"name\":7,\"x\":");
        Assert.Throws<JsonException>(() => EditorJson.Read(broken, record));
    }

    /// <summary>
    /// Writes one bullet record into the database folder. It does not create the folder, so
    /// LoadBullet must have run first.
    /// </summary>
    void Bullet(string file, string id, float speed)
    {
        var b = On<EditorBullet>();
        b.ID = id;
        b.speed = speed;
        File.WriteAllText(Path.Combine(EditorResources.Root, "Prefab", "bullet", file), b.GetJson());
    }

    [Fact]
    public void The_bullet_database_collects_its_folder_and_answers_from_the_first_snapshot()
    {
        Assert.Throws<FileNotFoundException>(() => EditorBulletUtil.Load());   // the resource object must exist
        Assert.Throws<FileNotFoundException>(() => EditorBulletUtil.LoadBullet());   // still fails, but made the template folder
        var folder = Path.Combine(EditorResources.Root, "Prefab", "bullet");
        Assert.True(Directory.Exists(folder));
        // With the template present the load succeeds. The template itself is not listed: the
        // result below holds just the three bullets.
        File.WriteAllText(Path.Combine(folder, "default_bullet.json"), "{}");
        Bullet("bullet_a.json", "a", 1);
        Bullet("bullet_b.json", "same", 2);
        Bullet("bullet_c.json", "same", 3);

        // Duplicate ids are kept in the list; it is the lookup that settles on one of them.
        Assert.Equal(new[] { "a", "same", "same" }, EditorBulletUtil.Load().Select(b => b.ID));
        // Both bullet_b (speed 2) and bullet_c (speed 3) have the id "same", so a speed of 2 shows
        // that the earlier one wins.
        Assert.Equal(2f, EditorBulletUtil.GetScri("same")!.speed);   // the first in list order
        // A prefab is found by its bullet's id but is named after its file without the extension.
        Assert.Equal("bullet_a", EditorBulletUtil.GetPrefab("a")!.Name);
        // Ids are case-sensitive: "A" does not match "a". A miss gives null and a log line, not an
        // exception.
        Assert.Null(EditorBulletUtil.GetScri("A"));
        Assert.Contains("子弹id物体为空A", _world.Log.All);

        var fresh = On<EditorBullet>();
        fresh.ID = "new";
        // SetDB changes what Load returns, while GetScri keeps answering from the list taken
        // earlier. A maintainer who refreshes that snapshot here changes both lookups below.
        EditorBulletUtil.SetDB([fresh]);
        Assert.Equal(new[] { "new" }, EditorBulletUtil.Load().Select(b => b.ID));
        Assert.Equal("a", EditorBulletUtil.GetScri("a")!.ID);   // still the snapshot
        Assert.Null(EditorBulletUtil.GetScri("new"));
        var unsafeId = On<EditorBullet>();
        unsafeId.ID = "../x";
        // The id "../x" is refused with an exception because it holds a step to a parent folder.
        Assert.Throws<ArgumentException>(() => EditorBulletUtil.SetDB([unsafeId]));

        // As with bullets, the failed load leaves the folder behind, and the write on the next
        // line needs it.
        Assert.Throws<FileNotFoundException>(() => EditorBulletGroupUtil.LoadBulletGroup());
        File.WriteAllText(Path.Combine(EditorResources.Root, "Prefab", "bulletGroup", "default_bulletGroup.json"), "{}");
        // The template alone satisfies the load, so an unknown group id gives null and a log line
        // in place of the exception above.
        Assert.Null(EditorBulletGroupUtil.GetPrefab("g"));
        Assert.Contains("对应子弹预设为空g", _world.Log.All);
    }
}
