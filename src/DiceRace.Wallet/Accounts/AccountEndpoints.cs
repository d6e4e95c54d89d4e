/*
 * Serves sign-in, sign-up, sign-out and the current user. Sign-in and sign-up read a JSON form,
 * pass a limiter before the costly password hash, and end in IssueTokenAsync, which stores the new
 * token's hash and replies with the token itself. Sign-out and the current user are mapped on the
 * signedIn builder because both call SignedIn.UserOf, which throws when authentication has set no
 * user.
 */
using System.Globalization;
using System.Text;
using DiceRace.Wallet.Http;
using DiceRace.Wallet.Store;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Identity;
using Microsoft.AspNetCore.Routing;
using Microsoft.Net.Http.Headers;

namespace DiceRace.Wallet.Accounts;

internal static class AccountEndpoints
{
    public static void Map(IEndpointRouteBuilder routes, IEndpointRouteBuilder signedIn, WalletPaths paths)
    {
        routes.MapPost(paths.Login, SignInAsync);
        routes.MapPost(paths.Register, SignUpAsync);
        signedIn.MapPost(paths.Logout, SignOutAsync);
        signedIn.MapGet(paths.User, CurrentUser);
    }

    private static async Task<IResult> SignInAsync(HttpContext context, AccountServices services)
    {
        var (form, problem) = await JsonForm.ReadAsync(context.Request, services.Options);
        if (form is null) return problem!;
        var email = form.Text("email", Limits.Email);
        var password = form.Text("password", Limits.Password);
        var device = form.Text("device_name", Limits.DeviceName);
        if (form.Problem is not null) return form.Problem;

        var address = ClientAddress.Key(context);
        var emailKey = EmailKey.Of(email);
        // Asked before the store lookup and the hash check, so a refused attempt costs neither.
        // Null means go on; a value is the time to wait.
        if (services.Limiter.TryAttempt(emailKey, address) is { } wait)
            return TooMany(context, wait, "Too many sign-in attempts.");

        var user = await services.Store.FindByEmailAsync(email);
        // An unknown e-mail still costs one hash check, so timing does not tell which accounts exist.
        var verdict = services.Hasher.VerifyHashedPassword(email, user?.PasswordHash ?? services.DecoyHash, password);
        // Both cases get the same reply, so it does not tell whether the e-mail is known.
        if (user is null || verdict == PasswordVerificationResult.Failed)
            return Reply.Refuse(StatusCodes.Status401Unauthorized, "The e-mail or password is incorrect.");
        // The hasher reports this when the stored hash is valid but uses older settings. The plain
        // password is at hand only during a request like this one, so the hash is renewed now.
        if (verdict == PasswordVerificationResult.SuccessRehashNeeded)
            await services.Store.UpdatePasswordHashAsync(user.Id, services.Hasher.HashPassword(email, password));
        // Reached only with the right password; a failed attempt returns above without this call.
        services.Limiter.Succeeded(emailKey, address);
        return await IssueTokenAsync(context, services, user, device, StatusCodes.Status200OK, "Signed in.");
    }

    private static async Task<IResult> SignUpAsync(HttpContext context, AccountServices services)
    {
        var (form, problem) = await JsonForm.ReadAsync(context.Request, services.Options);
        if (form is null) return problem!;
        var name = form.Text("name", Limits.Name).Trim();
        var lastName = form.Text("last_name", Limits.Name).Trim();
        // One spelling per name: an accented letter typed as one character or as letter and accent is the same name.
        var userName = form.Text("username", Limits.UserName).Trim().Normalize(NormalizationForm.FormC);
        var email = form.Text("email", Limits.Email).Trim();
        // Not trimmed, unlike the fields above: spaces at either end belong to the password, and
        // sign-in takes it untrimmed too.
        var password = form.Text("password", Limits.Password);
        var device = form.Text("device_name", Limits.DeviceName);
        if (form.Problem is not null) return form.Problem;
        if (SignUpRules.Problem(name, lastName, userName, email, password) is { } rule)
            return Reply.Refuse(StatusCodes.Status422UnprocessableEntity, rule);

        var address = ClientAddress.Key(context);
        // Once this returns null, exactly one of Opened or Refused must follow, which the finally
        // block ensures even when hashing or the store throws. A caller told to wait returns
        // before the try and reports neither.
        if (services.SignUps.TryHold(address) is { } wait)
            return TooMany(context, wait, "Too many new accounts from this address.");
        var opened = false;
        try
        {
            var account = new NewAccount(name, lastName, email, userName, services.Hasher.HashPassword(email, password), services.Options.StartingBalance);
            var (status, user) = await services.Store.CreateAccountAsync(account, services.Clock.GetUtcNow());
            // Set before the token is issued: if IssueTokenAsync then throws, the account exists
            // all the same and must count against the address.
            opened = status == CreateStatus.Created;
            // The last arm takes every status not named above it and relies on user being set, so
            // a new failure status needs its own arm or it would be handled as a created account.
            return status switch
            {
                CreateStatus.EmailTaken => Reply.Refuse(StatusCodes.Status409Conflict, "An account with this e-mail address already exists."),
                CreateStatus.UserNameTaken => Reply.Refuse(StatusCodes.Status409Conflict, "This user name is taken. Choose another."),
                _ => await IssueTokenAsync(context, services, user!, device, StatusCodes.Status201Created, "Your account is ready."),
            };
        }
        finally
        {
            // Only an account that exists counts against the address.
            if (opened) services.SignUps.Opened(address);
            else services.SignUps.Refused(address);
        }
    }

    private static IResult TooMany(HttpContext context, TimeSpan wait, string what)
    {
        context.Response.Headers[HeaderNames.RetryAfter] = WaitText.RetryAfter(wait);
        return Reply.Refuse(StatusCodes.Status429TooManyRequests, $"{what} Try again in {WaitText.For(wait)}.");
    }

    /// Revokes the request's own token, so a copy left on a device or in a log stops working.
    private static async Task<IResult> SignOutAsync(HttpContext context, AccountServices services, TokenRevocations revocations)
    {
        // Not null here, since WalletTokenHandler read the token with the same method before it
        // let the request in.
        var hash = AccessTokens.Hash(AccessTokens.FromRequest(context.Request)!);
        await services.Store.DeleteTokenAsync(hash);
        // Raised after the delete, so a client whose hub connections are closed by it cannot sign
        // in again with the same token. The id equals the Sid claim that the handler gave the
        // principal.
        revocations.Raise(SignedIn.UserOf(context).Id, AccessTokens.IdOf(hash));
        return TypedResults.Json(new Refusal(true, "Signed out."), WalletJson.Default.Refusal);
    }

    private static JsonHttpResult<UserWrapperReply> CurrentUser(HttpContext context) =>
        TypedResults.Json(new UserWrapperReply(SignedIn.Describe(SignedIn.UserOf(context))), WalletJson.Default.UserWrapperReply);

    private static async Task<IResult> IssueTokenAsync(HttpContext context, AccountServices services, WalletUser user, string device, int status, string message)
    {
        var token = AccessTokens.Create();
        // One clock reading serves as both the issue time and the base of the expiry.
        var now = services.Clock.GetUtcNow();
        var expires = now.AddDays(services.Options.TokenLifetimeDays);
        // Saved before the reply is built, so the client never receives a token the store does not
        // know. Only the hash is kept, so a lost token cannot be read back, only replaced by
        // signing in again.
        await services.Store.SaveTokenAsync(user.Id, AccessTokens.Hash(token), device, expires, now);
        var reply = new SignInReply(true, token, "Bearer", WireTime.Format(expires), message, SignedIn.Describe(user));
        // The reply holds a live token: no cache or proxy may keep a copy.
        context.Response.Headers.CacheControl = "no-store";
        return TypedResults.Json(reply, WalletJson.Default.SignInReply, statusCode: status);
    }
}
