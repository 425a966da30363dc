namespace SpotDiff.SoundBank;

/// <summary>Small building blocks every sound is made of.</summary>
internal static class Synth
{
    public const double TwoPi = 2 * Math.PI;

    public static double MidiToHz(double note) => 440 * Math.Pow(2, (note - 69) / 12);

    /// <summary>Rises from 0 to 1 along a quarter sine: a straight ramp's corner is audible on soft sounds.</summary>
    public static double Attack(double t, double seconds) =>
        t >= seconds ? 1 : Math.Sin(0.5 * Math.PI * t / seconds);

    /// <summary>1 until <paramref name="end"/> minus <paramref name="seconds"/>, then a cosine fall to 0 at <paramref name="end"/>.</summary>
    public static double Release(double t, double end, double seconds)
    {
        double left = end - t;
        if (left >= seconds)
        {
            return 1;
        }

        return left <= 0 ? 0 : 0.5 - 0.5 * Math.Cos(Math.PI * left / seconds);
    }

    /// <summary>
    /// A struck, ringing tone: partials that each fade at their own rate, the high ones first,
    /// which is what makes a bell, a chime or a coin sound metallic rather than electronic.
    /// </summary>
    public static Func<double, double> Struck(double hz, IReadOnlyList<Partial> partials, double attack, int sampleRate)
    {
        // A partial above the Nyquist limit would fold back as an out-of-tune whistle.
        double limit = 0.45 * sampleRate;
        Partial[] audible = partials.Where(p => p.Ratio * hz < limit).ToArray();
        return t =>
        {
            double sum = 0;
            foreach (Partial p in audible)
            {
                sum += p.Gain * Math.Exp(-t / p.Decay) * Math.Sin(TwoPi * p.Ratio * hz * t);
            }

            return Attack(t, attack) * sum;
        };
    }
}

/// <summary>One overtone of a struck tone: its frequency as a multiple of the note, its level and its decay time constant in seconds.</summary>
internal readonly record struct Partial(double Ratio, double Gain, double Decay);

/// <summary>An oscillator that keeps its phase, so its pitch can glide without jumps.</summary>
internal sealed class Oscillator(int sampleRate)
{
    private double _phase;

    /// <summary>The next sample of a sine at <paramref name="hz"/>.</summary>
    public double Next(double hz) => Math.Sin(Synth.TwoPi * NextPhase(hz));

    /// <summary>Where in its cycle the oscillator is, in [0, 1), before stepping on at <paramref name="hz"/>.</summary>
    public double NextPhase(double hz)
    {
        double phase = _phase;
        _phase += hz / sampleRate;
        _phase -= Math.Floor(_phase);
        return phase;
    }
}

/// <summary>White noise from a fixed seed: the same seed gives the same hiss on every run.</summary>
internal sealed class Noise(ulong seed)
{
    private ulong _state = seed == 0 ? 0x9E3779B97F4A7C15UL : seed;

    /// <summary>A value in [-1, 1).</summary>
    public double Next() => 2 * NextUnit() - 1;

    /// <summary>A value in [0, 1).</summary>
    public double NextUnit()
    {
        // xorshift64*: System.Random's sequence for a seed is not promised to stay the same
        // across .NET versions, and the shipped files must not change when the SDK does.
        _state ^= _state >> 12;
        _state ^= _state << 25;
        _state ^= _state >> 27;
        return ((_state * 2685821657736338717UL) >> 11) * (1.0 / (1UL << 53));
    }

    public double Between(double low, double high) => low + (high - low) * NextUnit();
}

/// <summary>A one-pole low-pass filter: a gentle 6 dB per octave slope that softens without ringing.</summary>
internal sealed class LowPass(double cutoffHz, int sampleRate) : IProcessor
{
    private readonly double _k = 1 - Math.Exp(-Synth.TwoPi * cutoffHz / sampleRate);
    private double _y;

    public double Process(double input)
    {
        _y += _k * (input - _y);
        return _y;
    }
}

/// <summary>The complement of <see cref="LowPass"/>: keeps what is above the cutoff.</summary>
internal sealed class HighPass(double cutoffHz, int sampleRate) : IProcessor
{
    private readonly LowPass _low = new(cutoffHz, sampleRate);

    public double Process(double input) => input - _low.Process(input);
}
