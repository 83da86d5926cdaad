/*
 * Listens from the constructor on and answers in a background task, one connection at a time:
 * accept, count, read the request's headers, send the canned response, close. What the client
 * asked for is not looked at. Dispose cancels the shared token and stops the listener, which ends
 * the task through the exceptions Serve catches.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kickstand.Game.Tests;

/// <summary>
/// A tiny HTTP server on 127.0.0.1 and a free port, answering every GET with one canned response.
/// It serves at most <see cref="MaxRequests"/> requests and stops by itself after a minute, or when
/// disposed.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    public const int MaxRequests = 20;

    /// <summary>
    /// Port 0 lets the system pick a free port; the real number is known only after Start, which is
    /// why Url is built after it.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new(TimeSpan.FromMinutes(1));
    readonly int status;
    readonly byte[] body;
    readonly string[] headers;
    /// <summary>
    /// Written by the serving task and read from the test's thread, hence Interlocked and Volatile.
    /// </summary>
    int requests;

    public LoopbackHttpServer(int status, string body, params string[] headers) : this(status, Encoding.UTF8.GetBytes(body), headers) { }

    public LoopbackHttpServer(int status, byte[] body, params string[] headers)
    {
        this.status = status;
        this.body = body;
        this.headers = headers;
        listener.Start();
        Url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/config";
        // Started last, because Serve reads the status, body and headers set above.
        _ = Task.Run(Serve);
    }

    public string Url { get; }
    public int Requests => Volatile.Read(ref requests);

    /// <summary>An address on which nothing listens: a port taken and given back.</summary>
    public static string DeadUrl()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}/config";
    }

    async Task Serve()
    {
        try
        {
            while (!stop.IsCancellationRequested && Requests < MaxRequests)
            {
                using var client = await listener.AcceptTcpClientAsync(stop.Token);
                // Counted on accept, before anything is read, so a client that connects and sends
                // nothing counts too.
                Interlocked.Increment(ref requests);
                using var stream = client.GetStream();
                await ReadHeaders(stream);
                // Content-Length is the body's size in bytes, not characters: "é" in UTF-8 counts
                // as 2. Connection: close tells the client not to reuse a connection that is
                // disposed after one answer.
                var head = new StringBuilder($"HTTP/1.1 {status} {Reason(status)}\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n");
                // Extra headers go out as given, so each must be a whole "Name: value" without a
                // line end.
                foreach (var h in headers)
                    head.Append(h).Append("\r\n");
                head.Append("\r\n");
                try
                {
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), stop.Token);
                    await stream.WriteAsync(body, stop.Token);
                }
                catch (IOException)
                {
                    // The client gave up on a big answer: that is what the test wants to see.
                }
            }
        }
        catch (OperationCanceledException) { }
        catch (ObjectDisposedException) { }
        catch (SocketException) { }
        finally
        {
            listener.Stop();
        }
    }

    async Task ReadHeaders(NetworkStream stream)
    {
        var seen = new List<byte>();
        var buffer = new byte[1024];
        // A request may arrive in pieces, so all bytes so far are searched each time; a blank line
        // split over two reads is still found. Reading stops once 64 KiB have come without one.
        while (seen.Count < 64 * 1024)
        {
            int read = await stream.ReadAsync(buffer, stop.Token);
            // Zero bytes means the client has closed its side.
            if (read == 0)
                return;
            seen.AddRange(buffer.AsSpan(0, read).ToArray());
            if (Encoding.ASCII.GetString(seen.ToArray()).Contains("\r\n\r\n"))
                return;
        }
    }

    static string Reason(int code) => code switch { 200 => "OK", 429 => "Too Many Requests", 500 => "Internal Server Error", _ => "Status" };

    public void Dispose()
    {
        // Cancelled first, so a pending accept or read ends as a cancellation.
        stop.Cancel();
        listener.Stop();
        stop.Dispose();
    }
}
