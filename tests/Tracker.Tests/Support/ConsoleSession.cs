using System.Net;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Tracker.Access;

namespace Tracker.Tests.Support;

/// <summary>A browser's view of the console: keeps cookies, follows no redirects, and posts forms
/// with the anti-forgery token of the page they are on.</summary>
public sealed partial class ConsoleSession(TrackerServer server) : IDisposable
{
    private readonly HttpClient _http = new(new HttpClientHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false })
    {
        BaseAddress = new Uri(server.BaseUrl.Replace("/tracker", "")),
        Timeout = TimeSpan.FromSeconds(10),
    };

    public Task<HttpResponseMessage> GetAsync(string path, params (string Name, string Value)[] headers)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, path);
        foreach (var (name, value) in headers)
            request.Headers.Add(name, value);
        return _http.SendAsync(request);
    }

    public async Task<string> TextAsync(string path)
    {
        using var response = await GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>Posts to <paramref name="path"/> with the token of the form on <paramref name="formPage"/>.</summary>
    public async Task<HttpResponseMessage> PostFormAsync(string formPage, string path, params (string Name, string Value)[] fields)
    {
        var page = await TextAsync(formPage);
        var token = TokenPattern().Match(page);
        Assert.True(token.Success, $"no anti-forgery token on {formPage}");
        return await PostAsync(path, [("__RequestVerificationToken", WebUtility.HtmlDecode(token.Groups[1].Value)), .. fields]);
    }

    public Task<HttpResponseMessage> PostAsync(string path, params (string Name, string Value)[] fields) =>
        _http.PostAsync(path, new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value))));

    public Task<HttpResponseMessage> SignInAsync(string name, string password) =>
        PostFormAsync(ConsoleAccess.SignInPath, ConsoleAccess.SignInPath, ("name", name), ("password", password));

    /// <summary>Adds an operator straight into the tracker's store.</summary>
    public static Task AddOperatorAsync(TrackerServer server, string name, string role, string password) =>
        server.Services.GetRequiredService<OperatorStore>().AddAsync(name, role, OperatorSignIn.Hash(name, password), 0);

    /// <summary>Runs the console's access check on a request from <paramref name="remote"/> (tests
    /// reach the server only on loopback). Returns the status, 299 when the request was let through.</summary>
    public static async Task<int> AccessFromAsync(TrackerServer server, IPAddress remote, string path)
    {
        var builder = new ApplicationBuilder(server.Services);
        builder.UseConsoleAccess();
        builder.Run(c =>
        {
            c.Response.StatusCode = 299;
            return Task.CompletedTask;
        });
        await using var scope = server.Services.CreateAsyncScope();
        var context = new DefaultHttpContext { RequestServices = scope.ServiceProvider };
        context.Connection.RemoteIpAddress = remote;
        context.Request.Path = path;
        context.Response.Body = new MemoryStream();
        await builder.Build()(context);
        return context.Response.StatusCode;
    }

    public void Dispose() => _http.Dispose();

    [GeneratedRegex("name=\"__RequestVerificationToken\" type=\"hidden\" value=\"([^\"]+)\"")]
    private static partial Regex TokenPattern();
}
