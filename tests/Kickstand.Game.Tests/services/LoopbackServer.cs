/*
 * Answers HTTP requests from a background task, so a test can hand the game any raw response and
 * read afterwards what was asked. The constructor starts listening at once, which makes Address
 * valid as soon as the object exists. The task serves one connection after another and then idles
 * until Dispose cancels it.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kickstand.Game.Tests.Services;

/// <summary>
/// A one-address HTTP server on 127.0.0.1 for the tests' own requests: each connection gets the raw
/// response given, or (null) is held open without an answer until the server is disposed.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port; Address reads the real one from the listener.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    readonly Task loop;

    public LoopbackServer(byte[]? response)
    {
        listener.Start();
        loop = Task.Run(async () =>
        {
            var held = new List<TcpClient>();
            try
            {
                // A handful of requests at most; the test ends long before.
                for (int i = 0; i < 8 && !stop.IsCancellationRequested; i++)
                {
                    var client = await listener.AcceptTcpClientAsync(stop.Token);
                    var stream = client.GetStream();
                    var buf = new byte[4096];
                    int read = 0;
                    // A request can arrive in pieces, so reading goes on until the blank line that
                    // ends the headers, the end of the stream or a full buffer.
                    while (!Encoding.ASCII.GetString(buf, 0, read).Contains("\r\n\r\n") && read < buf.Length)
                    {
                        int n = await stream.ReadAsync(buf.AsMemory(read), stop.Token);
                        if (n == 0) break;
                        read += n;
                    }
                    // Keeps just the request line, and adds it before answering, so a client that
                    // has its response is already in the list.
                    Requests.Add(Encoding.ASCII.GetString(buf, 0, read).Split("\r\n")[0]);
                    // The client goes into a list that is disposed when the task ends; until then
                    // its connection stays open and silent.
                    if (response == null) { held.Add(client); continue; }
                    await stream.WriteAsync(response, stop.Token);
                    client.Close();
                }
                // Keeps the task, and with it the held connections, alive after the last accept
                // until the stop is signalled.
                await Task.Delay(System.Threading.Timeout.Infinite, stop.Token);
            }
            catch (OperationCanceledException) { }
            catch (IOException) { }
            catch (SocketException) { }
            finally { foreach (var c in held) c.Dispose(); }
        });
    }

    public List<string> Requests { get; } = new();
    public string Address => "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port;

    public static byte[] Http(int status, string body) =>
        Encoding.ASCII.GetBytes($"HTTP/1.1 {status} X\r\nContent-Type: text/plain\r\nContent-Length: {Encoding.ASCII.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}");

    public void Dispose()
    {
        // Cancelling ends the pending accept, read or delay. The task is then given up to two
        // seconds to finish before the token source it uses is disposed.
        stop.Cancel();
        listener.Stop();
        try { loop.Wait(2000); } catch (AggregateException) { }
        stop.Dispose();
    }
}
