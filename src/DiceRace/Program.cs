/*
 * Parses the arguments, reads the sign-in secret when one is needed, and exits with 2 on either
 * failure; otherwise GameApp.Run supplies the exit code.
 */
using DiceRace.App;

var (options, error) = CommandLine.Parse(args);
if (options == null)
{
    Console.Error.WriteLine(error);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
SignInSecret? secret = null;
if (options.SignIn != null)
{
    (secret, error) = SignInSecret.Read(options.SignIn);
    if (secret == null)
    {
        Console.Error.WriteLine(error);
        return 2;
    }
}
return new GameApp(options, secret).Run();
