using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kestrune.Game.Tests;

/// <summary>A real HTTP server on 127.0.0.1 for one test; each request goes to <see cref="Handler"/>.</summary>
public sealed class LoopbackServer : IDisposable
{
    readonly HttpListener _listener = new();
    readonly CancellationTokenSource _stop = new();
    public string Url { get; }
    public int Requests => _requests;
    int _requests;
    public readonly ConcurrentQueue<string> Bodies = new();

    /// <summary>Answers one request; the default answers 200 with an empty JSON object.</summary>
    public Func<HttpListenerContext, string, Task> Handler = (ctx, _) => Reply(ctx, 200, "{}");

    public LoopbackServer()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Url = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(Url);
        _listener.Start();
        _ = Task.Run(Loop);
    }

    async Task Loop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch { return; }
            _ = Task.Run(async () =>
            {
                string body;
                using (var r = new StreamReader(ctx.Request.InputStream, Encoding.UTF8)) body = await r.ReadToEndAsync();
                Interlocked.Increment(ref _requests);
                Bodies.Enqueue(body);
                try { await Handler(ctx, body); }
                catch { try { ctx.Response.Abort(); } catch { } }
            });
        }
    }

    public static async Task Reply(HttpListenerContext ctx, int status, string body, int delayMs = 0)
    {
        if (delayMs > 0) await Task.Delay(delayMs);
        var bytes = Encoding.UTF8.GetBytes(body);
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json";
        ctx.Response.ContentLength64 = bytes.Length;
        await ctx.Response.OutputStream.WriteAsync(bytes);
        ctx.Response.Close();
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch { }
    }
}
