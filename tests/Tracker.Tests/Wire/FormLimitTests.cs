using System.IO.Pipelines;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Http;
using Tracker.Tests.Support;
using Tracker.Wire;

namespace Tracker.Tests.Wire;

/// <summary>The form is read in one pass with its limits checked as it goes.</summary>
public class FormLimitTests(TrackerFixture fixture) : IClassFixture<TrackerFixture>
{
    /// <summary>A body of many short distinct fields, as an attacker would send to make a reader
    /// that compares each name with every earlier one spend seconds on it.</summary>
    private static string ManyFields(int count, string head = "") =>
        head + string.Join("&", Enumerable.Range(0, count).Select(i => $"f{i}=1"));

    public static TheoryData<string, string, string> Refused => new()
    {
        { "too many fields", ManyFields(FormBodyReader.MaxFields + 1), "limit" },
        { "a long name", new string('n', FormBodyReader.MaxNameLength + 1) + "=1", "limit" },
        { "a repeated name", "clientApiVersion=1.2&secretKey=k&gameId=1&gameId=1", "repeated" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void FormsOverALimitAreRefusedByTheReader(string what, string body, string reason)
    {
        var read = FormBodyReader.Parse(body);
        Assert.Null(read.Form);
        Assert.True(read.Refusal!.Contains(reason), $"{what}: {read.Refusal}");
        Assert.Equal(400, read.Answer.StatusCode);
    }

    [Fact]
    public void AFormAtTheFieldLimitIsRead()
    {
        var form = FormBodyReader.Parse(ManyFields(FormBodyReader.MaxFields)).Form!;
        Assert.Equal("1", form[$"f{FormBodyReader.MaxFields - 1}"]);
    }

    /// <summary>A request whose body is what the test writes to the pipe, as it writes it.</summary>
    private static (HttpRequest Request, Pipe Body) PipedRequest()
    {
        var pipe = new Pipe();
        var request = new DefaultHttpContext().Request;
        request.Body = pipe.Reader.AsStream();
        return (request, pipe);
    }

    /// <summary>The head of a body that breaks a limit early, and the limit it breaks.</summary>
    public static TheoryData<string, string> Heads => new()
    {
        { ManyFields(FormBodyReader.MaxFields + 1) + "&", "fields" },
        { "a=1&" + new string('n', FormBodyReader.MaxNameLength + 1), "name" },
    };

    [Theory]
    [MemberData(nameof(Heads))]
    public async Task ABodyThatBreaksALimitEarlyIsRefusedBeforeItsEnd(string head, string reason)
    {
        var (request, pipe) = PipedRequest();
        request.ContentType = "application/x-www-form-urlencoded";
        request.ContentLength = 60_000;
        // The head arrives a byte at a time; the rest of the 60,000 bytes never does.
        var reading = FormBodyReader.ReadAsync(request, TestContext.Current.CancellationToken).AsTask();
        foreach (var b in Encoding.ASCII.GetBytes(head))
        {
            if (reading.IsCompleted)
                break;
            await pipe.Writer.WriteAsync(new[] { b }, TestContext.Current.CancellationToken);
        }

        var read = await reading.WaitAsync(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken);
        Assert.Null(read.Form);
        Assert.Contains(reason, read.Refusal);
    }

    /// <summary>Within the limits when read in pieces: a name of 64 characters in 128 bytes, a value
    /// with '=' in it, a long value and an empty one.</summary>
    [Fact]
    public async Task ABodyWithinTheLimitsIsReadAcrossManyReads()
    {
        var name = string.Concat(Enumerable.Repeat("é", FormBodyReader.MaxNameLength));
        var body = $"{name}=x=1&v={new string('v', 50_000)}&e=";
        var (request, pipe) = PipedRequest();
        var reading = FormBodyReader.ReadAsync(request, TestContext.Current.CancellationToken).AsTask();
        var bytes = Encoding.UTF8.GetBytes(body);
        for (var at = 0; at < bytes.Length; at += 1000)
            await pipe.Writer.WriteAsync(bytes.AsMemory(at, Math.Min(1000, bytes.Length - at)), TestContext.Current.CancellationToken);
        await pipe.Writer.CompleteAsync();

        var form = (await reading).Form!;
        Assert.Equal(("x=1", 50_000, ""), (form[name], form["v"]!.Length, form["e"]));
    }

    [Fact]
    public async Task TheManyFieldBodyIsAnsweredBadRequestWithoutLookingAtTheKey()
    {
        using var client = fixture.Client();
        var content = new StringContent(ManyFields(5_000, "clientApiVersion=1.2&secretKey=wrong&gameId=1&"), Encoding.ASCII,
            "application/x-www-form-urlencoded");

        var answer = await client.SendAsync("/initialize", content);

        Assert.Equal((HttpStatusCode.BadRequest, 1), (answer.Status, answer.ReturnCode));
        Assert.Contains($"limit of {FormBodyReader.MaxFields} fields", answer.Json["error"]!.GetValue<string>());
    }

    /// <summary>Over a raw connection: the answer comes while the body is still being sent, and
    /// once the rest has gone the same connection takes the next request.</summary>
    [Fact]
    public async Task TheRefusalIsAnsweredBeforeTheBodyEndsAndTheConnectionStaysUsable()
    {
        // A tracker without the test hooks, which read every body whole before the tracker sees it.
        await using var server = await TrackerServer.StartAsync(cancellationToken: TestContext.Current.CancellationToken);
        var url = new Uri(server.BaseUrl);
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(TestContext.Current.CancellationToken);
        timeout.CancelAfter(TimeSpan.FromSeconds(30));
        await socket.ConnectAsync(IPAddress.Loopback, url.Port, timeout.Token);
        await using var stream = new NetworkStream(socket);
        var body = Encoding.ASCII.GetBytes(ManyFields(5_000, "clientApiVersion=1.2&secretKey=wrong&gameId=1&"));
        async Task SendAsync(string head, ReadOnlyMemory<byte> bytes)
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), timeout.Token);
            await stream.WriteAsync(bytes, timeout.Token);
        }

        await SendAsync($"POST {url.AbsolutePath}/initialize HTTP/1.1\r\nHost: {url.Authority}\r\n" +
                        $"Content-Type: application/x-www-form-urlencoded\r\nContent-Length: {body.Length}\r\n\r\n", body.AsMemory(0, 1000));
        var first = await ReadAnswerAsync(stream, timeout.Token);
        await stream.WriteAsync(body.AsMemory(1000), timeout.Token);
        var next = Encoding.ASCII.GetBytes(ManyFields(2, "clientApiVersion=1.2&secretKey=wrong&gameId=1&"));
        await SendAsync($"POST {url.AbsolutePath}/initialize HTTP/1.1\r\nHost: {url.Authority}\r\n" +
                        $"Content-Type: application/x-www-form-urlencoded\r\nContent-Length: {next.Length}\r\n\r\n", next);
        var second = await ReadAnswerAsync(stream, timeout.Token);

        Assert.StartsWith("HTTP/1.1 400", first);
        Assert.Contains($"limit of {FormBodyReader.MaxFields} fields", first);
        Assert.StartsWith("HTTP/1.1 200", second);
        Assert.Contains("""{"ServerReturnCode":-1}""", second);
    }

    /// <summary>One answer, head and chunked body, as text.</summary>
    private static async Task<string> ReadAnswerAsync(Stream stream, CancellationToken cancellationToken)
    {
        var text = new StringBuilder();
        var one = new byte[1];
        while (text.ToString() is var read && !(read.Contains("\r\n\r\n", StringComparison.Ordinal) && read.EndsWith("\r\n0\r\n\r\n", StringComparison.Ordinal)))
        {
            if (await stream.ReadAsync(one, cancellationToken) == 0)
                throw new IOException("the connection closed before the whole answer: " + read);
            text.Append((char)one[0]);
        }
        return text.ToString();
    }
}
