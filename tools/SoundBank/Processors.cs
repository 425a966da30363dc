namespace SpotDiff.SoundBank;

/// <summary>Something that turns a stream of samples into another, one sample at a time, keeping memory between them.</summary>
internal interface IProcessor
{
    double Process(double input);
}

/// <summary>A feedback delay: repeats of the input, each quieter than the last. Returns only the repeats.</summary>
internal sealed class Echo(int delaySamples, double feedback, double damping = 0.3) : IProcessor
{
    private readonly double[] _line = new double[delaySamples];
    private int _index;
    private double _damped;

    public double Process(double input)
    {
        double delayed = _line[_index];

        // Each repeat loses a little treble, as a real echo does; bright repeats sound mechanical.
        _damped = delayed * (1 - damping) + _damped * damping;
        _line[_index] = input + _damped * feedback;
        _index = (_index + 1) % _line.Length;
        return delayed;
    }
}

/// <summary>
/// A small room: parallel damped comb filters into series all-pass filters (the classic
/// Schroeder layout). Returns only the reverberant part, to be mixed under the dry sound.
/// </summary>
internal sealed class Reverb : IProcessor
{
    // Mutually prime delay lengths at 44.1 kHz, so the combs' echoes never line up into a flutter.
    private static readonly int[] CombTunings = [1116, 1188, 1277, 1356, 1422, 1491];
    private static readonly int[] AllPassTunings = [556, 441, 341];

    private readonly double[][] _combs;
    private readonly int[] _combIndex;
    private readonly double[] _combDamped;
    private readonly double[][] _allPasses;
    private readonly int[] _allPassIndex;
    private readonly double _feedback;
    private readonly double _damping;

    /// <param name="sampleRate">Rate of the samples to process.</param>
    /// <param name="roomSize">0 to 1: how long the tail rings.</param>
    /// <param name="damping">0 to 1: how quickly the tail loses its treble.</param>
    public Reverb(int sampleRate, double roomSize, double damping)
    {
        double scale = sampleRate / 44100.0;
        _combs = CombTunings.Select(n => new double[Math.Max(1, (int)(n * scale))]).ToArray();
        _combIndex = new int[_combs.Length];
        _combDamped = new double[_combs.Length];
        _allPasses = AllPassTunings.Select(n => new double[Math.Max(1, (int)(n * scale))]).ToArray();
        _allPassIndex = new int[_allPasses.Length];
        _feedback = 0.7 + 0.28 * roomSize;
        _damping = damping;
    }

    public double Process(double input)
    {
        double scaledInput = input * 0.05;
        double sum = 0;
        for (int c = 0; c < _combs.Length; c++)
        {
            double[] line = _combs[c];
            double delayed = line[_combIndex[c]];
            _combDamped[c] = delayed * (1 - _damping) + _combDamped[c] * _damping;
            line[_combIndex[c]] = scaledInput + _combDamped[c] * _feedback;
            _combIndex[c] = (_combIndex[c] + 1) % line.Length;
            sum += delayed;
        }

        for (int a = 0; a < _allPasses.Length; a++)
        {
            double[] line = _allPasses[a];
            double delayed = line[_allPassIndex[a]];
            line[_allPassIndex[a]] = sum + delayed * 0.5;
            _allPassIndex[a] = (_allPassIndex[a] + 1) % line.Length;
            sum = delayed - sum;
        }

        return sum;
    }
}
