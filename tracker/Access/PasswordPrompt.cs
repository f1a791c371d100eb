using System.Text;

namespace Tracker.Access;

/// <summary>Reads a new password twice: from the terminal without echo, or as two lines of
/// standard input when that is not a terminal (so scripts can create accounts).</summary>
internal sealed class PasswordPrompt(TextReader input, TextWriter output, bool fromTerminal)
{
    public const int MinimumLength = 10;

    public static PasswordPrompt FromConsole() => new(Console.In, Console.Error, !Console.IsInputRedirected);

    /// <summary>The password, or null with the reason written out.</summary>
    public string? ReadNew()
    {
        var first = Read("Password: ");
        var second = Read("Repeat the password: ");
        if (first is null || second is null)
            return Fail("no password given");
        if (first != second)
            return Fail("the two passwords differ");
        if (first.Length < MinimumLength)
            return Fail($"the password must have at least {MinimumLength} characters");
        return first;
    }

    private string? Fail(string reason)
    {
        output.WriteLine($"error: {reason}");
        return null;
    }

    private string? Read(string prompt)
    {
        if (!fromTerminal)
            return input.ReadLine();
        output.Write(prompt);
        var text = new StringBuilder();
        while (true)
        {
            var key = Console.ReadKey(intercept: true);
            if (key.Key == ConsoleKey.Enter)
                break;
            if (key.Key == ConsoleKey.Backspace)
            {
                if (text.Length > 0)
                    text.Length--;
            }
            else if (key.KeyChar != '\0')
                text.Append(key.KeyChar);
        }
        output.WriteLine();
        return text.ToString();
    }
}
