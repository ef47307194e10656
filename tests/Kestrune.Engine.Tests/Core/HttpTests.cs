/*
 * Drives Http through a fake message handler, so requests are recorded and answered without a
 * network. Replies are gathered in the background, but a request changes state only when the world
 * steps on the main thread; Settle checks that order for each request passed to it. The handler is
 * installed globally, so the constructor sets it and Dispose takes it out again.
 */
using System.Collections;
using System.Net;
using Kestrune.Engine;

namespace Kestrune.Engine.Tests.Core;

public sealed class HttpTests : IDisposable
{
    private sealed class FakeHandler : HttpMessageHandler
    {
        public Func<HttpRequestMessage, HttpResponseMessage> reply = _ => new HttpResponseMessage(HttpStatusCode.OK);
        public int hangMs;
        public readonly List<(string method, string url, string? body, string? contentType, string? cookie)> seen = new();

        /// <summary>
        /// Records the request, then answers with whatever the test put in reply. The record comes
        /// before the reply is made, so a reply that throws still leaves an entry, while a request
        /// cancelled during the delay leaves none.
        /// </summary>
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            string? body = request.Content is null ? null : await request.Content.ReadAsStringAsync(ct);
            string? cookie = request.Headers.TryGetValues("Cookie", out var c) ? string.Join(";", c) : null;
            // The delay observes the token, so a timeout ends it at once and a long hang does not
            // slow the test.
            if (hangMs > 0) await Task.Delay(hangMs, ct);
            // Handlers can run on pool threads, so additions to the list are serialised.
            lock (seen) seen.Add((request.Method.Method, request.RequestUri!.ToString(), body, request.Content?.Headers.ContentType?.ToString(), cookie));
            return reply(request);
        }
    }

    private readonly FakeHandler fake = new();
    private readonly World world = new(1);

    public HttpTests() => Http.UseHandler(fake);

    public void Dispose() => Http.UseHandler(null);

    /// <summary>
    /// Waits for the background work, then takes exactly one step. A request that finished before
    /// the step would break the rule that game code sees changes on the main thread only.
    /// </summary>
    private void Settle(WebRequest req)
    {
        Assert.True(Http.WaitForReplies());
        Assert.False(req.isDone); // nothing changes off the main thread
        world.Step(0.1f);
        Assert.True(req.isDone);
    }

    [Fact]
    public void Success_carries_code_and_text_and_post_is_utf8_form()
    {
        fake.reply = _ => new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("好的") };
        var req = Http.PostForm("http://127.0.0.1:9361/user/login", new Dictionary<string, string> { ["username"] = "甲 乙", ["data"] = "a+b=c&d" });
        Assert.Equal(WebRequestResult.InProgress, req.result);
        Settle(req);
        Assert.Equal(WebRequestResult.Success, req.result);
        Assert.Equal(200, req.responseCode);
        Assert.Equal("好的", req.text);
        Assert.Null(req.error);
        var s = Assert.Single(fake.seen);
        Assert.Equal("POST", s.method);
        Assert.Equal("application/x-www-form-urlencoded", s.contentType);
        // Form encoding turns the space into + and escapes the literal +, = and & in the value, so
        // they cannot be read as separators. Each Chinese character becomes three escaped UTF-8
        // bytes.
        Assert.Equal("username=%E7%94%B2+%E4%B9%99&data=a%2Bb%3Dc%26d", s.body);
    }

    /// <summary>
    /// Found is a redirect, and it too ends as an error with its code and body kept.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.NotFound)]
    [InlineData(HttpStatusCode.InternalServerError)]
    [InlineData(HttpStatusCode.Found)]
    public void Status_outside_2xx_is_an_http_error_with_body(HttpStatusCode code)
    {
        fake.reply = _ => new HttpResponseMessage(code) { Content = new StringContent("nope") };
        var req = Http.Get("http://127.0.0.1:9002/setting?id=1");
        Settle(req);
        Assert.Equal(WebRequestResult.HttpError, req.result);
        Assert.Equal((long)code, req.responseCode);
        Assert.Equal("nope", req.text);
        Assert.NotNull(req.error);
    }

    /// <summary>
    /// The last two addresses are not HTTP at all. They must fail in the same way as a refused
    /// connection, including staying unfinished until the next step.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:1/")]   // handler throws as a refused connection would
    [InlineData("not a url")]
    [InlineData("file:///etc/passwd")]
    public void No_reply_is_a_transport_error(string url)
    {
        fake.reply = _ => throw new HttpRequestException("Connection refused");
        var req = Http.Get(url);
        Settle(req);
        Assert.Equal(WebRequestResult.TransportError, req.result);
        Assert.Equal(0, req.responseCode);
        Assert.False(string.IsNullOrEmpty(req.error));
    }

    [Fact]
    public void Hanging_server_times_out_as_transport_error()
    {
        fake.hangMs = 60000;
        // The limit is 50 ms against a hang of 60000 ms, so only the timeout can end the request.
        Http.timeoutSeconds = 0.05f;
        var req = Http.Get("http://127.0.0.1:9002/slow");
        Settle(req);
        Assert.Equal(WebRequestResult.TransportError, req.result);
    }

    private sealed class Host : Behaviour
    {
        public string? got;
        /// <summary>
        /// Yielding the request suspends the coroutine until it is done, so result and text are
        /// final when they are read.
        /// </summary>
        public IEnumerator Fetch()
        {
            var req = Http.Get("http://127.0.0.1:9002/setting?id=1");
            yield return req;
            got = req.result + ":" + req.text;
        }
    }

    [Fact]
    public void Coroutine_resumes_after_the_reply_and_cookies_are_kept()
    {
        fake.reply = r =>
        {
            var m = new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("v361") };
            // Path is an attribute for the client's cookie store; only the name and value are
            // expected back in the next request.
            m.Headers.Add("Set-Cookie", "sid=abc; Path=/");
            return m;
        };
        var host = new GameObject("h").AddComponent<Host>();
        host.StartCoroutine(host.Fetch());
        world.Step(0.1f);
        Assert.True(Http.WaitForReplies());
        world.Step(0.1f); // delivered
        world.Step(0.1f); // coroutine sees it
        Assert.Equal("Success:v361", host.got);

        var second = Http.Get("http://127.0.0.1:9002/again");
        Settle(second);
        // The last entry is the second request, which set no cookie itself, so the value must come
        // from the first reply.
        Assert.Equal("sid=abc", fake.seen[^1].cookie);
    }
}
