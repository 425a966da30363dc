using SpotDiff.Engine.Assets;
using SpotDiff.Engine.Diagnostics;

namespace SpotDiff.Engine.Downloads;

/// <summary>
/// One picture fetched from a web address. The fetch and the decoding run on the thread pool; the main
/// loop only looks at <see cref="IsDone"/> (a timed sequence waits with <c>Wait.Until(() => d.IsDone)</c>)
/// and then takes <see cref="Result"/>. Whatever goes wrong, it ends done, with the
/// <see cref="UnavailablePicture"/> as its result, so a level never waits on a broken server for ever
/// and nothing a server sends reaches the main loop as an exception.
/// </summary>
public sealed class PictureDownload
{
    private readonly ILog _log;
    private Picture? _picture;
    private int _done;
    private int _reported;

    private PictureDownload(string url, ILog log)
    {
        Url = url;
        _log = log;
    }

    /// <summary>The address as it was given.</summary>
    public string Url { get; }

    /// <summary>
    /// The download has ended, well or badly. Set after everything else, so once it reads true the result
    /// and the problem are complete. Read it on the main loop: the first read that sees it true also writes
    /// the failure line, since the log belongs to the main loop.
    /// </summary>
    public bool IsDone
    {
        get
        {
            if (Volatile.Read(ref _done) == 0) return false;
            if (Interlocked.Exchange(ref _reported, 1) == 0 && Problem != null)
                _log.Write(OneLine($"download failed: {Url}: {Problem}"));
            return true;
        }
    }

    /// <summary>The picture once done; the unavailable picture while running and after a failure.</summary>
    public Picture Result => Volatile.Read(ref _done) != 0 && _picture != null ? _picture : UnavailablePicture.Instance;

    /// <summary>Done with a decoded picture.</summary>
    public bool Succeeded => Volatile.Read(ref _done) != 0 && _picture != null;

    /// <summary>Why it failed, for the log; null while running and after a success.</summary>
    public string? Problem { get; private set; }

    /// <summary>
    /// Starts fetching <paramref name="url"/>. Only http and https addresses go to the network; anything else
    /// fails straight away, without a request, though it too is seen done from the thread pool.
    /// </summary>
    public static PictureDownload Start(string url, ILog log, DownloadOptions? options = null)
    {
        var download = new PictureDownload(url ?? "", log);
        var o = options ?? DownloadOptions.Default;
        if (!WebFetch.TryParseWebAddress(download.Url, out var uri, out var refusal))
        {
            _ = Task.Run(() => download.Finish(null, refusal));
            return download;
        }
        _ = Task.Run(() => download.RunAsync(uri, o));
        return download;
    }

    private async Task RunAsync(Uri uri, DownloadOptions o)
    {
        Picture? picture = null;
        string? problem;
        try
        {
            var bytes = await WebFetch.GetBytesAsync(uri, o).ConfigureAwait(false);
            picture = PictureDecoder.Decode("web:" + Url, bytes, o.MaxSide, out problem);
        }
        catch (DownloadRefusedException e)
        {
            problem = e.Message;
        }
        catch (Exception e)
        {
            // Anything else (a socket torn down, a TLS failure, a decoder fault) ends the download the same way.
            problem = e.InnerException != null ? $"{e.Message} ({e.InnerException.Message})" : e.Message;
        }
        Finish(picture, picture == null ? problem ?? "no picture" : null);
    }

    private void Finish(Picture? picture, string? problem)
    {
        // The card is drawn here, the first time, so that the main loop taking the result never waits for it.
        if (picture == null) _ = UnavailablePicture.Instance;
        _picture = picture;
        Problem = problem;
        Volatile.Write(ref _done, 1);
    }

    private static string OneLine(string text)
    {
        var chars = text.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if (char.IsControl(chars[i])) chars[i] = ' ';
        var line = new string(chars);
        return line.Length <= 500 ? line : line[..500] + "…";
    }

    public override string ToString() => $"download {Url}";
}

/// <summary>A reason of our own to stop a download: the server answered, but not with something we take.</summary>
internal sealed class DownloadRefusedException(string reason) : Exception(reason);
