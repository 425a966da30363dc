using static SpotDiff.SoundBank.Synth;

namespace SpotDiff.SoundBank;

/// <summary>
/// The background loop: eight bars of a calm major-key progression with a pad, a plucked
/// arpeggio, a bass line, a bell-like melody and light percussion, in a small room.
/// </summary>
/// <remarks>
/// The loop is exactly eight bars long and mixed on a circular track, so every tail that rings
/// past the last bar line sounds under the first bar instead: the player never hears a seam.
/// </remarks>
internal static class Music
{
    public const int SampleRate = 22050;
    private const int Bpm = 96;
    private const int BeatsPerBar = 4;
    private const int Bars = 8;
    private const double PeakDbfs = -6;

    private static readonly Chord[] Progression =
    [
        new(0, 4, 48, [60, 64, 67, 71]),   // Cmaj7
        new(4, 4, 45, [57, 60, 64, 67]),   // Am7
        new(8, 4, 41, [57, 60, 64, 65]),   // Fmaj7
        new(12, 4, 43, [55, 59, 62, 67]),  // G
        new(16, 4, 48, [55, 60, 64, 71]),  // Cmaj7
        new(20, 4, 40, [55, 59, 62, 64]),  // Em7
        new(24, 4, 41, [57, 60, 64, 65]),  // Fmaj7
        new(28, 2, 43, [55, 60, 62, 67]),  // Gsus4
        new(30, 2, 43, [55, 59, 62, 65]),  // G7, leading back to the top
    ];

    // Mostly steps on chord tones, a long note every second bar so the tune breathes.
    private static readonly Note[] Melody =
    [
        new(0, 1.5, 76), new(1.5, 0.5, 74), new(2, 1, 76), new(3, 1, 79),
        new(4, 2, 81), new(6, 1, 79), new(7, 1, 76),
        new(8, 1.5, 77), new(9.5, 0.5, 76), new(10, 1, 72), new(11, 1, 69),
        new(12, 2, 74), new(14, 1, 71), new(15, 1, 74),
        new(16, 1.5, 76), new(17.5, 0.5, 74), new(18, 1, 76), new(19, 1, 79),
        new(20, 2, 83), new(22, 1, 81), new(23, 1, 79),
        new(24, 1.5, 81), new(25.5, 0.5, 79), new(26, 1, 77), new(27, 1, 76),
        new(28, 2, 74), new(30, 1, 79), new(31, 0.5, 77), new(31.5, 0.5, 74),
    ];

    private static readonly Partial[] Mallet =
    [
        new(1, 1, 0.45),
        new(2, 0.12, 0.2),
        new(4, 0.18, 0.06),
        new(9.2, 0.03, 0.02),
    ];

    private static double BeatSeconds => 60.0 / Bpm;

    /// <summary>The length of the loop in samples: whole bars, so the beat carries on across the wrap.</summary>
    public static int LoopLength
    {
        get
        {
            long numerator = (long)Bars * BeatsPerBar * 60 * SampleRate;
            if (numerator % Bpm != 0)
            {
                throw new InvalidOperationException("The loop must be a whole number of samples long.");
            }

            return (int)(numerator / Bpm);
        }
    }

    public static Track Render()
    {
        Track pad = Bus(), arpeggio = Bus(), bass = Bus(), melody = Bus(), drums = Bus();

        foreach (Chord chord in Progression)
        {
            PlayPad(pad, chord);
            PlayBass(bass, chord);
        }

        PlayArpeggio(arpeggio);
        foreach (Note note in Melody)
        {
            PlayMelodyNote(melody, note);
        }

        PlayDrums(drums);

        // A dotted-eighth echo on the tune only: on the chords it would blur the harmony.
        Track melodyEcho = melody.Through(new Echo((int)Math.Round(0.75 * BeatSeconds * SampleRate), 0.3, damping: 0.5));

        Track send = Bus();
        send.MixIn(pad, 0.6);
        send.MixIn(arpeggio, 0.8);
        send.MixIn(melody, 0.7);
        send.MixIn(drums, 0.15);
        Track room = send.Through(new Reverb(SampleRate, roomSize: 0.6, damping: 0.45));

        Track mix = Bus();
        mix.MixIn(pad, 1);
        mix.MixIn(arpeggio, 1);
        mix.MixIn(bass, 1);
        mix.MixIn(melody, 1);
        mix.MixIn(melodyEcho, 0.28);
        mix.MixIn(drums, 1);
        mix.MixIn(room, 0.5);

        // Take the edge off the top octave: the loop plays for minutes and brightness tires the ear.
        Track master = mix.Through(new LowPass(7000, SampleRate));
        master.NormaliseTo(PeakDbfs);
        return master;
    }

    private static Track Bus() => new(SampleRate, LoopLength, loops: true);

    private static double At(double beat) => beat * BeatSeconds;

    private static void PlayPad(Track pad, Chord chord)
    {
        // The pad rings on into the next chord so the changes cross-fade instead of cutting.
        double length = At(chord.Beats) + 0.6;
        foreach (int note in chord.Voicing)
        {
            double hz = MidiToHz(note);
            foreach (double cents in (double[])[-5, 5])
            {
                double detuned = hz * Math.Pow(2, cents / 1200);
                pad.Play(At(chord.StartBeat), length, t =>
                {
                    double sound = Math.Sin(TwoPi * detuned * t)
                        + 0.3 * Math.Sin(TwoPi * 2 * detuned * t)
                        + 0.12 * Math.Sin(TwoPi * 3 * detuned * t)
                        + 0.05 * Math.Sin(TwoPi * 4 * detuned * t);
                    return Attack(t, 0.45) * Release(t, length, 0.7) * sound;
                }, 0.045);
            }
        }
    }

    private static void PlayBass(Track bass, Chord chord)
    {
        int root = chord.Bass;
        int fifth = root + 7;
        (double Beat, double Beats, int Note)[] pattern = chord.Beats == 4
            ? [(0, 1.5, root), (1.5, 0.5, root), (2, 2, fifth)]
            : [(0, 1.5, root), (1.5, 0.5, fifth)];

        // The last chord walks up to the C of the first bar through its leading note.
        if (chord.StartBeat + chord.Beats == Bars * BeatsPerBar)
        {
            pattern = [(0, 1, root), (1, 0.5, root + 2), (1.5, 0.5, root + 4)];
        }

        foreach ((double beat, double beats, int note) in pattern)
        {
            double hz = MidiToHz(note);
            double length = At(beats);
            bass.Play(At(chord.StartBeat + beat), length, t =>
            {
                double sound = Math.Sin(TwoPi * hz * t)
                    + 0.45 * Math.Sin(TwoPi * 2 * hz * t)
                    + 0.15 * Math.Sin(TwoPi * 3 * hz * t);
                return Attack(t, 0.01) * (0.55 + 0.45 * Math.Exp(-t / 0.25)) * Release(t, length, 0.06) * sound;
            }, 0.18);
        }
    }

    private static void PlayArpeggio(Track arpeggio)
    {
        int[] order = [0, 2, 1, 2, 3, 2, 1, 2];
        var humanise = new Noise(0xA4);
        foreach (Chord chord in Progression)
        {
            int steps = (int)(chord.Beats * 2);
            for (int i = 0; i < steps; i++)
            {
                int note = chord.Voicing[order[(int)(chord.StartBeat * 2 + i) % order.Length]];
                double accent = i % 2 == 0 ? 1 : 0.75;
                double start = At(chord.StartBeat + 0.5 * i);
                arpeggio.Play(start, 2.5, Struck(MidiToHz(note), Mallet, 0.003, SampleRate), 0.09 * accent * humanise.Between(0.85, 1));
            }
        }
    }

    private static void PlayMelodyNote(Track melody, Note note)
    {
        double hz = MidiToHz(note.Pitch);
        double held = At(note.Beats);
        double length = held + 0.25;
        var oscillator = new Oscillator(SampleRate);

        // A soft flute-like tone over a faint bell strike: the strike marks the start of the note
        // so the tune stays clear without being loud, and rings on after the tone has stopped.
        melody.Play(At(note.StartBeat), 2.5, Struck(hz, Mallet, 0.002, SampleRate), 0.07);
        melody.Play(At(note.StartBeat), length, t =>
        {
            double vibrato = 1 + 0.004 * Math.Min(1, t / 0.4) * Math.Sin(TwoPi * 5 * t);
            double phase = oscillator.NextPhase(hz * vibrato);
            double tone = Math.Sin(TwoPi * phase) + 0.18 * Math.Sin(2 * TwoPi * phase) + 0.06 * Math.Sin(3 * TwoPi * phase);
            double envelope = Attack(t, 0.03) * (0.6 + 0.4 * Math.Exp(-t / 0.3)) * Release(t, length, 0.3);
            return envelope * tone;
        }, 0.16);
    }

    private static void PlayDrums(Track drums)
    {
        var noise = new Noise(0xD2);
        for (int beat = 0; beat < Bars * BeatsPerBar; beat++)
        {
            if (beat % 2 == 0)
            {
                var body = new Oscillator(SampleRate);
                drums.Play(At(beat), 0.6, t =>
                    Attack(t, 0.002) * Math.Exp(-t / 0.11) * body.Next(48 + 90 * Math.Exp(-t / 0.025)), 0.26);
            }
            else
            {
                // A soft snap on the backbeat: filtered noise and a short tone, no snare crack.
                var snapNoise = new Noise(0x5A + (ulong)beat);
                var band = new HighPass(1200, SampleRate);
                var top = new LowPass(4000, SampleRate);
                drums.Play(At(beat), 0.2, t =>
                    Attack(t, 0.001) * (Math.Exp(-t / 0.03) * top.Process(band.Process(snapNoise.Next()))
                        + 0.3 * Math.Exp(-t / 0.012) * Math.Sin(TwoPi * 1700 * t)), 0.1);
            }

            // A shaker on every eighth, leaning on the off-beats to keep the pulse light.
            for (int half = 0; half < 2; half++)
            {
                var hiss = new Noise(0x100UL + (ulong)(beat * 2 + half));
                var air = new HighPass(5500, SampleRate);
                double decay = half == 1 ? 0.035 : 0.018;
                double gain = (half == 1 ? 0.07 : 0.04) * noise.Between(0.8, 1);
                drums.Play(At(beat + 0.5 * half), 0.25, t =>
                    Attack(t, 0.004) * Math.Exp(-t / decay) * air.Process(hiss.Next()), gain);
            }
        }
    }

    private readonly record struct Chord(double StartBeat, double Beats, int Bass, int[] Voicing);

    private readonly record struct Note(double StartBeat, double Beats, int Pitch);
}
