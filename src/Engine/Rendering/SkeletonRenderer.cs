// World skeletons: a skeleton asset posed by its animation state and drawn at the object's
// transform like a sprite renderer (sorting layer and order, tint), one world unit per
// PixelsPerUnit skeleton pixels. The pose advances after the late updates.
using Corvane.Engine.Skeletal;

namespace Corvane.Engine;

public sealed class SkeletonRenderer : Renderer
{
    [NonSerialized] SkeletonPlayer? _player;

    /// <summary>The skeleton to show; changing it starts a new instance at its starting animation.</summary>
    public SkeletonDataAsset? SkeletonAsset { get; set; }
    /// <summary>Skin chosen at start (empty: the default skin).</summary>
    public string InitialSkin { get; set; } = "";
    /// <summary>Animation played on track 0 at start (empty: the setup pose).</summary>
    public string StartingAnimation { get; set; } = "";
    public bool StartingLoop { get; set; } = true;
    /// <summary>Multiplies the frame's delta time for this skeleton.</summary>
    public float TimeScale { get; set; } = 1f;
    public Color Color { get; set; } = Color.White;

    /// <summary>The posed instance, or null without a skeleton asset.</summary>
    public Skeleton? Skeleton => Player?.Skeleton;
    /// <summary>The animation state, or null without a skeleton asset.</summary>
    public SkeletalAnimationState? AnimationState => Player?.State;
    /// <summary>This frame's triangles in local space (world units), or null.</summary>
    public SkeletonDrawList? DrawList => Player?.DrawList;

    /// <summary>The current skin's name; setting an unknown skin changes nothing.</summary>
    public string Skin
    {
        get => Skeleton?.Skin?.Name ?? "";
        set => Skeleton?.SetSkin(value);
    }

    /// <summary>The skeleton's animation names (empty without a skeleton).</summary>
    public string[] AnimationNames => Player?.Asset.Data.AnimationNames ?? [];

    SkeletonPlayer? Player
    {
        get
        {
            var player = SkeletonPlayer.For(ref _player, SkeletonAsset, InitialSkin, StartingAnimation, StartingLoop, "SkeletonRenderer", SceneObject, out bool created);
            if (created) Pose(0f);
            return player;
        }
    }

    protected internal override void Awake() => _ = Player;

    protected internal override void LateUpdate() => Pose(Time.DeltaTime * TimeScale);

    void Pose(float delta)
    {
        var p = Player;
        if (p == null) return;
        p.Advance(delta, 1f / p.Asset.Data.PixelsPerUnit, Color);
    }
}
