/*
 * Lets a test see the bytes an HTTP client sends, without a web framework that would interpret
 * them. The constructor opens the listener and starts AcceptLoop, which gives each connection its
 * own Serve task; Serve reads requests one after the other with ReadRequest, records them and
 * answers. The request list is shared by these tasks and the test, so it is used under its own
 * lock.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Mervane.Platform.Tests;

/// <summary>One request as it arrived on the wire.</summary>
public sealed record RawRequest(string Method, string Target, Dictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>
/// A tiny HTTP server on 127.0.0.1 that records each request exactly as sent and answers every one
/// with the same status and body: it shows what the client puts on the wire.
/// </summary>
public sealed class RecordingServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so several servers can run at once; Base reads
    /// the chosen port back.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly List<RawRequest> _requests = new();
    private readonly CancellationTokenSource _stop = new();

    public RecordingServer(int status = 200, string body = "ok")
    {
        Status = status;
        Body = body;
        // Start comes before the loop, which can accept only on a started listener, and it also
        // fixes the port that Base reports.
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>
    /// Status and Body are read again for each answer, so a test can change them between two
    /// requests.
    /// </summary>
    public int Status { get; set; }

    public string Body { get; set; }

    public string Base => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port + "/";

    public IReadOnlyList<RawRequest> Requests
    {
        get
        {
            lock (_requests)
            {
                // Gives a copy taken under the lock, so the caller can go through it while new
                // requests arrive.
                return _requests.ToList();
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _stop.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            NetworkStream stream = client.GetStream();
            try
            {
                // Goes on until the client closes, since one connection may carry several
                // requests. The request is recorded before the answer goes out, so a client that
                // has its answer finds the request in the list.
                while (await ReadRequest(stream) is { } request)
                {
                    lock (_requests)
                    {
                        _requests.Add(request);
                    }

                    byte[] body = Encoding.UTF8.GetBytes(Body);
                    // Content-Length counts UTF-8 bytes and not characters: a body of é is 2.
                    string head = "HTTP/1.1 " + Status + " X\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: " + body.Length + "\r\n\r\n";
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                    await stream.WriteAsync(body);
                }
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Returns null when the connection ends before a full request, which is then not recorded.
    /// </summary>
    private static async Task<RawRequest?> ReadRequest(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        // Reads byte by byte up to the blank line, so that no byte of the body is taken along with
        // the head.
        while (!(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await stream.ReadAsync(one) == 0)
            {
                return null;
            }

            head.Add(one[0]);
        }

        string[] lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        string[] first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (string line in lines.Skip(1))
        {
            int colon = line.IndexOf(':', StringComparison.Ordinal);
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }

        int length = headers.TryGetValue("Content-Length", out string? text) ? int.Parse(text, System.Globalization.CultureInfo.InvariantCulture) : 0;
        byte[] body = new byte[length];
        int read = 0;
        while (read < length)
        {
            // One read may bring just a part of the body, so reading goes on at the offset
            // reached.
            int n = await stream.ReadAsync(body.AsMemory(read));
            if (n == 0)
            {
                return null;
            }

            read += n;
        }

        return new RawRequest(first[0], first[1], headers, body);
    }
}
