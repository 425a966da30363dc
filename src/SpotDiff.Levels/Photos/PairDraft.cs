using OpenCvSharp;

namespace SpotDiff.Levels.Photos;

/// <summary>A pair with too few differences: the refusal, with what the finder saw, which the maker may keep as a draft.</summary>
internal sealed class DraftRefused(string english, string spanish, PairDraft draft, params object[] args) : PhotoRefused(english, spanish, args)
{
    public PairDraft Draft { get; } = draft;
}

/// <summary>A pair's second picture aligned on the first, every difference found, and the first picture once it is known.</summary>
internal sealed class PairDraft(Mat aligned, List<DifferenceArea> found)
{
    public Mat Aligned { get; } = aligned;
    public List<DifferenceArea> Found { get; } = found;
    public Mat? Original { get; set; }
}
