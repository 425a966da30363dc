using SpotDiff.Engine.Assets;
using SpotDiff.Engine.Components;

namespace SpotDiff.Engine.Audio;

/// <summary>Plays its clip in a loop while its element is shown; hiding the element silences it.</summary>
public sealed class LoopingSound : Component
{
    public SoundClip? clip;

    protected override void OnEnable()
    {
        if (clip != null) World.Audio.SetLooping(clip, true);
    }

    protected override void OnDisable()
    {
        if (clip != null) World.Audio.SetLooping(clip, false);
    }
}
