// spriteshadowEnemy: the shadow picture of a pooled enemy. The enemy object (this object's
// grandparent) is named after its pool path, "Enemy/fish01", or carries a copy suffix,
// "Enemy/fish01(Clone)"; the render texture named after the part behind the first "/" is
// chosen, the picture camera draws into it and this object's material shows it every frame,
// upright whatever its parent's turn. Depends on: Engine cameras and renderers.
using Corvane.Engine;
using Corvane.Scripting;

namespace Corvane.Shell.Gameplay;

// The scenes name the class in lower case.
#pragma warning disable CS8981
[ScriptFacing]
public sealed class spriteshadowEnemy : Behaviour
{
    public List<RenderTexture> showTex = new();
    public Camera? ca;
    public RenderTexture? tt;
    public Quaternion q = Quaternion.Identity;
    public string[] nameSplit = [];
    public string[] name = [];
    /// <summary>Held at rotation <see cref="q"/> so that the picture never turns with its parent.</summary>
    public Transform? g1;

    [NonSerialized] string? _chosenFor;

    protected override void Awake() => Choose();

    protected override void Update()
    {
        // The pool names its objects after it made them: choose again once the enemy's name changes.
        if (!ReferenceEquals(EnemyName(), _chosenFor)) Choose();
        if (g1 is { IsDestroyed: false } g) g.Rotation = q;
        if (GetComponent<Renderer>() is { } r) r.Material.MainTexture = tt;
    }

    string? EnemyName() => Transform.Parent?.Parent?.SceneObject.Name;

    /// <summary>Picks the render texture for the enemy's name; a name without "/" before any "(" picks none and is logged.</summary>
    public void Choose()
    {
        var enemy = EnemyName();
        _chosenFor = enemy;
        if (enemy == null)
        {
            Log.Warning("spriteshadowEnemy: no enemy object above " + SceneObject.Name);
            return;
        }
        nameSplit = enemy.Split('(');
        name = nameSplit[0].Split('/');
        if (name.Length < 2)
        {
            Log.Warning("spriteshadowEnemy: no picture for \"" + enemy + "\": the name has no pool path");
            return;
        }
        RenderTexture? found = null;
        foreach (var rt in showTex)
        {
            if (rt is not { IsDestroyed: false } || rt.Name != name[1]) continue;
            if (ca is { IsDestroyed: false } cam) cam.TargetTexture = rt;
            found = rt;
        }
        if (found == null) Log.Warning("spriteshadowEnemy: no render texture named \"" + name[1] + "\" for " + enemy);
        else tt = found;
    }
}
