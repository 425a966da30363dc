using SpotDiff.Engine.Assets;

namespace SpotDiff.Engine.Components;

/// <summary>Plays sound clips once each through the audio device, unless the player switched the effects off (the music plays on).</summary>
public sealed class AudioSource
{
    private readonly World _world;
    internal AudioSource(World world) => _world = world;

    /// <summary>The sound-effects switch as saved.</summary>
    public static bool EffectsOn(World world) => world.Store.GetInt(Store.PreferenceKeys.EstadoEfectos, 1) != 0;

    public void PlayOneShot(SoundClip? clip)
    {
        if (clip != null && EffectsOn(_world)) _world.Audio.PlayOnce(clip);
    }
}
