using System.Net;
using System.Text;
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
        var error = Assert.Throws<BadRequestException>(() => FormBodyReader.Parse(body));
        Assert.True(error.Message.Contains(reason), $"{what}: {error.Message}");
    }

    [Fact]
    public void AFormAtTheFieldLimitIsRead()
    {
        var form = FormBodyReader.Parse(ManyFields(FormBodyReader.MaxFields));
        Assert.Equal("1", form[$"f{FormBodyReader.MaxFields - 1}"]);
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
}
