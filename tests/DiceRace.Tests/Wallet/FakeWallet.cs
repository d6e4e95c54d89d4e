using System.Net;
using System.Text;

namespace DiceRace.Tests.Wallet;

/// An HTTP handler standing in for the wallet service: it records every request and answers from
/// a function of the request (status 0: no service). A reply can be held back until the test releases it.
internal sealed class FakeWallet : HttpMessageHandler
{
    public sealed record Seen(string Method, string Url, string? Authorization, string? IdempotencyKey, string? ContentType, string Body);

    private readonly List<Seen> requests = new();
    public Func<Seen, (int Status, string Body)> Reply { get; set; } = _ => (404, "");
    /// When set, each request waits for the task this returns before it is answered.
    public Func<Seen, Task>? Hold { get; set; }

    public IReadOnlyList<Seen> Requests { get { lock (requests) return requests.ToArray(); } }

    public int Count(string method, string path) => Requests.Count(r => r.Method == method && new Uri(r.Url).AbsolutePath == path);

    /// Answers by method and path; anything else is a 404 with an empty body.
    public FakeWallet Route(string method, string path, int status, string body)
    {
        var previous = Reply;
        Reply = r => r.Method == method && new Uri(r.Url).AbsolutePath == path ? (status, body) : previous(r);
        return this;
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var body = request.Content == null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
        var seen = new Seen(request.Method.Method, request.RequestUri!.AbsoluteUri,
            request.Headers.TryGetValues("Authorization", out var a) ? string.Join(",", a) : null,
            request.Headers.TryGetValues("Idempotency-Key", out var k) ? string.Join(",", k) : null,
            request.Content?.Headers.ContentType?.ToString(), body);
        lock (requests) requests.Add(seen);
        if (Hold?.Invoke(seen) is { } wait) await wait;
        var (status, text) = Reply(seen);
        // Status 0 stands for a service that is not there at all.
        if (status == 0) throw new HttpRequestException("Connection refused");
        return new HttpResponseMessage((HttpStatusCode)status) { Content = new StringContent(text, Encoding.UTF8, "application/json") };
    }
}
