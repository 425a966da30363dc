using SpotDiff.Engine.Components;

namespace SpotDiff.Engine.Scene;

/// <summary>
/// Makes its element take another element's local position, pivot and scale every frame: the second
/// view of a picture showing the same region as the first. Place it after what moves the source in the
/// layout, so that it copies the source's state of the same frame.
/// </summary>
public sealed class FollowTransform : Component
{
    public SceneObject? source;

    protected override void Update() => Follow();

    public void Follow()
    {
        if (source == null || source.IsDestroyed) return;
        Object.Pivot = source.Pivot;
        Object.LocalPosition = source.LocalPosition;
        Object.Scale = source.Scale;
    }
}
