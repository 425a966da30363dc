namespace SpotDiff.SoundBank;

/// <summary>A mono buffer of samples at one rate, where voices are mixed before the file is written.</summary>
/// <remarks>
/// A looping track treats its buffer as a circle: whatever sounds past the end lands at the start,
/// so a note that rings over the bar line of the last bar is heard again under the first one and
/// the loop point has nothing to click on.
/// </remarks>
internal sealed class Track
{
    private readonly double[] _samples;

    public Track(int sampleRate, double seconds, bool loops = false)
        : this(sampleRate, (int)Math.Round(seconds * sampleRate), loops)
    {
    }

    public Track(int sampleRate, int length, bool loops)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(length);
        SampleRate = sampleRate;
        Loops = loops;
        _samples = new double[length];
    }

    public int SampleRate { get; }

    public bool Loops { get; }

    public int Length => _samples.Length;

    public double Seconds => (double)Length / SampleRate;

    public double this[int index] => _samples[index];

    public double Peak
    {
        get
        {
            double peak = 0;
            foreach (double s in _samples)
            {
                peak = Math.Max(peak, Math.Abs(s));
            }

            return peak;
        }
    }

    /// <summary>Sounds <paramref name="voice"/> for <paramref name="seconds"/> from <paramref name="startSeconds"/>.</summary>
    /// <remarks>
    /// The voice is asked for its samples strictly in time order, once each, so a voice may keep
    /// state between calls (an oscillator's phase, a filter's memory). Its last few milliseconds
    /// are tapered to silence: a ringing tone cut off mid-swing is heard as a click.
    /// </remarks>
    public void Play(double startSeconds, double seconds, Func<double, double> voice, double gain = 1)
    {
        int start = (int)Math.Round(startSeconds * SampleRate);
        int count = (int)Math.Round(seconds * SampleRate);
        double taper = Math.Min(0.03, 0.25 * seconds);
        for (int i = 0; i < count; i++)
        {
            double t = (double)i / SampleRate;
            Add(start + i, gain * Synth.Release(t, seconds, taper) * voice(t));
        }
    }

    public void Add(int index, double value)
    {
        if (Loops)
        {
            index %= Length;
            if (index < 0)
            {
                index += Length;
            }
        }
        else if (index < 0 || index >= Length)
        {
            return;
        }

        _samples[index] += value;
    }

    public void MixIn(Track other, double gain = 1)
    {
        if (other.SampleRate != SampleRate || other.Length != Length)
        {
            throw new ArgumentException("Only tracks of the same rate and length can be mixed.", nameof(other));
        }

        for (int i = 0; i < Length; i++)
        {
            _samples[i] += gain * other._samples[i];
        }
    }

    /// <summary>A new track holding this one passed through <paramref name="processor"/>.</summary>
    /// <remarks>
    /// For a loop the processor first hears the whole loop once and only the second pass is kept,
    /// so its memory at the start already holds the end of the loop: the echo of the last bar
    /// sounds over the first, exactly as it will when the player's music wraps around.
    /// </remarks>
    public Track Through(IProcessor processor)
    {
        var result = new Track(SampleRate, Length, Loops);
        if (Loops)
        {
            foreach (double s in _samples)
            {
                processor.Process(s);
            }
        }

        for (int i = 0; i < Length; i++)
        {
            result._samples[i] = processor.Process(_samples[i]);
        }

        return result;
    }

    public void Scale(double gain)
    {
        for (int i = 0; i < Length; i++)
        {
            _samples[i] *= gain;
        }
    }

    /// <summary>Scales the track so its loudest sample sits at <paramref name="peakDbfs"/>.</summary>
    public void NormaliseTo(double peakDbfs)
    {
        double peak = Peak;
        if (peak > 0)
        {
            Scale(Math.Pow(10, peakDbfs / 20) / peak);
        }
    }

    /// <summary>Raised-cosine ramps at both ends so the file starts and stops on silence.</summary>
    public void FadeEdges(double inSeconds, double outSeconds)
    {
        int fadeIn = Math.Min(Length, (int)Math.Round(inSeconds * SampleRate));
        int fadeOut = Math.Min(Length, (int)Math.Round(outSeconds * SampleRate));
        for (int i = 0; i < fadeIn; i++)
        {
            _samples[i] *= 0.5 - 0.5 * Math.Cos(Math.PI * i / fadeIn);
        }

        for (int i = 0; i < fadeOut; i++)
        {
            _samples[Length - 1 - i] *= 0.5 - 0.5 * Math.Cos(Math.PI * i / fadeOut);
        }
    }
}
