using System.Buffers;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace DiceRace.Wallet.Http;

/// Reads the members of a JSON request body and keeps the first problem found,
/// so a handler can read every member and then refuse once with a clear message.
internal sealed class JsonForm
{
    private readonly JsonElement _root;

    private JsonForm(JsonElement root) => _root = root;

    public IResult? Problem { get; private set; }

    // Two members of one name could be read differently by two parsers; refuse them.
    private static readonly JsonDocumentOptions Strict = new() { AllowDuplicateProperties = false };

    public static async Task<(JsonForm? Form, IResult? Problem)> ReadAsync(HttpRequest request, WalletOptions options)
    {
        // A JSON body under another media type would slip past a browser's cross-site request rules.
        if (!request.HasJsonContentType())
            return (null, Reply.Refuse(StatusCodes.Status415UnsupportedMediaType, "The request body must be sent as 'Content-Type: application/json'."));
        var maxBytes = options.MaxBodyBytes;
        if (request.ContentLength > maxBytes)
            return (null, TooLarge(maxBytes));
        if (ArrivedWhole(request, maxBytes, out var whole))
            return whole is null ? (null, TooLarge(maxBytes)) : Parse(whole);
        byte[]? body;
        // A body trickled in just above the server's minimum rate would otherwise hold a request open for minutes.
        using (var slow = CancellationTokenSource.CreateLinkedTokenSource(request.HttpContext.RequestAborted))
        {
            slow.CancelAfter(TimeSpan.FromSeconds(options.BodyTimeoutSeconds));
            try
            {
                body = await ReadBoundedAsync(request.Body, maxBytes, slow.Token);
            }
            catch (OperationCanceledException) when (!request.HttpContext.RequestAborted.IsCancellationRequested)
            {
                return (null, Reply.Refuse(StatusCodes.Status408RequestTimeout,
                    $"The request body did not arrive within {options.BodyTimeoutSeconds} seconds."));
            }
        }
        return body is null ? (null, TooLarge(maxBytes)) : Parse(body);
    }

    private static (JsonForm? Form, IResult? Problem) Parse(byte[] body)
    {
        try
        {
            using var document = JsonDocument.Parse(body, Strict);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return (null, Reply.Refuse(StatusCodes.Status400BadRequest, "The request body must be a JSON object."));
            return (new JsonForm(document.RootElement.Clone()), null);
        }
        catch (JsonException)
        {
            return (null, Reply.Refuse(StatusCodes.Status400BadRequest, "The request body is not valid JSON."));
        }
    }

    /// The member's text, or null when the body has no such member (or it is null).
    public string? OptionalText(string name, int maxLength) =>
        _root.TryGetProperty(name, out var value) && value.ValueKind != JsonValueKind.Null ? Text(name, maxLength) : null;

    public string Text(string name, int maxLength)
    {
        if (Problem is not null) return "";
        if (!_root.TryGetProperty(name, out var value))
            return Fail(StatusCodes.Status400BadRequest, $"'{name}' is required.", "");
        if (value.ValueKind != JsonValueKind.String)
            return Fail(StatusCodes.Status400BadRequest, $"'{name}' must be a string.", "");
        if (!TryGetText(value, out var text))
            return Fail(StatusCodes.Status400BadRequest, $"'{name}' is not valid text.", "");
        if (text.Length > maxLength)
            return Fail(StatusCodes.Status422UnprocessableEntity, $"'{name}' must be at most {maxLength} characters.", "");
        return text;
    }

    /// A positive 32-bit amount; anything else (zero, negative, fractions, huge numbers) is refused.
    public int Amount(string name)
    {
        if (Problem is not null) return 0;
        if (!_root.TryGetProperty(name, out var value))
            return Fail(StatusCodes.Status400BadRequest, $"'{name}' is required.", 0);
        if (value.ValueKind != JsonValueKind.Number)
            return Fail(StatusCodes.Status400BadRequest, $"'{name}' must be a number.", 0);
        if (!value.TryGetInt32(out var amount) || amount <= 0)
            return Fail(StatusCodes.Status422UnprocessableEntity, $"'{name}' must be a whole number from 1 to {int.MaxValue}.", 0);
        return amount;
    }

    // A lone surrogate escape ("\ud800") parses as JSON but is no text; decoding it throws.
    private static bool TryGetText(JsonElement value, out string text)
    {
        try
        {
            text = value.GetString() ?? "";
            return true;
        }
        catch (InvalidOperationException)
        {
            text = "";
            return false;
        }
    }

    public void Refuse(int status, string message) => Fail(status, message, 0);

    private T Fail<T>(int status, string message, T empty)
    {
        Problem ??= Reply.Refuse(status, message);
        return empty;
    }

    private static IResult TooLarge(int maxBytes) =>
        Reply.Refuse(StatusCodes.Status413PayloadTooLarge, $"The request body is larger than {maxBytes} bytes.");

    /// True when the whole body came in with the request, as a small one does: it needs no timer
    /// then. Its bytes, or null when there are too many.
    private static bool ArrivedWhole(HttpRequest request, int maxBytes, out byte[]? body)
    {
        body = null;
        var reader = request.BodyReader;
        if (!reader.TryRead(out var read)) return false;
        var buffer = read.Buffer;
        if (!read.IsCompleted)
        {
            reader.AdvanceTo(buffer.Start);
            return false;
        }
        if (buffer.Length <= maxBytes) body = buffer.ToArray();
        reader.AdvanceTo(buffer.End);
        return true;
    }

    private static async Task<byte[]?> ReadBoundedAsync(Stream body, int maxBytes, CancellationToken cancel)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[4096];
        int read;
        while ((read = await body.ReadAsync(chunk, cancel)) > 0)
        {
            if (buffer.Length + read > maxBytes) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }
}
