using System.Net;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Routing;
using Tracker.Tests.Support;

namespace Tracker.Tests.Wire;

/// <summary>The endpoints serve a game client, which has no anti-forgery token: the check is
/// switched off on each of them, while the middleware stays in the pipeline.</summary>
public class AntiforgeryTests(TrackerFixture fixture) : IClassFixture<TrackerFixture>
{
    [Fact]
    public async Task AFormPostWithoutATokenIsAnswered()
    {
        using var client = fixture.Client();
        var answer = await client.PostAsync("/initialize", TrackerClient.InitializeFields("device-antiforgery"));

        Assert.Equal(HttpStatusCode.OK, answer.Status);
        Assert.Equal(0, answer.ReturnCode);
    }

    [Fact]
    public void EveryPostEndpointOptsOutOfTheCheck()
    {
        var endpoints = fixture.Server.Services.GetRequiredService<EndpointDataSource>().Endpoints
            .OfType<RouteEndpoint>()
            .Where(e => e.Metadata.GetMetadata<IHttpMethodMetadata>()?.HttpMethods.Contains("POST") == true)
            .ToList();

        Assert.NotEmpty(endpoints);
        Assert.All(endpoints, e =>
            Assert.False(e.Metadata.GetMetadata<IAntiforgeryMetadata>()?.RequiresValidation ?? true, e.DisplayName));
    }

    [Fact]
    public void TheAntiforgeryServiceIsRegistered() =>
        Assert.NotNull(fixture.Server.Services.GetService<IAntiforgery>());
}
