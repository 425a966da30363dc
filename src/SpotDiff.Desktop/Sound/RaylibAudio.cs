using Raylib_cs;
using SpotDiff.Engine.Assets;
using SpotDiff.Engine.Audio;
using static Raylib_cs.Raylib;

namespace SpotDiff.Desktop.Sound;

/// <summary>
/// Sound through raylib. A machine without a sound device runs silently with one line in the log.
/// Each clip is loaded once, with a few aliases so that quick repeats overlap instead of cutting off.
/// </summary>
internal sealed class RaylibAudio : IAudioDevice, IDisposable
{
    private const int Voices = 3;
    private readonly Dictionary<string, (Raylib_cs.Sound Main, Raylib_cs.Sound[] Aliases)> _sounds = new();
    private readonly Dictionary<string, Music> _music = new();
    private readonly HashSet<string> _playing = new();
    private readonly Dictionary<string, int> _next = new();
    private bool _ready;
    private bool _warned;

    /// <param name="maySound">Whether the system has a sound device or server (the platform's answer).</param>
    public RaylibAudio(bool maySound)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        // Without a sound card or a sound server, opening the device only fills the terminal with the sound
        // library's complaints; the game runs silently instead.
        if (!maySound) return;
        InitAudioDevice();
        _ready = IsAudioDeviceReady();
    }

    /// <summary>The line for the log when there is no sound; written once by the host.</summary>
    public string? Problem => _ready ? null : "audio: no sound device; the game plays silently";

    public bool Ready => _ready;

    public void PlayOnce(SoundClip clip)
    {
        if (!_ready) return;
        if (!_sounds.TryGetValue(clip.Name, out var s))
        {
            var main = LoadSound(clip.File);
            if (main.FrameCount == 0)
            {
                Warn($"audio: cannot read {clip.File}");
                return;
            }
            var aliases = new Raylib_cs.Sound[Voices];
            aliases[0] = main;
            for (int i = 1; i < Voices; i++) aliases[i] = LoadSoundAlias(main);
            _sounds[clip.Name] = s = (main, aliases);
        }
        int k = _next.GetValueOrDefault(clip.Name);
        _next[clip.Name] = (k + 1) % Voices;
        PlaySound(s.Aliases[k]);
    }

    public void SetLooping(SoundClip clip, bool playing)
    {
        if (!_ready) return;
        if (!_music.TryGetValue(clip.Name, out var m))
        {
            if (!playing) return;
            m = LoadMusicStream(clip.File);
            if (m.FrameCount == 0)
            {
                Warn($"audio: cannot read {clip.File}");
                return;
            }
            m.Looping = true;
            SetMusicVolume(m, 0.6f);
            _music[clip.Name] = m;
            PlayMusicStream(m);
            _playing.Add(clip.Name);
            return;
        }
        if (playing && _playing.Add(clip.Name)) ResumeMusicStream(m);
        else if (!playing && _playing.Remove(clip.Name)) PauseMusicStream(m);
    }

    /// <summary>Feeds the music streams; called once a frame.</summary>
    public void Update()
    {
        foreach (var name in _playing) UpdateMusicStream(_music[name]);
    }

    /// <summary>Loads every clip ahead, so the first press of a button does not wait for a file.</summary>
    public void Preload(IEnumerable<SoundClip> clips)
    {
        if (!_ready) return;
        foreach (var c in clips)
        {
            if (_sounds.ContainsKey(c.Name) || c.Name == "Musica") continue;
            var main = LoadSound(c.File);
            if (main.FrameCount == 0) continue;
            var aliases = new Raylib_cs.Sound[Voices];
            aliases[0] = main;
            for (int i = 1; i < Voices; i++) aliases[i] = LoadSoundAlias(main);
            _sounds[c.Name] = (main, aliases);
        }
    }

    private void Warn(string line)
    {
        if (_warned) return;
        _warned = true;
        Console.Error.WriteLine(line);
    }

    public void Dispose()
    {
        if (!_ready) return;
        foreach (var (main, aliases) in _sounds.Values)
        {
            for (int i = 1; i < aliases.Length; i++) UnloadSoundAlias(aliases[i]);
            UnloadSound(main);
        }
        foreach (var m in _music.Values) UnloadMusicStream(m);
        CloseAudioDevice();
        _ready = false;
    }
}
