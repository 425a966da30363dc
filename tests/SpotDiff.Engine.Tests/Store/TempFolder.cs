namespace SpotDiff.Engine.Tests.Store;

/// <summary>A fresh folder under the system temp folder, removed with everything in it afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "spotdiff-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    /// <summary>The save folder the store is opened on; not created, so Open has to make it.</summary>
    public string Saves => Path.Combine(Root, "spotdiff");

    public string File(string name) => Path.Combine(Saves, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
