using SpotDiff.Engine.Assets;

namespace SpotDiff.Engine.Components;

/// <summary>Plays sound clips once each through the audio device while the world's effects switch is on (the music plays on either way).</summary>
public sealed class AudioSource
{
    private readonly World _world;
    internal AudioSource(World world) => _world = world;

    public void PlayOneShot(SoundClip? clip)
    {
        if (clip != null && _world.EffectsOn()) _world.Audio.PlayOnce(clip);
    }
}
