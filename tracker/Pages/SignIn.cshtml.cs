/*
 * Handles the console's sign-in form. The GET notes where to go afterwards and whether any
 * operator account exists; the POST lets OperatorSignIn judge the name and password, then either
 * signs the operator in and redirects, or shows the form again with a message. Both handlers pass
 * the return URL through SafeReturn, as it comes from the request.
 */
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;
using Tracker.Access;

namespace Tracker.Pages;

internal sealed class SignInModel(OperatorSignIn signIn, OperatorStore operators, ILogger<SignInModel> log) : PageModel
{
    public string? Message { get; private set; }
    /// <summary>
    /// Looked up only on a GET; a refused post leaves it true.
    /// </summary>
    public bool AccountsExist { get; private set; } = true;
    public string Name { get; private set; } = "";
    public string ReturnUrl { get; private set; } = ConsoleAccess.DashboardPath;

    public async Task OnGetAsync(string? returnUrl)
    {
        ReturnUrl = SafeReturn(returnUrl);
        AccountsExist = await operators.AnyAsync();
    }

    public async Task<IActionResult> OnPostAsync(string? name, string? password, string? returnUrl)
    {
        ReturnUrl = SafeReturn(returnUrl);
        Name = name ?? "";
        var (outcome, account) = await signIn.CheckAsync(Name, password ?? "");
        switch (outcome)
        {
            case SignInOutcome.Accepted:
                await HttpContext.SignInAsync(ConsoleAccess.Scheme, ConsoleAccess.Principal(account!.Name, account.Role, ConsoleAccess.Scheme));
                log.LogInformation("Operator {Name} signed in", account.Name);
                // LocalRedirect throws on a URL that is not local, so ReturnUrl has to come from
                // SafeReturn.
                return LocalRedirect(ReturnUrl);
            case SignInOutcome.LockedOut:
                log.LogWarning("Sign-in refused: operator {Name} is locked out", Name);
                Message = $"Too many failed sign-ins: this account is locked for {OperatorSignIn.LockOut.TotalMinutes:0} minutes.";
                break;
            default:
                // A name that matches no account is not logged as typed here.
                log.LogWarning("Failed sign-in for {Name}", await operators.FindAsync(Name) is null ? "an unknown name" : Name);
                // The wording is the same for an unknown name and a wrong password, so the message
                // does not tell which it was.
                Message = "Wrong name or password.";
                break;
        }
        // Only refused sign-ins get here; an accepted one has already returned its redirect.
        Response.StatusCode = StatusCodes.Status401Unauthorized;
        return Page();
    }

    /// <summary>Only a path of the console itself, so the sign-in cannot be used to send an operator elsewhere.</summary>
    private string SafeReturn(string? returnUrl) =>
        returnUrl is { Length: > 0 } && Url.IsLocalUrl(returnUrl) && returnUrl.StartsWith("/tracker/", StringComparison.Ordinal)
            ? returnUrl
            : ConsoleAccess.DashboardPath;
}
