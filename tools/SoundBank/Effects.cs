using static SpotDiff.SoundBank.Synth;

namespace SpotDiff.SoundBank;

/// <summary>The short sounds the game plays in answer to the player: taps, finds, hints and rewards.</summary>
internal static class Effects
{
    public const int SampleRate = 44100;

    // Rewards sit at the top; the click is heard on every button and stays below them.
    private const double RewardPeakDbfs = -1;
    private const double ClickPeakDbfs = -3;
    private const double ErrorPeakDbfs = -2;

    // A glassy chime: the octave below gives it body, the stretched 4.2 partial its shine.
    private static readonly Partial[] Chime =
    [
        new(0.5, 0.12, 0.15),
        new(1, 1, 0.16),
        new(2, 0.32, 0.09),
        new(3, 0.12, 0.05),
        new(4.2, 0.07, 0.03),
    ];

    // The overtones of a thin metal disc are not whole multiples of the note: that is the "ch" of a coin.
    private static readonly Partial[] Coin =
    [
        new(1, 1, 0.14),
        new(2.01, 0.22, 0.08),
        new(2.76, 0.36, 0.07),
        new(5.40, 0.16, 0.035),
        new(8.93, 0.07, 0.02),
    ];

    public static Track Clicker()
    {
        var track = new Track(SampleRate, 0.040);
        var noise = new Noise(0xC11C);
        var soften = new LowPass(3500, SampleRate);

        // A woody tick: two quick tones for the knock, a breath of filtered noise for the contact.
        track.Play(0, 0.040, t =>
            Attack(t, 0.0008) * (
                0.8 * Math.Exp(-t / 0.006) * Math.Sin(TwoPi * 1300 * t)
                + 0.5 * Math.Exp(-t / 0.009) * Math.Sin(TwoPi * 620 * t)
                + 0.35 * Math.Exp(-t / 0.0015) * soften.Process(noise.Next())));
        return Finish(track, ClickPeakDbfs, fadeOut: 0.008);
    }

    public static Track Error()
    {
        var track = new Track(SampleRate, 0.250);
        var low = new Oscillator(SampleRate);
        var beating = new Oscillator(SampleRate);
        var soften = new LowPass(1100, SampleRate);

        // A falling, slightly out-of-tune pair: the beating between them reads as "no" on any
        // speaker, and the low-pass keeps the buzz round instead of rasping.
        track.Play(0, 0.250, t =>
        {
            double hz = 110 + 80 * Math.Exp(-t / 0.07);
            double tone = Buzz(low, hz) + 0.7 * Buzz(beating, hz * 1.035);
            double envelope = Attack(t, 0.004) * (0.35 + 0.65 * Math.Exp(-t / 0.05)) * Release(t, 0.250, 0.09);
            return envelope * soften.Process(tone);
        });
        return Finish(track, ErrorPeakDbfs, fadeOut: 0.01);
    }

    public static Track Encontrar()
    {
        var track = new Track(SampleRate, 0.350);

        // A rising fifth, the second note a little louder: the ear hears it as "yes!".
        track.Play(0, 0.350, Struck(MidiToHz(84), Chime, 0.002, SampleRate), 0.8);
        track.Play(0.085, 0.265, Struck(MidiToHz(91), Chime, 0.002, SampleRate));
        return Finish(track, RewardPeakDbfs, fadeOut: 0.06);
    }

    public static Track PistaSonido()
    {
        const double length = 0.500;
        var dry = new Track(SampleRate, length);
        var glide = new Oscillator(SampleRate);
        var noise = new Noise(0x5EA4C1);

        // A soft sine sweeping up two octaves carries the "rising" under the sparkle.
        dry.Play(0, length, t =>
        {
            double hz = 520 * Math.Pow(4, t / length);
            double shimmer = 0.75 + 0.25 * Math.Sin(TwoPi * 16 * t);
            return 0.22 * Attack(t, 0.05) * Release(t, length, 0.2) * shimmer * glide.Next(hz);
        });

        // A quick pentatonic run up two octaves: no note of it can clash with another.
        int[] run = [79, 81, 84, 86, 88, 91, 93, 96, 98, 100, 103];
        for (int i = 0; i < run.Length; i++)
        {
            double start = 0.028 * i;
            dry.Play(start, length - start, Struck(MidiToHz(run[i]), Chime, 0.002, SampleRate), 0.3 + 0.03 * i);
        }

        // Tiny high glints scattered over the top, placed by a seeded draw so every build has the same ones.
        for (int i = 0; i < 14; i++)
        {
            double start = noise.Between(0.12, 0.40);
            double hz = noise.Between(3000, 6500);
            dry.Play(start, 0.08, t => Attack(t, 0.001) * Math.Exp(-t / 0.015) * Math.Sin(TwoPi * hz * t), noise.Between(0.05, 0.12));
        }

        var track = WithEcho(dry, delaySeconds: 0.065, feedback: 0.35, level: 0.45);
        return Finish(track, RewardPeakDbfs, fadeOut: 0.09);
    }

    public static Track Victoria()
    {
        var track = new Track(SampleRate, 1.100);

        // A level won: a quick rising major arpeggio, then the octave held over its chord, so it
        // sounds finished rather than like another find.
        double[] notes = [72, 76, 79];
        for (int i = 0; i < notes.Length; i++)
            track.Play(0.09 * i, 0.40, Struck(MidiToHz(notes[i]), Chime, 0.002, SampleRate), 0.75);
        foreach (double note in new double[] { 72, 76, 79, 84 })
            track.Play(0.30, 0.80, Struck(MidiToHz(note), Chime, 0.003, SampleRate), note == 84 ? 0.9 : 0.45);
        return Finish(WithEcho(track, 0.11, 0.25, 0.25), RewardPeakDbfs, fadeOut: 0.15);
    }

    public static Track Derrota()
    {
        var track = new Track(SampleRate, 0.900);
        var low = new Oscillator(SampleRate);
        var soften = new LowPass(900, SampleRate);

        // The level lost: three falling notes of a minor line, softer than a miss, the last one long,
        // so that it reads as "try again" and not as another mistake.
        double[] notes = [67, 63, 60];
        double[] starts = [0, 0.17, 0.34];
        for (int i = 0; i < notes.Length; i++)
        {
            double hz = MidiToHz(notes[i]) / 2;
            double length = i == notes.Length - 1 ? 0.56 : 0.2;
            track.Play(starts[i], length, t => Attack(t, 0.006) * Math.Exp(-t / (length * 0.6)) * soften.Process(Buzz(low, hz)) * 0.8);
        }
        return Finish(track, ErrorPeakDbfs, fadeOut: 0.1);
    }

    public static Track SonidoMonedas()
    {
        var track = new Track(SampleRate, 0.400);
        Ching(track, 0, MidiToHz(91), 1, seed: 1);
        return Finish(track, RewardPeakDbfs, fadeOut: 0.06);
    }

    public static Track Monedas10() => Payout(coins: 2, seconds: 0.65, tumble: 4, fanfare: false, seed: 10);

    public static Track Monedas15() => Payout(coins: 3, seconds: 0.85, tumble: 9, fanfare: false, seed: 15);

    public static Track Monedas25() => Payout(coins: 5, seconds: 1.15, tumble: 18, fanfare: true, seed: 25);

    /// <summary>
    /// Several chings climbing the pentatonic scale, a patter of small coins under them, and for
    /// the biggest payout a closing chord: each step up the rewards is longer, fuller and higher.
    /// </summary>
    private static Track Payout(int coins, double seconds, int tumble, bool fanfare, ulong seed)
    {
        var track = new Track(SampleRate, seconds);
        var noise = new Noise(seed * 0x9E37);
        int[] ladder = [91, 93, 96, 98, 100];
        double spacing = coins > 3 ? 0.105 : 0.13;

        for (int i = 0; i < coins; i++)
        {
            Ching(track, spacing * i, MidiToHz(ladder[i]), 0.85 + 0.15 * i / Math.Max(1, coins - 1), seed + (ulong)i);
        }

        double pileEnd = spacing * (coins - 1) + 0.15;
        for (int i = 0; i < tumble; i++)
        {
            double start = noise.Between(0.03, pileEnd);
            double hz = noise.Between(2600, 4200);
            track.Play(start, seconds - start, Struck(hz, Coin, 0.001, SampleRate), noise.Between(0.08, 0.16));
        }

        if (fanfare)
        {
            double start = spacing * coins + 0.02;
            foreach (int note in (int[])[84, 88, 91, 96])
            {
                track.Play(start, seconds - start, Struck(MidiToHz(note), Chime, 0.003, SampleRate), 0.35);
            }
        }

        return Finish(track, RewardPeakDbfs, fadeOut: 0.08);
    }

    /// <summary>
    /// One coin: a tick of contact, then the same coin struck again a fourth higher ("chi-ing"),
    /// the second ringing out longer.
    /// </summary>
    private static void Ching(Track track, double start, double hz, double gain, ulong seed)
    {
        var noise = new Noise(seed);
        var bright = new HighPass(5000, SampleRate);
        track.Play(start, 0.02, t => Math.Exp(-t / 0.002) * bright.Process(noise.Next()), 0.25 * gain);
        track.Play(start, 1.2, Struck(hz, Coin, 0.001, SampleRate), 0.6 * gain);
        track.Play(start + 0.055, 1.2, Struck(hz * 4 / 3, Coin.Select(p => p with { Decay = p.Decay * 1.6 }).ToArray(), 0.001, SampleRate), gain);
    }

    /// <summary>A sawtooth built from its first eight harmonics, rolled off steeper than a true saw.</summary>
    private static double Buzz(Oscillator oscillator, double hz)
    {
        // The harmonics are taken from the fundamental's running phase, so they glide with it.
        double angle = TwoPi * oscillator.NextPhase(hz);
        double sum = 0;
        for (int n = 1; n <= 8; n++)
        {
            sum += Math.Sin(n * angle) / Math.Pow(n, 1.6);
        }

        return sum;
    }

    private static Track WithEcho(Track dry, double delaySeconds, double feedback, double level)
    {
        Track wet = dry.Through(new Echo((int)(delaySeconds * SampleRate), feedback));
        dry.MixIn(wet, level);
        return dry;
    }

    private static Track Finish(Track track, double peakDbfs, double fadeOut)
    {
        track.FadeEdges(0.002, fadeOut);
        track.NormaliseTo(peakDbfs);
        return track;
    }
}
