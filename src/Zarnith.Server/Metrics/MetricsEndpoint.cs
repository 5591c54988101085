/*
 * Serves metrics and a health check over HTTP for as long as the object lives. The constructor
 * starts the listener and then the Serve loop in the background; Serve hands each request to its
 * own Answer task, so a slow scrape does not hold up a health check. Dispose stops the listener,
 * which is also what ends the loop.
 */
using System.Net;
using System.Text;
using Prometheus;

namespace Zarnith.Server.Metrics;

/// <summary>
/// HTTP on the metrics port: /metrics in the Prometheus text format, /healthz 200 while the server takes players and
/// 503 while it drains. Anything else is 404.
/// </summary>
public sealed class MetricsEndpoint : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly CollectorRegistry _registry;
    /// <summary>
    /// Asked anew on each /healthz request, from pool threads, so the answer changes as soon as
    /// draining begins.
    /// </summary>
    private readonly Func<bool> _accepting;
    private readonly Task _serving;

    public MetricsEndpoint(string bind, int port, CollectorRegistry registry, Func<bool> accepting)
    {
        _registry = registry;
        _accepting = accepting;
        string host = bind is "0.0.0.0" or "::" ? "+" : IPAddress.Parse(bind).AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{bind}]" : bind;
        _listener.Prefixes.Add($"http://{host}:{port}/");
        // The listener matches the Host header too: a scraper on this machine may say localhost.
        if (IPAddress.Parse(bind).Equals(IPAddress.Loopback)) _listener.Prefixes.Add($"http://localhost:{port}/");
        try
        {
            _listener.Start();
        }
        catch (HttpListenerException e)
        {
            throw new Settings.StartupException($"cannot serve metrics on {bind}:{port}: {e.Message}");
        }
        // Must follow Start: Serve checks IsListening first and would return at once on a listener
        // not yet started.
        _serving = Task.Run(Serve);
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return; // stopped
            }
            // Not awaited, so the loop goes straight back to accepting.
            _ = Task.Run(() => Answer(context));
        }
    }

    private async Task Answer(HttpListenerContext context)
    {
        var response = context.Response;
        try
        {
            // The path must match exactly, so "/metrics/" is a 404, but a query string is ignored.
            switch (context.Request.Url?.AbsolutePath)
            {
                case "/metrics":
                    response.ContentType = "text/plain; version=0.0.4; charset=utf-8";
                    await _registry.CollectAndExportAsTextAsync(response.OutputStream);
                    break;
                case "/healthz":
                    bool accepting = _accepting();
                    // Set before the body is written, since the status goes out with the first
                    // bytes.
                    response.StatusCode = accepting ? 200 : 503;
                    await response.OutputStream.WriteAsync(Encoding.UTF8.GetBytes(accepting ? "ok\n" : "draining\n"));
                    break;
                default:
                    response.StatusCode = 404;
                    break;
            }
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
        {
            // The scraper went away mid-answer.
        }
        finally
        {
            // Runs on each path, because the client waits until the response is closed. The
            // listener may have been closed meanwhile, which is harmless at this point.
            try { response.Close(); } catch (ObjectDisposedException) { }
        }
    }

    public void Dispose()
    {
        // Stopping makes the pending GetContextAsync fail, and Serve takes that as its signal to
        // return. The wait below is limited to two seconds so that shutdown cannot hang on it.
        _listener.Stop();
        _listener.Close();
        _serving.Wait(TimeSpan.FromSeconds(2));
    }
}
