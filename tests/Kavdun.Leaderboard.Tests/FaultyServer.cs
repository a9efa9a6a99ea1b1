using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Globalization;

namespace Kavdun.Leaderboard.Tests;

/// <summary>The ways a leaderboard address can let the game down, each played by <see cref="FaultyServer"/>.</summary>
public enum Fault
{
    /// <summary>Nothing listens at the address.</summary>
    Down,
    /// <summary>Takes the request and never answers.</summary>
    Silent,
    /// <summary>Answers as the service would, but only long after the timeout.</summary>
    Slow,
    /// <summary>Sends the headers at once and then the body a byte at a time, for ever.</summary>
    Trickle,
    /// <summary>Some other protocol answers.</summary>
    NotHttp,
    /// <summary>HTTP 200 with a body that is not JSON.</summary>
    GarbageJson,
    /// <summary>HTTP 200 with JSON of another shape.</summary>
    WrongJson,
    /// <summary>HTTP 200 with the good body in a character set nobody knows.</summary>
    BadCharset,
    /// <summary>HTTP 200 with the fields the game reads set to null.</summary>
    NullFields,
    /// <summary>HTTP 200 that says it failed.</summary>
    SuccessFalse,
    /// <summary>Closes half-way through the headers.</summary>
    CutInHeaders,
    /// <summary>Closes half-way through the body.</summary>
    CutInBody,
    /// <summary>Resets the connection half-way through the answer.</summary>
    Reset,
    /// <summary>HTTP 200 whose body never ends.</summary>
    Endless,
}

/// <summary>A TCP listener on loopback that reads each request and then misbehaves in one way.</summary>
public sealed class FaultyServer : IDisposable
{
    private readonly Fault fault;
    private readonly TcpListener? listener;
    private readonly CancellationTokenSource closing = new();
    private readonly TimeSpan slowBy;
    private readonly TaskCompletionSource released = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int requests;

    /// <summary>Requests read in whole so far.</summary>
    public int Requests => Volatile.Read(ref requests);

    public Uri Address { get; }

    public FaultyServer(Fault fault, TimeSpan slowBy)
    {
        this.fault = fault;
        this.slowBy = slowBy;
        if (fault == Fault.Down)
        {
            Address = new Uri($"http://127.0.0.1:{RedisServer.FreePort()}");
            return;
        }
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Address = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}");
        _ = AcceptLoop();
    }

    private async Task AcceptLoop()
    {
        while (!closing.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener!.AcceptSocketAsync(closing.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = Task.Run(async () =>
            {
                using (socket)
                {
                    try
                    {
                        string path = await ReadRequest(socket);
                        Interlocked.Increment(ref requests);
                        await Misbehave(socket, path);
                    }
                    catch (Exception e) when (e is OperationCanceledException or SocketException or IOException or ObjectDisposedException)
                    {
                        // the client gave up: that is the point
                    }
                }
            });
        }
    }

    /// <summary>Reads the head and the body of one request; returns its path.</summary>
    private async Task<string> ReadRequest(Socket socket)
    {
        var received = new List<byte>();
        var buffer = new byte[4096];
        int headEnd;
        while ((headEnd = IndexOf(received, "\r\n\r\n"u8.ToArray())) < 0)
        {
            int n = await socket.ReceiveAsync(buffer, SocketFlags.None, closing.Token);
            if (n == 0) throw new IOException("closed before the request ended");
            received.AddRange(buffer.AsSpan(0, n));
        }
        string head = Encoding.ASCII.GetString(received.ToArray(), 0, headEnd);
        var length = head.Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
        int body = length == null ? 0 : int.Parse(length["Content-Length:".Length..].Trim(), CultureInfo.InvariantCulture);
        while (received.Count < headEnd + 4 + body)
        {
            int n = await socket.ReceiveAsync(buffer, SocketFlags.None, closing.Token);
            if (n == 0) break;
            received.AddRange(buffer.AsSpan(0, n));
        }
        return head.Split(' ')[1];
    }

    private async Task Misbehave(Socket socket, string path)
    {
        var cancel = closing.Token;
        // what the service would answer to this request
        string good = path.StartsWith(Wire.SessionsPath, StringComparison.Ordinal) ? "{\"success\":true,\"token\":\"t0ken\"}"
            : path.Contains('?') ? "{\"success\":true,\"entries\":[{\"rank\":1,\"memberId\":\"12345ana\",\"score\":10}]}"
            : "{\"success\":true}";
        switch (fault)
        {
            case Fault.Silent:
                await Task.Delay(Timeout.Infinite, cancel);
                break;
            case Fault.Slow:
                await Task.WhenAny(Task.Delay(slowBy, cancel), released.Task);
                cancel.ThrowIfCancellationRequested();
                await Send(socket, Ok(good));
                break;
            case Fault.Trickle:
                await Send(socket, "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 100000\r\n\r\n");
                while (true)
                {
                    await Send(socket, " ");
                    await Task.Delay(50, cancel);
                }
            case Fault.NotHttp:
                await Send(socket, "SSH-2.0-OpenSSH_9.6\r\n\u0000\u0001\u00ff garbage garbage\r\n\r\n");
                break;
            case Fault.GarbageJson:
                await Send(socket, Ok("{\"success\":tru,,]"));
                break;
            case Fault.WrongJson:
                await Send(socket, Ok("[1,2,3]"));
                break;
            case Fault.BadCharset:
                await Send(socket, Ok(good).Replace("charset=utf-8", "charset=klingon-8"));
                break;
            case Fault.NullFields:
                await Send(socket, Ok(path.Contains('?') ? "{\"success\":true,\"entries\":[null]}" : "{\"success\":true,\"token\":null}"));
                break;
            case Fault.SuccessFalse:
                await Send(socket, Ok(good.Replace("\"success\":true", "\"success\":false")));
                break;
            case Fault.CutInHeaders:
                await Send(socket, "HTTP/1.1 200 OK\r\nContent-Type: applic");
                socket.Shutdown(SocketShutdown.Both);
                break;
            case Fault.CutInBody:
                string whole = Ok(good);
                await Send(socket, whole[..(whole.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4 + good.Length / 2)]);
                socket.Shutdown(SocketShutdown.Both);
                break;
            case Fault.Reset:
                await Send(socket, Ok(good)[..30]);
                socket.LingerState = new LingerOption(true, 0);
                socket.Close();
                break;
            case Fault.Endless:
                await Send(socket, "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n");
                string chunk = "4000\r\n" + new string('[', 0x4000) + "\r\n";
                while (true) await Send(socket, chunk);
        }
    }

    /// <summary>Lets a <see cref="Fault.Slow"/> server answer now what it holds and whatever comes later.</summary>
    public void Release() => released.TrySetResult();

    // one request a connection, and said so: a client that kept the connection for its next request would race
    // this server's closing it, and fail for a reason no test here is about
    private static string Ok(string body) =>
        $"HTTP/1.1 200 OK\r\nContent-Type: application/json; charset=utf-8\r\nConnection: close\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\n\r\n{body}";

    private Task<int> Send(Socket socket, string text) => socket.SendAsync(Encoding.Latin1.GetBytes(text), SocketFlags.None, closing.Token).AsTask();

    private static int IndexOf(List<byte> bytes, byte[] pattern)
    {
        for (int i = 0; i + pattern.Length <= bytes.Count; i++)
        {
            int j = 0;
            while (j < pattern.Length && bytes[i + j] == pattern[j]) j++;
            if (j == pattern.Length) return i;
        }
        return -1;
    }

    public void Dispose()
    {
        closing.Cancel();
        listener?.Stop();
    }
}
