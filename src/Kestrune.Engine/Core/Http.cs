using System.Collections.Concurrent;
using System.Net;

namespace Kestrune.Engine;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress,
    /// <summary>A 2xx reply arrived.</summary>
    Success,
    /// <summary>No reply: bad address, refused connection, timeout, abort.</summary>
    TransportError,
    /// <summary>The server replied with a status outside 2xx.</summary>
    HttpError,
}

/// <summary>An HTTP request in flight. Yield it from a coroutine; its fields change only on the main thread, during a frame step.</summary>
public sealed class WebRequest : CustomYieldInstruction
{
    internal readonly CancellationTokenSource cancel = new();

    internal WebRequest(string method, string url)
    {
        this.method = method;
        this.url = url;
    }

    public string method { get; }
    public string url { get; }
    public WebRequestResult result { get; internal set; } = WebRequestResult.InProgress;
    /// <summary>HTTP status code, 0 when no reply arrived.</summary>
    public long responseCode { get; internal set; }
    /// <summary>Body of the reply (also for HTTP errors), "" when none.</summary>
    public string text { get; internal set; } = "";
    /// <summary>What went wrong, or null on success.</summary>
    public string? error { get; internal set; }
    public bool isDone { get; internal set; }
    public override bool keepWaiting => !isDone;

    /// <summary>Raised on the main thread when the reply is delivered.</summary>
    public event Action<WebRequest>? completed;

    /// <summary>Gives up; the request ends as a transport error at the next step.</summary>
    public void Abort()
    {
        if (!isDone) cancel.Cancel();
    }

    internal void Deliver(WebRequestResult r, long code, string body, string? err)
    {
        result = r;
        responseCode = code;
        text = body;
        error = err;
        isDone = true;
        cancel.Dispose();
        completed?.Invoke(this);
    }
}

/// <summary>
/// GET and form POST over HttpClient. Requests run on the thread pool; replies are handed to game code on the
/// world's thread inside <see cref="World.Step"/> of the world that sent them. Cookies, the handler and the replies
/// belong to the current world.
/// </summary>
public static class Http
{
    private static HttpState S => World.Active.http;

    /// <summary>Cookies sent and received by every request of this world.</summary>
    public static CookieContainer cookies => S.cookies;

    /// <summary>Seconds before a request without reply ends as a transport error.</summary>
    public static float timeoutSeconds { get => S.timeoutSeconds; set => S.timeoutSeconds = value; }

    /// <summary>Routes requests through <paramref name="handler"/> (tests pass a fake); null restores the network.</summary>
    public static void UseHandler(HttpMessageHandler? handler) => S.UseHandler(handler);

    public static WebRequest Get(string url) => S.Send(new WebRequest("GET", url), null);

    /// <summary>POSTs the fields as application/x-www-form-urlencoded, UTF-8.</summary>
    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        var copy = new List<KeyValuePair<string, string>>(fields);
        return S.Send(new WebRequest("POST", url), copy);
    }

    /// <summary>Number of requests started whose reply has not been delivered yet.</summary>
    public static int pendingCount => S.pendingCount;

    /// <summary>Blocks until every request in flight has its reply queued (they are still delivered by the next step).
    /// For tests and headless tools only; the game never blocks.</summary>
    public static bool WaitForReplies(int millisecondsTimeout = 30000) => S.WaitForReplies(millisecondsTimeout);
}

/// <summary>One world's web client: its cookies, handler, requests in flight and replies waiting for a step.</summary>
internal sealed class HttpState
{
    private readonly struct Outcome
    {
        public readonly WebRequest request;
        public readonly WebRequestResult result;
        public readonly long code;
        public readonly string body;
        public readonly string? error;

        public Outcome(WebRequest request, WebRequestResult result, long code, string body, string? error)
        {
            this.request = request;
            this.result = result;
            this.code = code;
            this.body = body;
            this.error = error;
        }
    }

    private readonly ConcurrentQueue<Outcome> replies = new();
    private readonly List<Task> inFlight = new();
    private HttpClient? client;
    private HttpMessageHandler? customHandler;

    public readonly CookieContainer cookies = new();
    public float timeoutSeconds = 15f;

    public void UseHandler(HttpMessageHandler? handler)
    {
        customHandler = handler;
        client = null;
    }

    private HttpClient Client()
    {
        if (client is not null) return client;
        var inner = customHandler ?? new SocketsHttpHandler { UseCookies = false, ConnectTimeout = TimeSpan.FromSeconds(10) };
        client = new HttpClient(new CookieHandler(inner, cookies), disposeHandler: customHandler is null)
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
        return client;
    }

    public WebRequest Send(WebRequest req, List<KeyValuePair<string, string>>? form)
    {
        if (!Uri.TryCreate(req.url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            replies.Enqueue(new Outcome(req, WebRequestResult.TransportError, 0, "", $"Invalid address: {req.url}"));
            return req;
        }
        var http = Client();
        var timeout = TimeSpan.FromSeconds(Math.Max(0.001, timeoutSeconds));
        var task = Task.Run(async () =>
        {
            var outcome = await Run(http, req, uri, form, timeout).ConfigureAwait(false);
            replies.Enqueue(outcome);
        });
        lock (inFlight) inFlight.Add(task);
        return req;
    }

    private static async Task<Outcome> Run(HttpClient http, WebRequest req, Uri uri, List<KeyValuePair<string, string>>? form, TimeSpan timeout)
    {
        CancellationToken token;
        try { token = req.cancel.Token; }
        catch (ObjectDisposedException) { return new Outcome(req, WebRequestResult.TransportError, 0, "", "Aborted"); }
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(token);
        cts.CancelAfter(timeout);
        try
        {
            using var msg = new HttpRequestMessage(form is null ? HttpMethod.Get : HttpMethod.Post, uri);
            if (form is not null) msg.Content = new FormUrlEncodedContent(form);
            using var resp = await http.SendAsync(msg, HttpCompletionOption.ResponseContentRead, cts.Token).ConfigureAwait(false);
            string body = resp.Content is null ? "" : await resp.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
            int code = (int)resp.StatusCode;
            return code >= 200 && code < 300
                ? new Outcome(req, WebRequestResult.Success, code, body, null)
                : new Outcome(req, WebRequestResult.HttpError, code, body, $"HTTP {code} {resp.ReasonPhrase}");
        }
        catch (OperationCanceledException)
        {
            return new Outcome(req, WebRequestResult.TransportError, 0, "", token.IsCancellationRequested ? "Aborted" : "Request timed out");
        }
        catch (Exception e)
        {
            return new Outcome(req, WebRequestResult.TransportError, 0, "", e.Message);
        }
    }

    public int pendingCount
    {
        get
        {
            lock (inFlight)
            {
                inFlight.RemoveAll(static t => t.IsCompleted);
                return inFlight.Count + replies.Count;
            }
        }
    }

    public bool WaitForReplies(int millisecondsTimeout)
    {
        Task[] tasks;
        lock (inFlight) tasks = inFlight.ToArray();
        return Task.WaitAll(tasks, millisecondsTimeout);
    }

    public void Deliver(World world)
    {
        if (replies.IsEmpty) return;
        while (replies.TryDequeue(out var o))
        {
            try { o.request.Deliver(o.result, o.code, o.body, o.error); }
            catch (Exception e) { world.Report(e); }
        }
        lock (inFlight) inFlight.RemoveAll(static t => t.IsCompleted);
    }

    /// <summary>Applies the world's in-memory cookie jar to any inner handler, fake or real.</summary>
    private sealed class CookieHandler : DelegatingHandler
    {
        private readonly CookieContainer jar;

        public CookieHandler(HttpMessageHandler inner, CookieContainer jar) : base(inner) => this.jar = jar;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var uri = request.RequestUri!;
            string header = jar.GetCookieHeader(uri);
            if (header.Length > 0) request.Headers.TryAddWithoutValidation("Cookie", header);
            var resp = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
            if (resp.Headers.TryGetValues("Set-Cookie", out var values))
            {
                foreach (var v in values)
                {
                    try { jar.SetCookies(uri, v); }
                    catch (CookieException) { /* a malformed cookie is ignored, the reply still counts */ }
                }
            }
            return resp;
        }
    }
}
