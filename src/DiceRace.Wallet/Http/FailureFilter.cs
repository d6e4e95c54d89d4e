using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace DiceRace.Wallet.Http;

/// Turns an unexpected failure into the wallet's JSON refusal. Each write is all-or-nothing,
/// so a failure leaves no half-done write behind.
internal sealed class FailureFilter(ILogger<FailureFilter> log) : IEndpointFilter
{
    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        try
        {
            return await next(context);
        }
        catch (OperationCanceledException) when (context.HttpContext.RequestAborted.IsCancellationRequested)
        {
            return Results.Empty;
        }
        catch (BadHttpRequestException e)
        {
            // The client sent something the server could not read (a broken chunked body, a body cut short).
            log.LogWarning("Wallet request {Method} {Path} refused: {Reason}", context.HttpContext.Request.Method, context.HttpContext.Request.Path, e.Message);
            return Reply.Refuse(e.StatusCode, "The request could not be read: " + e.Message);
        }
        catch (Exception e)
        {
            log.LogError(e, "Wallet request {Method} {Path} failed", context.HttpContext.Request.Method, context.HttpContext.Request.Path);
            return Reply.Refuse(StatusCodes.Status500InternalServerError, "The wallet service could not complete the request.");
        }
    }
}
