// UI skeletons: a skeleton drawn inside a canvas like an image, in hierarchy order, clipped
// by the masks above it, one canvas unit per skeleton pixel times MeshScale, placed at the
// rectangle's pivot. It builds no quads of its own; the back-end draws its triangles.
using Corvane.Engine.Skeletal;

namespace Corvane.Engine;

public sealed class SkeletonGraphic : Graphic
{
    [NonSerialized] SkeletonPlayer? _player;

    public SkeletonGraphic() => RaycastTarget = false;

    /// <summary>The skeleton to show; changing it starts a new instance at its starting animation.</summary>
    public SkeletonDataAsset? SkeletonAsset { get; set; }
    public string InitialSkin { get; set; } = "";
    public string StartingAnimation { get; set; } = "";
    public bool StartingLoop { get; set; } = true;
    /// <summary>Multiplies the frame's delta time for this skeleton.</summary>
    public float TimeScale { get; set; } = 1f;
    /// <summary>Canvas units per skeleton pixel.</summary>
    public float MeshScale { get; set; } = 1f;

    public Skeleton? Skeleton => Player?.Skeleton;
    public SkeletalAnimationState? AnimationState => Player?.State;
    /// <summary>This frame's triangles in the element's local space (canvas units), or null.</summary>
    public SkeletonDrawList? DrawList => Player?.DrawList;

    public string Skin
    {
        get => Skeleton?.Skin?.Name ?? "";
        set => Skeleton?.SetSkin(value);
    }

    public string[] AnimationNames => Player?.Asset.Data.AnimationNames ?? [];

    SkeletonPlayer? Player
    {
        get
        {
            var player = SkeletonPlayer.For(ref _player, SkeletonAsset, InitialSkin, StartingAnimation, StartingLoop, "SkeletonGraphic", SceneObject, out bool created);
            if (created) Pose(0f);
            return player;
        }
    }

    protected internal override void Awake() => _ = Player;

    protected internal override void LateUpdate() => Pose(Time.DeltaTime * TimeScale);

    void Pose(float delta) => Player?.Advance(delta, MeshScale, Color);

    protected override void PopulateMesh(UiMesh mesh) { }
}
