/*
 * Runs a loopback HTTP server inside the test process that answers late by a fixed delay. The
 * constructor picks a port, starts listening and leaves a background loop accepting requests. Each
 * request is answered in its own unawaited task, so delays overlap instead of queueing. Dispose
 * stops the listener, which makes the pending accept throw and ends the loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace MurmurManor.App.Tests.Services;

/// <summary>A backend that answers every request, but only after a delay: remote values on GET, a stored batch on POST.</summary>
public sealed class SlowBackend : IDisposable
{
    private readonly HttpListener _listener = new();
    private int _requests;

    public SlowBackend(TimeSpan delay, string valuesJson)
    {
        // Binding to port 0 lets the system choose a free port; it is released again because
        // HttpListener needs a definite number in its prefix.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        Url = $"http://127.0.0.1:{port}";
        _listener.Prefixes.Add(Url + "/");
        _listener.Start();
        var config = Encoding.UTF8.GetBytes("{\"values\":" + valuesJson + "}");
        var stored = Encoding.UTF8.GetBytes("{\"stored\":0,\"duplicate\":false}");
        _ = Task.Run(async () =>
        {
            while (_listener.IsListening)
            {
                HttpListenerContext ctx;
                try { ctx = await _listener.GetContextAsync(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { return; }
                // Counted on arrival, before the delay, so Requests includes those still waiting
                // for their answer.
                Interlocked.Increment(ref _requests);
                _ = AnswerAsync(ctx, delay, ctx.Request.HttpMethod == "POST" ? stored : config);
            }
        });
    }

    public string Url { get; }

    public int Requests => Volatile.Read(ref _requests);

    private static async Task AnswerAsync(HttpListenerContext ctx, TimeSpan delay, byte[] body)
    {
        try
        {
            await Task.Delay(delay);
            ctx.Response.ContentType = "application/json";
            ctx.Response.ContentLength64 = body.Length;
            await ctx.Response.OutputStream.WriteAsync(body);
            ctx.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { }
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
    }
}
