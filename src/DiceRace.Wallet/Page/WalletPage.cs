/*
 * Serves the wallet's HTML page, script and stylesheet from resources embedded in the assembly.
 * Map reads all three once, fills the page's placeholders and keeps the texts in the route
 * handlers, so requests read no resource. Each response goes through Serve, which adds the same
 * security headers.
 */
using System.Net;
using System.Reflection;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;

namespace DiceRace.Wallet.Page;

/// The account page: sign in, balance and history. Script and style are separate files so the
/// page can forbid inline script; it talks to the same endpoints as the game.
internal static class WalletPage
{
    /// <summary>
    /// Inline script or style added to wallet.html would be blocked by this policy. form-action
    /// 'none' also stops native form submits, so signing in depends on wallet.js and its fetch to
    /// the same origin.
    /// </summary>
    private const string Policy =
        "default-src 'none'; script-src 'self'; style-src 'self'; connect-src 'self'; form-action 'none'; frame-ancestors 'none'; base-uri 'none'";

    public static void Map(IEndpointRouteBuilder routes, WalletPaths paths)
    {
        var settings = JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["login"] = paths.Login, ["logout"] = paths.Logout, ["user"] = paths.User, ["history"] = paths.History, ["dice"] = paths.Dice,
        });
        // Encoded because wallet.js reads the settings back from a data attribute of the body: raw
        // JSON quotes could end the attribute early.
        var html = Resource("wallet.html")
            .Replace("{{settings}}", WebUtility.HtmlEncode(settings))
            .Replace("{{base}}", WebUtility.HtmlEncode(paths.Page));
        var script = Resource("wallet.js");
        var style = Resource("wallet.css");

        routes.MapGet(paths.Page, (HttpContext context) => Serve(context, html, "text/html; charset=utf-8"));
        routes.MapGet(paths.Page + "/wallet.js", (HttpContext context) => Serve(context, script, "text/javascript; charset=utf-8"));
        routes.MapGet(paths.Page + "/wallet.css", (HttpContext context) => Serve(context, style, "text/css; charset=utf-8"));
    }

    private static ContentHttpResult Serve(HttpContext context, string content, string type)
    {
        var headers = context.Response.Headers;
        headers["Content-Security-Policy"] = Policy;
        headers["X-Content-Type-Options"] = "nosniff";
        headers["Referrer-Policy"] = "no-referrer";
        headers.CacheControl = "no-store";
        return TypedResults.Text(content, type);
    }

    private static string Resource(string name)
    {
        // Map calls this while routes are being set up, so a missing resource fails there and not
        // on a visitor's request.
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"The wallet page resource '{name}' is missing from the build.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
