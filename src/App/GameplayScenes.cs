// Built-in scenes that show the gameplay components at work in the window, one per group:
// "bullets" (rebounds in the field, a homing bullet, pass bullets cycling through the pool,
// trigger hits), "walk" (a character walking with the keyboard, the following camera rig with
// its zoom and shake) and "shadow" (pictures of second cameras shown as shadows, a frame
// animation, a pooled enemy's picture chosen by its name).
using Corvane.Engine;
using Corvane.Engine.Desktop;
using Corvane.Shell.Gameplay;
using Corvane.Shell.Pool;

namespace Corvane.App;

public static class GameplayScenes
{
    public static readonly Color32 FieldColour = new(24, 28, 40, 255);
    public static readonly Color32 EdgeColour = new(230, 230, 230, 255);
    public static readonly Color32 BulletColour = new(250, 210, 60, 255);
    public static readonly Color32 HomingColour = new(235, 60, 60, 255);
    public static readonly Color32 PassColour = new(80, 220, 240, 255);
    public static readonly Color32 TargetColour = new(60, 190, 90, 255);
    public static readonly Color32 HitColour = new(255, 255, 255, 255);
    public static readonly Color32 HeroColour = new(243, 156, 18, 255);
    public static readonly Color32 SandColour = new(222, 200, 150, 255);
    public static readonly Color32 FishColour = new(60, 110, 220, 255);

    // ---- shared pieces ----

    static Camera TopDown(string name, Vector3 at, float size, Color32 background, bool main = true)
    {
        var so = new SceneObject(name);
        if (main) so.Tag = Camera.MainCameraTag;
        var cam = so.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = size;
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = 100f;
        cam.BackgroundColor = background;
        cam.Transform.Position = at;
        cam.Transform.Rotation = Quaternion.Euler(90, 0, 0);
        return cam;
    }

    static Texture2D Solid(int w, int h, Color32 c)
    {
        var t = new Texture2D(w, h);
        t.Fill(c);
        return t;
    }

    // A flat picture of (w × d) units lying in the field under `parent`, centred on it.
    static SpriteRenderer Flat(Transform? parent, Texture2D texture, float w, float d, Vector3 local = default, int order = 0)
    {
        var so = new SceneObject("picture");
        so.Transform.SetParent(parent, false);
        so.Transform.LocalPosition = local;
        so.Transform.LocalRotation = Quaternion.Euler(90, 0, 0);
        so.Transform.LocalScale = new Vector3(w * texture.Width / texture.Width, d * texture.Width / texture.Height, 1);
        var sr = so.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), texture.Width);
        sr.SortingOrder = order;
        return sr;
    }

    static void Label(string text, bool bottom = false, Color32? colour = null)
    {
        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<Canvas>().RenderMode = RenderMode.ScreenSpaceOverlay;
        canvasObject.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(720, 1280);
        var so = new SceneObject("Label");
        so.Transform.SetParent(canvasObject.Transform, false);
        var rt = so.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, bottom ? 0 : 1);
        rt.Pivot = new Vector2(0.5f, bottom ? 0 : 1);
        rt.SizeDelta = new Vector2(680, 60);
        rt.AnchoredPosition = new Vector2(0, bottom ? 40 : -16);
        var label = so.AddComponent<Text>();
        label.Content = text;
        label.FontSize = 30;
        label.Color = colour ?? new Color32(255, 255, 255, 255);
        label.Alignment = TextAnchor.MiddleCenter;
    }

    // ---- bullets ----

    /// <summary>Pool name of the pass bullets the spawner cycles.</summary>
    public const string PassPool = "Bullet/pass";

    /// <summary>Field rebounds, a homing bullet on a circling target, pass bullets through the pool, hits flashing the targets.</summary>
    public static void Bullets(DesktopHost host)
    {
        // Half-height 13.2 with the field's lower edge at z 0: the whole field (x ±3.5, z 0 to 19.9) is in view.
        var cam = TopDown("Main Camera", new Vector3(0, 10, 6.8f), 13.2f, FieldColour);
        float lower = bulletcontrol.LowerEdge(6.8f, 13.2f);
        float top = lower + bulletcontrol.FieldDepth;
        var edge = Solid(4, 4, EdgeColour);
        float x = bulletcontrol.EdgeX;
        Flat(null, edge, 0.08f, top - lower, new Vector3(-x, 0, (lower + top) / 2));
        Flat(null, edge, 0.08f, top - lower, new Vector3(x, 0, (lower + top) / 2));
        Flat(null, edge, 2 * x, 0.08f, new Vector3(0, 0, lower));
        Flat(null, edge, 2 * x, 0.08f, new Vector3(0, 0, top));

        var targetTexture = Solid(8, 8, HitColour); // tinted: green at rest, white when hit
        SceneObject Target(string name, Vector3 at)
        {
            var so = new SceneObject(name) { Layer = bulletcontrol.TargetLayer };
            so.Transform.Position = at;
            so.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 1);
            so.AddComponent<Flash>().Picture = Flat(so.Transform, targetTexture, 1, 1);
            return so;
        }
        Target("enemy A", new Vector3(-1.8f, 0.45f, 15));
        Target("enemy B", new Vector3(1.8f, 0.45f, 6));
        var circling = Target("enemy C", new Vector3(0, 0.45f, 11));
        circling.AddComponent<Circle>().Centre = new Vector3(0, 0.45f, 11);
        // Something on another layer: bullets pass it without a report.
        var rock = new SceneObject("rock") { Layer = 8 };
        rock.Transform.Position = new Vector3(0, 0.45f, 3);
        rock.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 1);
        Flat(rock.Transform, Solid(8, 8, new Color32(110, 110, 120, 255)), 1, 1);

        var random = new Random(19);
        var bulletTexture = Solid(4, 4, BulletColour);
        for (int i = 0; i < 24; i++)
        {
            var at = new Vector3(-3f + 6f * (float)random.NextDouble(), 0.45f, lower + 1 + (top - lower - 2) * (float)random.NextDouble());
            var b = Bullet("Bullet/b", at, 360f * (float)random.NextDouble(), bulletTexture, 0.22f);
            b.speed = 4 + 6 * (float)random.NextDouble();
        }
        var homing = Bullet("Bullet/homing", new Vector3(0, 0.45f, 1), 0, Solid(4, 4, HomingColour), 0.4f);
        homing.SetParmas(1, "Bullet/homing", false, circling.Transform);
        homing.speed = 6;

        new SceneObject("pass spawner").AddComponent<PassSpawner>().Picture = Solid(4, 4, PassColour);
        Label("yellow rebounds, red homes, cyan goes back to the pool", bottom: true);
        Log.Info($"test scene bullets: field z {lower:0.##} to {top:0.##}, camera half-height {cam.OrthographicSize}");
    }

    static bulletcontrol Bullet(string name, Vector3 at, float yaw, Texture2D picture, float size)
    {
        var so = new SceneObject(name);
        so.Transform.Position = at;
        so.Transform.Rotation = Quaternion.Euler(0, yaw, 0);
        var sphere = so.AddComponent<SphereCollider>();
        sphere.Radius = size / 2;
        sphere.IsTrigger = true;
        so.AddComponent<Rigidbody>().IsKinematic = true;
        Flat(so.Transform, picture, size, size, order: 1);
        var b = so.AddComponent<bulletcontrol>();
        b.SetParmas(0, name, false, null);
        b.SetDelegate(null, static hit => hit.GetComponent<Flash>()?.Hit());
        return b;
    }

    /// <summary>A target that lights up for a moment when a bullet reports it.</summary>
    public sealed class Flash : Behaviour
    {
        public SpriteRenderer? Picture;
        public int Hits;
        float _left;

        public void Hit()
        {
            Hits++;
            _left = 0.12f;
            if (Picture != null) Picture.Color = Color.White;
        }

        protected override void Update()
        {
            if (_left <= 0f) return;
            _left -= Time.DeltaTime;
            if (_left <= 0f && Picture != null) Picture.Color = TargetColour;
        }

        protected override void Start()
        {
            if (Picture != null) Picture.Color = TargetColour;
        }
    }

    sealed class Circle : Behaviour
    {
        public Vector3 Centre;
        float _t;

        protected override void Update()
        {
            _t += Time.DeltaTime * 0.8f;
            Transform.Position = Centre + new Vector3(2.2f * MathF.Cos(_t), 0, 2.2f * MathF.Sin(_t));
        }
    }

    // Pass bullets: taken from their pool when one is idle (made when none is), flown for their
    // flight time, released to the pool by the bullet itself.
    sealed class PassSpawner : Behaviour
    {
        public Texture2D? Picture;
        readonly Random _random = new(7);
        float _wait;

        protected override void Update()
        {
            _wait -= Time.DeltaTime;
            if (_wait > 0f) return;
            _wait = 0.35f;
            var pool = PoolCache.Instance;
            bulletcontrol b;
            if (pool.Cache.TryGetValue(PassPool, out var idle) && idle.Count > 0)
                b = pool.GetCacheByName(PassPool).GetComponent<bulletcontrol>()!;
            else
                b = Bullet(PassPool, default, 0, Picture!, 0.25f);
            b.Transform.Position = new Vector3(-3f + 6f * (float)_random.NextDouble(), 0.45f, 0.6f);
            b.Transform.Rotation = Quaternion.Euler(0, -35 + 70 * (float)_random.NextDouble(), 0);
            b.SetParmas(0, PassPool, true, null);
            b.speed = 7;
        }
    }

    // ---- walk ----

    /// <summary>A character walking with the keyboard (a demo walk until a key is pressed), the camera rig following with zoom and shake.</summary>
    public static void Walk(DesktopHost host)
    {
        // The ground: a checker board with a light border at the rig's limit.
        var light = Solid(4, 4, new Color32(70, 120, 70, 255));
        var dark = Solid(4, 4, new Color32(55, 98, 58, 255));
        var ground = new SceneObject("ground");
        for (int gx = -12; gx < 12; gx++)
            for (int gz = -12; gz < 12; gz++)
                Flat(ground.Transform, ((gx + gz) & 1) == 0 ? light : dark, 1, 1, new Vector3(gx + 0.5f, -0.1f, gz + 0.5f), order: -2);
        var stone = Solid(4, 4, new Color32(150, 150, 140, 255));
        foreach (var p in new[] { (-3f, 4f), (2.5f, -3f), (4f, 5f), (-5f, -4f) })
            Flat(ground.Transform, stone, 0.9f, 0.9f, new Vector3(p.Item1, 0, p.Item2), order: -1);

        var hero = new SceneObject("hero");
        var move = hero.AddComponent<dmove>();
        move.moveSpeed = 3;
        move.rotateSpeed = 8;
        Flat(hero.Transform, Solid(8, 8, HeroColour), 0.8f, 0.8f, order: 1);
        Flat(hero.Transform, Solid(4, 4, new Color32(60, 30, 10, 255)), 0.2f, 0.3f, new Vector3(0, 0.01f, 0.3f), order: 2); // the nose: the heading

        var rig = new SceneObject("CameraRig");
        rig.Transform.Rotation = Quaternion.Euler(90, 0, 0);
        var camObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObject.Transform.SetParent(rig.Transform, false);
        camObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        var cam = camObject.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.FarClipPlane = 100;
        cam.BackgroundColor = new Color32(30, 40, 30, 255);
        var control = rig.AddComponent<CameraControl>();
        control.player = move;
        control.trackSpeed = 2.5f;
        control.zoomNormalizeFactor = 6;
        (control.enableLimit, control.minPosX, control.maxPosX, control.minPosZ, control.maxPosZ) = (true, -6, 6, -6, 6);
        rig.AddComponent<WalkDemo>().Rig = control;
        // In --debug: the rig's limit rectangle and the camera's frustum sections at the ground.
        var view = camObject.AddComponent<CameraView>();
        (view.upperDistance, view.lowerDistance) = (9.9f, 10.1f);
        Label("WASD / arrows: walk   K: shake");
        Log.Info($"test scene walk: orthographic half-height {cam.OrthographicSize:0.###}");
    }

    // Walks a circle through the joystick axes until a key is pressed, shakes the rig on K (and
    // every few seconds of the demo), and steps the shake every frame.
    sealed class WalkDemo : Behaviour
    {
        public CameraControl? Rig;
        bool _demo = true;
        float _t, _nextShake = 1f;

        protected override void Update()
        {
            _t += Time.DeltaTime;
            if (_demo && Input.AnyKey)
            {
                _demo = false;
                Input.SetVirtualAxis("Horizontal", 0);
                Input.SetVirtualAxis("Vertical", 0);
            }
            if (_demo)
            {
                Input.SetVirtualAxis("Horizontal", MathF.Cos(_t * 0.7f));
                Input.SetVirtualAxis("Vertical", MathF.Sin(_t * 0.7f));
                if (_t >= _nextShake)
                {
                    _nextShake += 3f;
                    Rig?.CameraShake(1.2f);
                }
            }
            if (Input.GetKeyDown(KeyCode.K)) Rig?.CameraShake(1.5f);
            Rig?.Shake();
        }
    }

    // ---- shadow ----

    /// <summary>Names of the enemy pictures the pooled enemy chooses from.</summary>
    public static readonly string[] EnemyPictures = ["fish01", "fish02"];
    public const int HeroLayer = 8, EnemyLayer = 10;

    /// <summary>A walking, frame-animated character with its shadow drawn by a second camera; a turning pooled enemy with its picture chosen by name.</summary>
    public static void Shadow(DesktopHost host)
    {
        TopDown("Main Camera", new Vector3(0, 10, 0), 6.4f, SandColour);

        // The hero: four frames of a little walk, played by PlayAnimation from its child's clips.
        var hero = new SceneObject("hero");
        hero.SetActive(false);
        var body = Flat(hero.Transform, Solid(8, 8, HeroColour), 1.6f, 1.6f, order: 1);
        body.SceneObject.Layer = HeroLayer;
        var anim = body.SceneObject.AddComponent<Animation>();
        anim.PlayAutomatically = false;
        anim.AddClip(new AnimationClip("walk", WalkFrames(), 6f), "walk");
        var play = hero.AddComponent<PlayAnimation>();
        hero.SetActive(true);
        play.SetAnimation("walk");
        hero.AddComponent<Pace>();

        // The shadow camera sees the hero only and draws into a texture with a clear background.
        var heroPicture = new RenderTexture(256, 256) { Name = "hero" };
        var shadowCam = TopDown("Shadow Camera", new Vector3(0, 10, 0), 1f, new Color32(0, 0, 0, 0), main: false);
        shadowCam.CullingMask = 1 << HeroLayer;
        shadowCam.Depth = -1;
        shadowCam.TargetTexture = heroPicture;
        shadowCam.SceneObject.AddComponent<Track>().Target = hero.Transform;
        // The shadow stays under the hero (follow) and is cast down and to the right of it, flattened.
        var under = new SceneObject("hero shadow root");
        under.AddComponent<follow>().follower = hero.Transform;
        var shadow = new SceneObject("hero shadow");
        shadow.Transform.SetParent(under.Transform, false);
        shadow.Transform.LocalPosition = new Vector3(0.35f, 0, -0.45f);
        var quad = Shadowed(shadow, 1f);
        shadow.AddComponent<spriteshadow>().t = heroPicture;
        quad.Transform.LocalScale = new Vector3(1.1f, 0.5f, 1);

        // The enemy, named as its pool names it, turning; its picture stays upright.
        var textures = EnemyPictures.Select(n => new RenderTexture(256, 256) { Name = n }).ToList();
        var enemy = new SceneObject("Enemy/fish01(Clone)");
        enemy.Transform.Position = new Vector3(0.3f, 0, -3.2f);
        var fishBody = Flat(enemy.Transform, FishTexture(), 1.8f, 1.1f, order: 1);
        fishBody.SceneObject.Layer = EnemyLayer;
        enemy.AddComponent<Rotate>();
        var enemyCam = TopDown("Enemy Camera", new Vector3(0.3f, 10, -3.2f), 1.2f, new Color32(0, 0, 0, 0), main: false);
        enemyCam.CullingMask = 1 << EnemyLayer;
        enemyCam.Depth = -1;
        var holder = new SceneObject("shadow root");
        holder.Transform.SetParent(enemy.Transform, false);
        var enemyShadow = new SceneObject("enemy shadow");
        enemyShadow.SetActive(false);
        enemyShadow.Transform.SetParent(holder.Transform, false);
        enemyShadow.Transform.LocalPosition = new Vector3(0.35f, -0.2f, -0.35f);
        Shadowed(enemyShadow, 1.2f);
        var pick = enemyShadow.AddComponent<spriteshadowEnemy>();
        pick.showTex.AddRange(textures);
        pick.ca = enemyCam;
        pick.g1 = holder.Transform;
        enemyShadow.SetActive(true);

        Label("shadows drawn by second cameras", colour: new Color32(70, 50, 20, 255));
        Log.Info("test scene shadow: enemy picture " + (pick.tt?.Name ?? "none"));
    }

    // A dark, half-transparent quad on the field that shows a render texture.
    static QuadRenderer Shadowed(SceneObject so, float halfSize)
    {
        var quad = so.AddComponent<QuadRenderer>();
        quad.Size = new Vector2(2 * halfSize, 2 * halfSize);
        quad.Material.Color = new Color(0f, 0f, 0f, 0.45f);
        quad.SortingOrder = 0;
        so.Transform.Rotation = Quaternion.Euler(90, 0, 0);
        return quad;
    }

    // Four frames: a square whose two feet step in turn.
    static List<Sprite> WalkFrames()
    {
        var frames = new List<Sprite>();
        for (int f = 0; f < 4; f++)
        {
            var t = new Texture2D(16, 16);
            t.Fill(new Color32(0, 0, 0, 0));
            // Rows count from the top of the picture: the body above, the feet below.
            for (int y = 1; y < 11; y++)
                for (int x = 3; x < 13; x++) t.SetPixel32(x, y, HeroColour);
            int left = f is 0 or 1 ? 2 : 0, right = f is 2 or 3 ? 2 : 0;
            for (int y = 11; y < 15 - left; y++) { t.SetPixel32(4, y, HeroColour); t.SetPixel32(5, y, HeroColour); }
            for (int y = 11; y < 15 - right; y++) { t.SetPixel32(10, y, HeroColour); t.SetPixel32(11, y, HeroColour); }
            frames.Add(Sprite.Create(t, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 16));
        }
        return frames;
    }

    static Texture2D FishTexture()
    {
        var t = new Texture2D(32, 20);
        t.Fill(new Color32(0, 0, 0, 0));
        for (int y = 0; y < 20; y++)
            for (int x = 0; x < 32; x++)
            {
                float ex = (x - 13) / 12f, ey = (y - 10) / 8f;
                bool bodyPart = ex * ex + ey * ey <= 1f;
                bool tail = x >= 24 && MathF.Abs(y - 10) <= (x - 24) * 1.1f;
                if (bodyPart || tail) t.SetPixel32(x, y, FishColour);
            }
        return t;
    }

    sealed class Pace : Behaviour
    {
        float _t;
        protected override void Update()
        {
            _t += Time.DeltaTime;
            Transform.Position = new Vector3(1.6f * MathF.Sin(_t * 0.9f), 0, 1.5f);
        }
    }

    sealed class Track : Behaviour
    {
        public Transform? Target;
        protected override void LateUpdate()
        {
            if (Target == null) return;
            var p = Target.Position;
            Transform.Position = new Vector3(p.X, 10, p.Z);
        }
    }
}
