/*
 * Accepts HTTP requests on a loopback port and relays each one to a list of server instances in
 * rotation. Start builds the web application and the outgoing client, installs Forward as the
 * handler and listens before it returns, so Address is usable from then on. Forward holds the
 * request body in memory, tries instances one after another until one answers, and streams that
 * answer back. Requests run concurrently and share only the outgoing client and the rotation
 * counter.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Plorvex.Server.Load;

/// <summary>
/// A load balancer as a deployment would put in front of the instances, on loopback: each request goes to the next
/// instance in turn (to another one when that one does not answer), with the client's address in X-Forwarded-For,
/// so the server can limit each client rather than the proxy. 502 when no instance answers.
/// </summary>
public sealed class ForwardingProxy : IAsyncDisposable
{
    /// <summary>
    /// Names are matched without regard to case, in both directions. Host is left out so that the
    /// outgoing client fills it in from the instance's URI, and X-Forwarded-For because Forward
    /// writes its own value.
    /// </summary>
    private static readonly HashSet<string> HopByHop = new(StringComparer.OrdinalIgnoreCase)
    {
        "Connection", "Keep-Alive", "Transfer-Encoding", "Upgrade", "Proxy-Connection", "TE", "Trailer", "Host", "X-Forwarded-For",
    };

    private readonly WebApplication _app;
    private readonly HttpClient _backend;
    private readonly IReadOnlyList<Uri> _instances;
    /// <summary>
    /// Shared by concurrent requests, so it is only changed through Interlocked.
    /// </summary>
    private int _next;

    private ForwardingProxy(WebApplication app, HttpClient backend, IReadOnlyList<Uri> instances)
    {
        _app = app;
        _backend = backend;
        _instances = instances;
    }

    /// <summary>
    /// Needs a started application: the configured port is 0, and the real one is known once the
    /// listener is bound.
    /// </summary>
    public Uri Address => new(_app.Urls.Single());

    public static async Task<ForwardingProxy> Start(IReadOnlyList<Uri> instances)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.WebHost.ConfigureKestrel(k => k.AddServerHeader = false);
        var app = builder.Build();
        // Redirects, cookies and any system proxy are off so that answers reach the caller as the
        // instance gave them. The short connect timeout makes moving on from a dead instance
        // quick.
        var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = 512, PooledConnectionLifetime = TimeSpan.FromMinutes(5), ConnectTimeout = TimeSpan.FromSeconds(1),
            UseProxy = false, AllowAutoRedirect = false, UseCookies = false,
        };
        var proxy = new ForwardingProxy(app, new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(10) }, instances);
        app.Run(proxy.Forward);
        await app.StartAsync();
        return proxy;
    }

    private async Task Forward(HttpContext http)
    {
        var body = Array.Empty<byte>();
        // The incoming stream can be read once, but each attempt has to send the body again, so it
        // is copied to memory first.
        if (http.Request.ContentLength is > 0 || http.Request.Headers.TransferEncoding.Count > 0)
        {
            using var buffer = new MemoryStream();
            await http.Request.Body.CopyToAsync(buffer, http.RequestAborted);
            body = buffer.ToArray();
        }
        var start = Interlocked.Increment(ref _next);
        for (var attempt = 0; attempt < _instances.Count; attempt++)
        {
            // The uint cast keeps the index in range when the counter wraps to negative values.
            // With two instances the first request has start 1, so it tries instance 1 and then
            // instance 0.
            var instance = _instances[(int)((uint)(start + attempt) % (uint)_instances.Count)];
            using var request = new HttpRequestMessage(new HttpMethod(http.Request.Method), new Uri(instance, http.Request.Path + http.Request.QueryString));
            // An empty body still gets a content object when a type was sent, because Content-Type
            // can only be held by content headers.
            if (body.Length > 0 || http.Request.ContentType is not null)
            {
                request.Content = new ByteArrayContent(body);
            }
            foreach (var (name, values) in http.Request.Headers)
            {
                if (HopByHop.Contains(name))
                {
                    continue;
                }
                // The request's header collection refuses content headers such as Content-Type;
                // those go to the content instead, or are dropped when there is none.
                if (!request.Headers.TryAddWithoutValidation(name, (IEnumerable<string?>)values))
                {
                    request.Content?.Headers.TryAddWithoutValidation(name, (IEnumerable<string?>)values);
                }
            }
            // What this proxy saw is the client; whatever the client itself put in the header is not passed on.
            request.Headers.TryAddWithoutValidation("X-Forwarded-For", http.Connection.RemoteIpAddress?.ToString());
            try
            {
                // Any status counts as an answer, a 500 included; only a failed connection or a
                // timeout leads to another attempt. Returning at the headers lets the body be
                // streamed.
                using var response = await _backend.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, http.RequestAborted);
                http.Response.StatusCode = (int)response.StatusCode;
                foreach (var (name, values) in response.Headers.Concat(response.Content.Headers))
                {
                    if (!HopByHop.Contains(name))
                    {
                        http.Response.Headers[name] = values.ToArray();
                    }
                }
                await response.Content.CopyToAsync(http.Response.Body, http.RequestAborted);
                return;
            }
            catch (Exception ex) when (ex is HttpRequestException or SocketException or IOException || (ex is TaskCanceledException && !http.RequestAborted.IsCancellationRequested))
            {
                // That instance is gone or stuck: the next one.
            }
        }
        // Reached when each attempt ended in one of the caught exceptions.
        http.Response.StatusCode = StatusCodes.Status502BadGateway;
    }

    public async ValueTask DisposeAsync()
    {
        // The listener stops before the client is disposed, since requests under way still send
        // through it.
        await _app.StopAsync();
        await _app.DisposeAsync();
        _backend.Dispose();
    }
}
