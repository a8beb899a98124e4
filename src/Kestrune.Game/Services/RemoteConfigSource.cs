using System.Net.Http.Headers;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;

namespace Kestrune.Game.Services;

/// <summary>The answer of one remote configuration fetch.</summary>
public sealed record RemoteFetchResult(bool Ok, IReadOnlyDictionary<string, string> Values, string Error)
{
    /// <summary>A failure that starts another (bounded) fetch, as a fetch that cannot start does.</summary>
    public bool Retry { get; init; }

    public static RemoteFetchResult Fail(string error) => new(false, null, error);
    public static RemoteFetchResult Success(IReadOnlyDictionary<string, string> values) => new(true, values, null);
}

/// <summary>Where remote configuration comes from. <see cref="Fetch"/> is called on the main thread; the answer may come on any thread.</summary>
public interface IRemoteConfigSource
{
    void Fetch(Action<RemoteFetchResult> answer);
}

/// <summary>No source configured: every fetch fails as if offline.</summary>
public sealed class NoRemoteConfigSource : IRemoteConfigSource
{
    public void Fetch(Action<RemoteFetchResult> answer) => answer(RemoteFetchResult.Fail("no remote configuration source"));
}

/// <summary>
/// A JSON file of key to text value, read afresh at every fetch. Read at once (it is local and small),
/// so a scripted run with a file source is the same on every machine.
/// </summary>
public sealed class FileRemoteConfigSource(string path) : IRemoteConfigSource
{
    public void Fetch(Action<RemoteFetchResult> answer)
    {
        RemoteFetchResult r;
        try { r = RemoteFetchResult.Success(RemoteConfigDocument.ReadFile(path)); }
        catch (RemoteConfigFormatException e) { Log.Warning("Remote configuration refused: " + e.Message); r = RemoteFetchResult.Fail(e.Message); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { r = RemoteFetchResult.Fail($"cannot read '{path}': {e.Message}"); }
        answer(r);
    }
}

/// <summary>An http:// or https:// URL answering a JSON object of key to text value. Nothing is cached.</summary>
public sealed class HttpRemoteConfigSource : IRemoteConfigSource
{
    // Redirects are followed here, not by the handler, so that one to another scheme is refused out loud.
    static readonly HttpClient s_http = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5), AllowAutoRedirect = false })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    readonly Uri _url;
    // What the log shows of the URL: a key in its query or a login in it stays out of logs and crash reports.
    readonly string _shown;
    public TimeSpan FetchTimeout { get; init; } = TimeSpan.FromSeconds(20);
    public const int MaxRedirects = 5;

    public HttpRemoteConfigSource(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"not an http:// or https:// URL: '{url}'");
        _url = u;
        _shown = Shown(u);
    }

    /// <summary>The URL without its login and query, for log lines.</summary>
    public static string Shown(Uri u) => $"{u.Scheme}://{u.Authority}{u.AbsolutePath}{(u.Query.Length > 1 ? "?…" : "")}";

    public void Fetch(Action<RemoteFetchResult> answer)
    {
        if (!NetworkStatus.IsReachable)
        {
            answer(RemoteFetchResult.Fail("no network"));
            return;
        }
        _ = Task.Run(async () => answer(await Get()));
    }

    async Task<RemoteFetchResult> Get()
    {
        using var cts = new CancellationTokenSource(FetchTimeout);
        try
        {
            var url = _url;
            HttpResponseMessage resp;
            for (int hop = 0; ; hop++)
            {
                using var req = new HttpRequestMessage(HttpMethod.Get, url);
                req.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true, NoStore = true };
                req.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
                resp = await s_http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, cts.Token);
                int code = (int)resp.StatusCode;
                if (code is not (301 or 302 or 303 or 307 or 308) || resp.Headers.Location is null) break;
                var next = resp.Headers.Location.IsAbsoluteUri ? resp.Headers.Location : new Uri(url, resp.Headers.Location);
                resp.Dispose();
                // Only on to http or https, and never from https down to plain http: a file:// or other
                // address would make the game read what the server chose.
                bool allowed = next.Scheme == Uri.UriSchemeHttps || (next.Scheme == Uri.UriSchemeHttp && url.Scheme == Uri.UriSchemeHttp);
                if (!allowed)
                {
                    string why = $"{Shown(url)} redirects to a {next.Scheme}: address, which is not followed";
                    Log.Warning("Remote configuration refused: " + why);
                    return RemoteFetchResult.Fail(why) with { Retry = true };
                }
                if (hop >= MaxRedirects) return RemoteFetchResult.Fail($"{_shown}: more than {MaxRedirects} redirects") with { Retry = true };
                url = next;
            }
            using var _resp = resp;
            if (!resp.IsSuccessStatusCode) return RemoteFetchResult.Fail($"HTTP {(int)resp.StatusCode} from {_shown}");
            if (resp.Content.Headers.ContentLength is long n && n > RemoteConfigDocument.MaxBytes)
            {
                Log.Warning($"Remote configuration refused: answer larger than 10 MB ({n} bytes)");
                return RemoteFetchResult.Fail("answer larger than 10 MB");
            }
            await using var body = await resp.Content.ReadAsStreamAsync(cts.Token);
            var bytes = await RemoteConfigDocument.ReadBounded(body, cts.Token);
            return RemoteFetchResult.Success(RemoteConfigDocument.Parse(bytes));
        }
        catch (RemoteConfigFormatException e)
        {
            Log.Warning("Remote configuration refused: " + e.Message);
            return RemoteFetchResult.Fail(e.Message);
        }
        catch (OperationCanceledException) { return RemoteFetchResult.Fail($"no answer from {_shown} within {FetchTimeout.TotalSeconds:0} s"); }
        catch (HttpRequestException e) { return RemoteFetchResult.Fail($"{_shown}: {e.Message}"); }
        catch (IOException e) { return RemoteFetchResult.Fail($"{_shown}: {e.Message}"); }
    }
}
