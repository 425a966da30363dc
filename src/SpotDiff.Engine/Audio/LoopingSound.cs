using SpotDiff.Engine.Assets;
using SpotDiff.Engine.Components;

namespace SpotDiff.Engine.Audio;

/// <summary>
/// Plays its clip in a loop while its element is shown; hiding the element silences it. Several of them
/// may hold the same clip (a copy of the music object on its way out, say): the clip plays while any does.
/// </summary>
public sealed class LoopingSound : Component
{
    public SoundClip? clip;
    private bool _holding;

    private sealed class Holders
    {
        public readonly Dictionary<string, int> Count = new(StringComparer.Ordinal);
    }

    protected override void OnEnable()
    {
        if (clip == null || _holding) return;
        _holding = true;
        var holders = World.Shared<Holders>().Count;
        int n = holders.GetValueOrDefault(clip.Name) + 1;
        holders[clip.Name] = n;
        if (n == 1) World.Audio.SetLooping(clip, true);
    }

    protected override void OnDisable()
    {
        if (clip == null || !_holding) return;
        _holding = false;
        var holders = World.Shared<Holders>().Count;
        int n = Math.Max(0, holders.GetValueOrDefault(clip.Name) - 1);
        holders[clip.Name] = n;
        if (n == 0) World.Audio.SetLooping(clip, false);
    }
}
