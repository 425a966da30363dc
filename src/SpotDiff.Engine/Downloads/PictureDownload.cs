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
public sealed partial class PictureDownload
{
    // A decode takes a core and, while it runs, some tens of megabytes: a few quick visits of a level
    // must not start ten at once.
    private static readonly SemaphoreSlim Decodes = new(2);

    private readonly ILog _log;
    private readonly CancellationTokenSource _abandon = new();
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
                _log.Write(OneLine(Redact($"download failed: {Url}: {Problem}", Url)));
            return true;
        }
    }

    /// <summary>The picture once done; the unavailable picture while running and after a failure.</summary>
    public Picture Result => Volatile.Read(ref _done) != 0 && _picture != null ? _picture : UnavailablePicture.Instance;

    /// <summary>
    /// The screen that wanted the picture has gone: the fetch or decode stops where it is, and a picture
    /// that still arrives is dropped rather than kept.
    /// </summary>
    public void Abandon()
    {
        Volatile.Write(ref _abandoned, 1);
        // Already arrived: let go of its pixels now (the main loop is the one that reads Result).
        if (Volatile.Read(ref _done) != 0) _picture = null;
        try
        {
            _abandon.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private int _abandoned;

    /// <summary>True once <see cref="Abandon"/> was called.</summary>
    public bool IsAbandoned => Volatile.Read(ref _abandoned) != 0;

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
        var token = _abandon.Token;
        try
        {
            var bytes = await WebFetch.GetBytesAsync(uri, o, token).ConfigureAwait(false);
            await Decodes.WaitAsync(token).ConfigureAwait(false);
            try
            {
                picture = PictureDecoder.Decode("web:" + Url, bytes, o, token, out problem);
            }
            finally
            {
                Decodes.Release();
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            problem = "abandoned: its screen has gone";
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
        // A picture for a screen that has gone is not kept: it would hold its pixels until the download object goes.
        if (IsAbandoned)
        {
            picture = null;
            problem ??= "abandoned: its screen has gone";
        }
        _picture = picture;
        Problem = problem;
        Volatile.Write(ref _done, 1);
        _abandon.Dispose();
    }

    /// <summary>
    /// A text with the user name and password of a web address left out: "http://user:secret@host/a.png"
    /// becomes "http://***@host/a.png". Done on the text itself, so an address that does not parse is covered too.
    /// </summary>
    public static string Redact(string text, string? url = null)
    {
        if (url != null && Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed) && parsed.UserInfo.Length > 0)
        {
            text = text.Replace(parsed.UserInfo, "***", StringComparison.Ordinal);
            var escaped = Uri.UnescapeDataString(parsed.UserInfo);
            if (escaped.Length > 0) text = text.Replace(escaped, "***", StringComparison.Ordinal);
        }
        return UserInfo().Replace(text, "$1***@");
    }

    // "scheme:" and one to three slashes, then an authority's user part up to its last '@'.
    [System.Text.RegularExpressions.GeneratedRegex(@"([A-Za-z][A-Za-z0-9+.\-]*:/{1,3})[^/?#\s""']*@")]
    private static partial System.Text.RegularExpressions.Regex UserInfo();

    private static string OneLine(string text)
    {
        var chars = text.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if (char.IsControl(chars[i])) chars[i] = ' ';
        var line = new string(chars);
        return line.Length <= 500 ? line : line[..500] + "…";
    }

    public override string ToString() => "download " + Redact(Url, Url);
}

/// <summary>A reason of our own to stop a download: the server answered, but not with something we take.</summary>
internal sealed class DownloadRefusedException(string reason) : Exception(reason);
