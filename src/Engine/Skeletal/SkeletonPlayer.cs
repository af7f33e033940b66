// What both skeleton components hold: one skeleton instance of an asset, its animation state
// and the draw list of its current pose, advanced once per frame.
namespace Corvane.Engine.Skeletal;

public sealed class SkeletonPlayer
{
    public SkeletonPlayer(SkeletonDataAsset asset)
    {
        Asset = asset ?? throw new ArgumentNullException(nameof(asset));
        Skeleton = new Skeleton(asset.Data);
        State = new SkeletalAnimationState(asset.Data);
    }

    public SkeletonDataAsset Asset { get; }

    /// <summary>
    /// The player for <paramref name="asset"/> held in <paramref name="current"/>: the same one
    /// while the asset stays, a new one begun at its skin and starting animation when it changed
    /// (<paramref name="created"/> then true), none without an asset. Allocates only on a change.
    /// </summary>
    public static SkeletonPlayer? For(ref SkeletonPlayer? current, SkeletonDataAsset? asset, string skin, string animation, bool loop,
        string ownerKind, SceneObject owner, out bool created)
    {
        created = false;
        if (asset is { IsDestroyed: true }) asset = null;
        if (ReferenceEquals(current?.Asset, asset)) return current;
        current = asset == null ? null : new SkeletonPlayer(asset);
        if (current == null) return null;
        current.Begin(skin, animation, loop, $"{ownerKind} on '{owner.Name}'");
        created = true;
        return current;
    }
    public Skeleton Skeleton { get; }
    public SkeletalAnimationState State { get; }
    public SkeletonDrawList DrawList { get; } = new();

    /// <summary>Applies the starting skin and animation a component was given; unknown names are logged and skipped.</summary>
    public void Begin(string? skin, string? animation, bool loop, string owner)
    {
        if (!string.IsNullOrEmpty(skin) && !Skeleton.SetSkin(skin))
            Log.Warning($"{owner}: skeleton \"{Asset.Name}\" has no skin \"{skin}\"");
        if (string.IsNullOrEmpty(animation)) return;
        if (Asset.Data.FindAnimation(animation) == null)
        {
            Log.Warning($"{owner}: skeleton \"{Asset.Name}\" has no animation \"{animation}\"");
            return;
        }
        State.SetAnimation(0, animation, loop);
    }

    /// <summary>Advances the animation by <paramref name="delta"/> seconds, poses the skeleton and rebuilds the draw list.</summary>
    public void Advance(float delta, float scale, Color tint)
    {
        State.Update(delta);
        State.Apply(Skeleton);
        Skeleton.UpdateWorldTransform();
        DrawList.Build(Skeleton, scale, tint);
    }
}
