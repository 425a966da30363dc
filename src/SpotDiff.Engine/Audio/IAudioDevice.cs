using SpotDiff.Engine.Assets;

namespace SpotDiff.Engine.Audio;

/// <summary>The sound output of the host.</summary>
public interface IAudioDevice
{
    void PlayOnce(SoundClip clip);

    /// <summary>Starts or stops a looping clip; playing on from where it was is the device's concern.</summary>
    void SetLooping(SoundClip clip, bool playing);
}

/// <summary>Remembers what was played, for tests and headless runs.</summary>
public sealed class RecordingAudio : IAudioDevice
{
    private readonly List<string> _played = new();
    private readonly HashSet<string> _looping = new();

    public IReadOnlyList<string> Played => _played;
    public IReadOnlyCollection<string> Looping => _looping;

    public void PlayOnce(SoundClip clip) => _played.Add(clip.Name);

    public void SetLooping(SoundClip clip, bool playing)
    {
        if (playing) _looping.Add(clip.Name);
        else _looping.Remove(clip.Name);
    }

    public void Clear() => _played.Clear();
}
