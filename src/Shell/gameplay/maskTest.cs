// maskTest: places the guide mask over one element of the equipment panel: the mask image's
// material gets its hole ("_Origin") and the mask's button is moved onto the element.
// Depends on: Engine UI, the mask shader.
using Corvane.Engine;
using Corvane.Scripting;

namespace Corvane.Shell.Gameplay;

// The scenes name the class in lower case.
#pragma warning disable CS8981
[ScriptFacing]
public sealed class maskTest : Behaviour
{
    public const string TargetPath = "Canvas/EquipPanel/ui/EquipView/Equip/danyao";
    public const string ButtonPath = "Canvas/changeView/mask/Button";
    /// <summary>The hole over the element: centre (-200, -45), half size 75 × 23.5.</summary>
    public static readonly Vector4 Origin = new(-200f, -45f, 75f, 23.5f);

    public SceneObject? mask;
    public Transform? target, current;
    public Material? material;

    protected override void Start()
    {
        target = SceneObject.Find(TargetPath)?.Transform;
        current = SceneObject.Find(ButtonPath)?.Transform;
        if (mask is { IsDestroyed: false } m && m.GetComponent<Graphic>() is { } image)
        {
            // A mask image without the mask material gets one, so the hole shows.
            image.Material ??= new Material(Shader.Find(MaskShader.Name));
            material = image.Material;
            material.SetVector(MaskShader.OriginProperty, Origin);
        }
        else Log.Warning("maskTest: no mask image set on " + SceneObject.Name);
        if (target == null || current == null)
        {
            Log.Warning("maskTest: missing " + (target == null ? TargetPath : ButtonPath));
            return;
        }
        current.Position = target.Position;
    }
}
