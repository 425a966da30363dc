namespace SpotDiff.Levels.Photos;

/// <summary>A picture (or pair) that cannot become a level; the message is one sentence for the player.</summary>
public sealed class PhotoRefused : Exception
{
    public PhotoRefused(string sentence) : base(sentence) { }
}
