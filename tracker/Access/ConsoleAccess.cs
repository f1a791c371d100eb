using System.Net;
using System.Security.Claims;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;

namespace Tracker.Access;

/// <summary>Who may use the console. With no operator account (the embedded case) it is open to
/// this machine only, as an editor; once an account exists every page and API needs a sign-in,
/// whatever the address. Forwarding headers never count as being on this machine: a request
/// that carries them came through a proxy from somewhere else.</summary>
internal static class ConsoleAccess
{
    public const string Scheme = CookieAuthenticationDefaults.AuthenticationScheme;
    public const string ViewerPolicy = "viewer";
    public const string EditorPolicy = "editor";
    public const string SignInPath = "/tracker/signin";
    public const string SignOutPath = "/tracker/signout";
    public const string ApiPath = "/tracker/api";
    public const string DashboardPath = "/tracker/dashboard";

    /// <summary>The author of changes made without an account, from this machine.</summary>
    public const string LocalOperator = "local";

    // X-Original-For: left by the forwarded-headers middleware when it took the client's address
    // from a trusted proxy; such a request came through the proxy too.
    private static readonly string[] ForwardingHeaders = ["X-Forwarded-For", "X-Forwarded-Host", "X-Forwarded-Proto", "Forwarded", "X-Real-IP", "X-Original-For"];
    private static readonly PathString[] ConsolePaths = [DashboardPath, ApiPath, SignInPath, SignOutPath, "/tracker/denied"];

    public static IServiceCollection AddConsoleAccess(this IServiceCollection services)
    {
        services.AddSingleton<OperatorStore>().AddSingleton<OperatorSignIn>();
        services.AddAuthentication(Scheme).AddCookie(o =>
        {
            o.Cookie.Name = "tracker.operator";
            o.Cookie.Path = "/tracker";
            o.Cookie.HttpOnly = true;
            o.Cookie.SameSite = SameSiteMode.Strict;
            o.LoginPath = SignInPath;
            o.LogoutPath = SignOutPath;
            o.AccessDeniedPath = "/tracker/denied";
            o.ExpireTimeSpan = TimeSpan.FromHours(8);
            o.SlidingExpiration = true;
            o.Events.OnRedirectToLogin = c => AnswerApiOr(c, StatusCodes.Status401Unauthorized);
            o.Events.OnRedirectToAccessDenied = c => AnswerApiOr(c, StatusCodes.Status403Forbidden);
            o.Events.OnValidatePrincipal = RevalidateAsync;
        });
        services.AddAuthorizationBuilder()
            .AddPolicy(ViewerPolicy, p => p.RequireAuthenticatedUser().RequireRole(OperatorRole.Viewer, OperatorRole.Editor))
            .AddPolicy(EditorPolicy, p => p.RequireAuthenticatedUser().RequireRole(OperatorRole.Editor));
        return services;
    }

    public static IApplicationBuilder UseConsoleAccess(this IApplicationBuilder app) => app.Use(async (context, next) =>
    {
        if (!IsConsolePath(context.Request.Path) || context.User.Identity?.IsAuthenticated == true
            || await context.RequestServices.GetRequiredService<OperatorStore>().AnyAsync())
        {
            await next(context);
            return;
        }
        if (IsThisMachine(context))
        {
            context.User = Principal(LocalOperator, OperatorRole.Editor, "Local");
            await next(context);
            return;
        }
        context.Response.StatusCode = StatusCodes.Status403Forbidden;
        context.Response.ContentType = "text/plain; charset=utf-8";
        await context.Response.WriteAsync(
            "The console is open only to this machine until an operator account exists: dotnet run --project tracker -- operator add NAME");
    });

    public static ClaimsPrincipal Principal(string name, string role, string authenticationType) =>
        new(new ClaimsIdentity([new Claim(ClaimTypes.Name, name), new Claim(ClaimTypes.Role, role)],
            authenticationType, ClaimTypes.Name, ClaimTypes.Role));

    public static bool IsConsolePath(PathString path) => ConsolePaths.Any(p => path.StartsWithSegments(p));

    public static bool IsThisMachine(HttpContext context) =>
        context.Connection.RemoteIpAddress is { } remote && IPAddress.IsLoopback(remote)
        && !ForwardingHeaders.Any(h => context.Request.Headers.ContainsKey(h));

    private static Task AnswerApiOr(RedirectContext<CookieAuthenticationOptions> context, int status)
    {
        if (context.Request.Path.StartsWithSegments(ApiPath))
            context.Response.StatusCode = status;
        else
            context.Response.Redirect(context.RedirectUri);
        return Task.CompletedTask;
    }

    /// <summary>A removed account signs out at its next request; a changed role applies at once.</summary>
    private static async Task RevalidateAsync(CookieValidatePrincipalContext context)
    {
        var name = context.Principal?.Identity?.Name;
        var account = name is null ? null : await context.HttpContext.RequestServices.GetRequiredService<OperatorStore>().FindAsync(name);
        if (account is null)
        {
            context.RejectPrincipal();
            await context.HttpContext.SignOutAsync(Scheme);
            return;
        }
        if (!context.Principal!.IsInRole(account.Role))
        {
            context.ReplacePrincipal(Principal(account.Name, account.Role, Scheme));
            context.ShouldRenew = true;
        }
    }
}
