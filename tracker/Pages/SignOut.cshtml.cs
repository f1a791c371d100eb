using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;
using Tracker.Access;

namespace Tracker.Pages;

/// <summary>Sign-out is a form post (with its anti-forgery token), never a link another site could load.</summary>
internal sealed class SignOutModel : PageModel
{
    public IActionResult OnGet() => Redirect(ConsoleAccess.DashboardPath);

    public async Task<IActionResult> OnPostAsync()
    {
        await HttpContext.SignOutAsync(ConsoleAccess.Scheme);
        return Redirect(ConsoleAccess.SignInPath);
    }
}
