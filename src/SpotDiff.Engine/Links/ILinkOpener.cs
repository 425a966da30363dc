namespace SpotDiff.Engine.Links;

/// <summary>Opens a link (a web page, the app store's page of the game) outside the game.</summary>
public interface ILinkOpener
{
    /// <summary>Hands the link to the platform and returns at once; a failure is the platform's matter, never the caller's.</summary>
    void Open(string url);
}
