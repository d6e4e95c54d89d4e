/*
 * Turns a WalletRequest into one HTTP exchange and its answer into a WalletReply. SendAsync checks
 * the address and then MaySend before ToMessage builds anything, so a refused address gets no
 * traffic. Network failures and timeouts come back as failed replies, not exceptions. One
 * HttpClient, with one timeout, serves all requests of an instance.
 */
using System.Net;
using System.Net.Http.Headers;

namespace DiceRace.Account;

/// Wallet requests over HttpClient. Passwords and tokens travel only over HTTPS or to this machine,
/// unless the settings say the network is a trusted LAN.
public sealed class HttpWalletTransport : IWalletTransport
{
    private readonly HttpClient http;
    private readonly bool allowPlainHttpOnLan;

    public HttpWalletTransport(TimeSpan timeout, bool allowPlainHttpOnLan, HttpMessageHandler? handler = null)
    {
        // A handler passed in stays the caller's to dispose.
        http = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        http.Timeout = timeout;
        this.allowPlainHttpOnLan = allowPlainHttpOnLan;
    }

    /// Whether a request to this address may carry a secret.
    public static bool MaySend(Uri url, bool allowPlainHttpOnLan) =>
        url.Scheme == Uri.UriSchemeHttps || (url.Scheme == Uri.UriSchemeHttp && (url.IsLoopback || allowPlainHttpOnLan));

    public async Task<WalletReply> SendAsync(WalletRequest request)
    {
        // The scheme is checked as well because an absolute address can still be of another kind,
        // such as file.
        if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var url) || (url.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps))
            return WalletReply.Failed($"'{request.Url}' is not an http:// or https:// address.");
        if (!MaySend(url, allowPlainHttpOnLan))
            return WalletReply.Failed($"Not sent: {url.Host} is reached over plain HTTP; use https:// or, on a trusted LAN, set wallet.allowPlainHttpOnLan.");
        try
        {
            using var message = ToMessage(request, url);
            using var response = await http.SendAsync(message).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            var status = (int)response.StatusCode;
            // From 400 up the error text is set, for example "HTTP/1.1 401 Unauthorized", but
            // status and body are kept so the caller can still decode the service's message.
            var error = status >= 400 ? $"HTTP/1.1 {status} {response.ReasonPhrase}" : null;
            return new WalletReply(status, body, error);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException)
        {
            // HttpClient reports its timeout as a cancellation, and no cancellation token is
            // passed here, so the text names the time limit.
            var text = e is TaskCanceledException ? $"No answer within {http.Timeout.TotalSeconds:0} seconds" : e.Message;
            return WalletReply.Failed(text);
        }
    }

    private static HttpRequestMessage ToMessage(WalletRequest request, Uri url)
    {
        var message = new HttpRequestMessage(new HttpMethod(request.Method), url) { Version = HttpVersion.Version11 };
        // The GETs carry a Content-Type too, so every request gets a (possibly empty) body.
        message.Content = new ByteArrayContent(request.Body ?? []);
        foreach (var (name, value) in request.Headers)
        {
            // .NET keeps Content-Type with the content; among the request headers
            // TryAddWithoutValidation would refuse it and it would be lost silently.
            if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase))
                message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(value);
            else
                message.Headers.TryAddWithoutValidation(name, value);
        }
        return message;
    }
}
