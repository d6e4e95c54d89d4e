using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json;

namespace Match.Bench;

/// The real server (rooms hub and wallet) as its own process on 127.0.0.1 with a database in a temp
/// folder, so its CPU time can be read apart from the clients'.
public sealed class ServerProcess : IDisposable
{
    private readonly Process process;
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(60) };
    public string BaseUrl { get; }

    /// Port 0 picks a free one.
    public ServerProcess(string serverDll, string folder, int port = 0)
    {
        if (port == 0) port = FreePort();
        // The host watches its content root for settings changes: the database lives beside it, not in it.
        var contentRoot = Directory.CreateDirectory(Path.Combine(folder, "host")).FullName;
        var data = Directory.CreateDirectory(Path.Combine(folder, "data")).FullName;
        BaseUrl = $"http://127.0.0.1:{port}";
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = contentRoot,
        };
        foreach (var a in new[]
                 {
                     serverDll, "--urls", BaseUrl, "--contentRoot", contentRoot,
                     "--Wallet:Database=" + Path.Combine(data, "wallet.db"),
                     "--Wallet:StartingBalance=1000",
                     // Every bench account signs up from 127.0.0.1.
                     "--Wallet:SignUpsPerAddress=1000000",
                     "--Wallet:SignedInRequestsPerSecond=1000000",
                     "--Wallet:RequestsPerSecondPerAddress=1000000",
                     "--Connections:MaxPerAddress=1000000",
                     "--Connections:NewPerSecondPerAddress=1000000",
                     "--Rooms:CallsPerSecondPerAddress=1000000",
                     "--Rooms:CallBurstPerAddress=1000000",
                     "--Logging:LogLevel:Default=Warning",
                 })
            info.ArgumentList.Add(a);
        process = Process.Start(info) ?? throw new InvalidOperationException("the server did not start");
        var log = File.CreateText(Path.Combine(folder, "server.log"));
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (log) log.WriteLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (log) log.WriteLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public async Task WaitReadyAsync()
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            if (process.HasExited) throw new InvalidOperationException($"the server exited with code {process.ExitCode}");
            try
            {
                await http.GetAsync(BaseUrl + "/wallet");
                return;
            }
            catch (HttpRequestException) when (DateTime.UtcNow < deadline)
            {
                await Task.Delay(200);
            }
        }
    }

    /// User plus system CPU time of the server process so far.
    public TimeSpan Cpu()
    {
        process.Refresh();
        return process.TotalProcessorTime;
    }

    /// A new account through the real wallet; returns its access token.
    public async Task<string> NewAccountAsync(string username)
    {
        var email = $"{username}@bench.test";
        const string password = "correct-horse-battery";
        var signUp = await http.PostAsJsonAsync(BaseUrl + "/api/register", new
        {
            name = username, last_name = "Bench", username, email, password, device_name = "bench",
        });
        signUp.EnsureSuccessStatusCode();
        // The sign-up signs the new account in.
        using var reply = JsonDocument.Parse(await signUp.Content.ReadAsStringAsync());
        return reply.RootElement.GetProperty("access_token").GetString()!;
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        http.Dispose();
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
    }
}
