/*
 * Sends posts to a Kestrel server on loopback and checks the bytes on the wire, the answer read
 * back and the kind of failure reported. The server is shared by the class, while each test has a
 * new engine. Post adds the field a=1, sends, and passes the post to Finish, which waits for the
 * transport and runs the frame that delivers the outcome. Tests that need other fields, an abort
 * or a time-out build the post themselves.
 */
using Engine.Tests.Loop;
using System.Collections;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Text;

namespace Engine.Tests.Http;

[Collection(EngineCollection.Name)]
public class HttpFormPostTests : IClassFixture<FormServerFixture>
{
    private readonly FormServer _server;
    private readonly HeadlessHost _host = FreshEngine.Headless();

    public HttpFormPostTests(FormServerFixture fixture)
    {
        _server = fixture.Server;
        // xUnit creates this class anew for each test but keeps the fixture, so requests left by
        // an earlier test would break the checks for a single one.
        _server.Requests.Clear();
    }

    /// <summary>Waits for the transport, then shows that only a frame delivers the outcome.</summary>
    private HttpFormPost Finish(HttpFormPost post)
    {
        TransportWait.Finished(post);
        Assert.False(post.IsDone);
        _host.RunFrame();
        Assert.True(post.IsDone);
        return post;
    }

    private HttpFormPost Post(string path, Action<HttpFormPost>? setUp = null)
    {
        var post = new HttpFormPost(_server.Url(path));
        post.AddField("a", "1");
        // Runs before Send, as the switches have to be set when the request goes out.
        setUp?.Invoke(post);
        return Finish(post.Send());
    }

    [Fact]
    public void SendsTheFieldsInOrderAsExactUrlEncodedBytes()
    {
        var post = new HttpFormPost(_server.Url("echo"));
        post.AddField("b", "2");
        post.AddField("a", "x y&z=é+");
        post.AddField("empty", null);
        post.AddField("a", "again");

        Finish(post.Send());

        // A space becomes +, so a real + has to be sent as %2B, and é goes out as its two UTF-8
        // bytes. A null value is sent as an empty one, and the second a stays a pair of its own in
        // its place.
        const string expected = "b=2&a=x+y%26z%3D%C3%A9%2B&empty=&a=again";
        var received = Assert.Single(_server.Requests);
        Assert.Equal(Encoding.ASCII.GetBytes(expected), received.Body);
        // Only the media type is compared, so a charset parameter after it may come or go.
        Assert.Equal("application/x-www-form-urlencoded", received.Headers["Content-Type"].Split(';')[0]);
        Assert.Equal(200, post.ResponseCode);
        Assert.Equal("", post.Error);
        Assert.Equal("got " + expected, post.Text);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void ChunkingAndTheContinueHandshakeAreSwitches(bool chunked, bool expectContinue)
    {
        Post("echo", p =>
        {
            p.ChunkedTransfer = chunked;
            p.UseHttpContinue = expectContinue;
        });

        var headers = Assert.Single(_server.Requests).Headers;
        Assert.Equal(expectContinue, headers.ContainsKey("Expect"));
        if (expectContinue) Assert.Equal("100-continue", headers["Expect"]);
        Assert.Equal(chunked, headers.TryGetValue("Transfer-Encoding", out var coding) && coding == "chunked");
        // A chunked body declares no length; otherwise it is 3, the bytes of a=1.
        Assert.Equal(chunked ? null : "3", headers.GetValueOrDefault("Content-Length"));
    }

    /// <summary>
    /// An error status is an answer and not a failed request, so 500 and 404 leave Error empty. A
    /// body over the limit keeps its status of 200 but gives an error and no text.
    /// </summary>
    [Theory]
    [InlineData("fail", 500, "", "boom")]
    [InlineData("redirect", 302, "", "")]
    [InlineData("missing", 404, "", "")]
    [InlineData("over-1MiB", 200, "Response body is larger than 1 MiB", "")]
    [InlineData("over-1MiB-unsized", 200, "Response body is larger than 1 MiB", "")]
    public void ReportsTheAnswerAsItCame(string path, long code, string error, string text)
    {
        var post = Post(path);

        Assert.Equal(code, post.ResponseCode);
        Assert.Equal(error, post.Error);
        Assert.Equal(text, post.Text);
        Assert.Single(_server.Requests); // the redirect is not followed
    }

    [Fact]
    public void AnAnswerOfExactly1MiBIsTaken()
    {
        var post = Post("exactly-1MiB");

        Assert.Equal("", post.Error);
        // The body is all zero bytes, each of which decodes to one character, so the text length
        // equals the byte count.
        Assert.Equal(1 << 20, post.Text.Length);
    }

    [Fact]
    public void TheTimeOutOnTheEngineClockEndsTheRequestOnTheWire()
    {
        var post = new HttpFormPost(_server.Url("slow")) { Timeout = 1 }.Send();

        // Counted in frames because the time-out follows the engine's clock: ten default frames
        // must fall short of 1 s, and 120 more must be enough to reach it.
        _host.RunFrames(10);
        Assert.False(post.IsDone);
        Assert.True(_host.RunUntil(() => post.IsDone, 120));

        Assert.Equal(0, post.ResponseCode);
        Assert.Equal("Request timeout", post.Error);
        Assert.Equal(HttpFailure.Timeout, post.Failure);
        TransportWait.Finished(post);
    }

    [Fact]
    public void AnAbortedRequestSaysSo()
    {
        var post = new HttpFormPost(_server.Url("slow")).Send();

        post.Abort();

        // Finish also proves that Abort alone does not complete the post before a frame has run.
        Finish(post);
        Assert.Equal("Request aborted", post.Error);
        Assert.Equal(HttpFailure.Aborted, post.Failure);
    }

    [Fact]
    public void ARefusedConnectionIsATransportError()
    {
        // Binding to port 0 and stopping again yields a port that was free a moment ago, so a
        // connection to it is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        var post = Finish(new HttpFormPost($"http://127.0.0.1:{port}/x").Send());

        Assert.Equal(0, post.ResponseCode);
        Assert.StartsWith("Cannot connect to destination host: ", post.Error);
        // The system words this part of the message differently on each platform, so only the
        // common word is checked.
        Assert.Contains("refused", post.Error, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(HttpFailure.Refused, post.Failure);
        Assert.Equal("", post.Text);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/x")]
    public void AnInvalidUrlIsAnError(string url)
    {
        // A bad URL throws neither in the constructor nor in Send; it arrives with a frame like
        // other outcomes.
        var post = Finish(new HttpFormPost(url).Send());

        Assert.StartsWith("Invalid URL", post.Error);
        Assert.Equal(HttpFailure.InvalidUrl, post.Failure);
    }

    /// <summary>
    /// Failure stays None whenever a complete answer came, even a 503. RetryAfterSeconds is null
    /// without the header, takes a number of seconds as it is, and turns a date into the gap from
    /// the server's Date header, here 90.
    /// </summary>
    [Theory]
    [InlineData("echo", 200L, HttpFailure.None, null)]
    [InlineData("fail", 500L, HttpFailure.None, null)]
    [InlineData("over-1MiB", 200L, HttpFailure.TooLarge, null)]
    [InlineData("reset", 0L, HttpFailure.Reset, null)]
    [InlineData("busy-seconds", 503L, HttpFailure.None, 120.0)]
    [InlineData("busy-date", 429L, HttpFailure.None, 90.0)]
    public void NamesTheKindOfFailureAndTheRetryAfter(string path, long code, HttpFailure failure, double? retryAfter)
    {
        var post = Post(path);

        Assert.Equal(code, post.ResponseCode);
        Assert.Equal(failure, post.Failure);
        Assert.Equal(retryAfter, post.RetryAfterSeconds);
    }

    private sealed class Poster : Behaviour
    {
        public string Url = "";
        public HttpFormPost? Post;
        public int DeliveredOnThread;
        public int EventThread;

        protected override void Start() => StartRoutine(Run());

        private IEnumerator Run()
        {
            Post = new HttpFormPost(Url);
            Post.AddField("k", "v");
            Post.Completed += _ => EventThread = Environment.CurrentManagedThreadId;
            // Suspends the routine until the post is delivered. Completed is subscribed before
            // Send, so the event cannot be missed.
            yield return Post.Send();
            DeliveredOnThread = Environment.CurrentManagedThreadId;
        }
    }

    [Fact]
    public void ARoutineYieldsThePostAndResumesOnTheMainThread()
    {
        var poster = new GameObject("poster").AddComponent<Poster>();
        poster.Url = _server.Url("echo");

        // This frame runs Start, which creates and sends the post; until then Post is null.
        _host.RunFrame();
        // The single frame in Finish both raises Completed and resumes the routine, so both thread
        // ids are set afterwards.
        Finish(poster.Post!);

        var main = Environment.CurrentManagedThreadId;
        Assert.Equal(main, poster.EventThread);
        Assert.Equal(main, poster.DeliveredOnThread);
        Assert.Equal("got k=v", poster.Post!.Text);
    }

    [Fact]
    public void ASecondSendIsRefused()
    {
        var post = Post("echo");

        // The post has already been delivered, and it still takes neither another send nor another
        // field.
        Assert.Throws<InvalidOperationException>(() => post.Send());
        Assert.Throws<InvalidOperationException>(() => post.AddField("x", "y"));
    }
}
