namespace DiceRace.App;

/// The password of a --sign-in run: from the environment variable, else the first line of standard
/// input (typed without echo at a terminal). Never from the command line, where other users of the
/// machine could read it. Taken once by the sign-in form.
public sealed class SignInSecret
{
    public const string Variable = "DICERACE_PASSWORD";

    private string? password;

    private SignInSecret(string email, string password)
    {
        Email = email;
        this.password = password;
    }

    public string Email { get; }

    /// The password, once; later calls get null.
    public string? Take()
    {
        var p = password;
        password = null;
        return p;
    }

    public override string ToString() => $"sign-in as {Email}";

    /// Reads the password for the e-mail, or says why there is none.
    public static (SignInSecret? secret, string? error) Read(string email)
    {
        var password = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(password))
            password = Console.IsInputRedirected ? Console.In.ReadLine() : Prompt($"Password for {email}: ");
        return string.IsNullOrEmpty(password)
            ? (null, $"--sign-in needs the password in {Variable} or on standard input.")
            : (new SignInSecret(email, password), null);
    }

    private static string Prompt(string caption)
    {
        Console.Error.Write(caption);
        var typed = new System.Text.StringBuilder();
        while (true)
        {
            var key = Console.ReadKey(intercept: true);
            if (key.Key == ConsoleKey.Enter) break;
            if (key.Key == ConsoleKey.Backspace) { if (typed.Length > 0) typed.Length--; }
            else if (!char.IsControl(key.KeyChar)) typed.Append(key.KeyChar);
        }
        Console.Error.WriteLine();
        return typed.ToString();
    }
}
