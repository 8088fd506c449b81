/*
 * Opens a loopback TCP connection to Redis, writes commands straight to the socket and parses
 * replies from a buffered reader over the same socket. SendAsync doesn't wait for an answer: the
 * caller takes replies, in arrival order, by calling Read, which blocks until one is complete.
 * Reads share the buffer without a lock, so keep to one reading thread.
 */
using System.Net.Sockets;
using System.Text;

namespace Quorbel.Bench.Rtdb;

/// <summary>A bare Redis connection speaking RESP: commands out, replies and pub/sub messages in.</summary>
public sealed class RespConnection : IDisposable
{
    private readonly TcpClient tcp;
    private readonly NetworkStream stream;
    private readonly BufferedStream input;

    private RespConnection(TcpClient tcp)
    {
        this.tcp = tcp;
        tcp.NoDelay = true;
        stream = tcp.GetStream();
        input = new BufferedStream(stream, 64 * 1024);
    }

    public static async Task<RespConnection> OpenAsync(int port)
    {
        var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", port);
        return new RespConnection(tcp);
    }

    public async Task SendAsync(params string[] parts)
    {
        // Lengths count UTF-8 bytes, not chars, or Redis would misread non-ASCII text. SUBSCRIBE
        // chat goes out as *2, $9, SUBSCRIBE, $4, chat, each ended by CRLF.
        var text = new StringBuilder().Append('*').Append(parts.Length).Append("\r\n");
        foreach (var part in parts)
            text.Append('$').Append(Encoding.UTF8.GetByteCount(part)).Append("\r\n").Append(part).Append("\r\n");
        await stream.WriteAsync(Encoding.UTF8.GetBytes(text.ToString()));
    }

    /// <summary>One reply: a string, a long, or an array of replies. An error reply throws.</summary>
    public object? Read()
    {
        var line = ReadLine();
        switch (line[0])
        {
            case '+':
                return line[1..];
            case '-':
                throw new InvalidOperationException("redis: " + line[1..]);
            case ':':
                return long.Parse(line.AsSpan(1));
            case '$':
                var length = int.Parse(line.AsSpan(1));
                // A length of -1 is RESP's null and has no payload to read; 0 still has its CRLF.
                if (length < 0)
                    return null;
                // The two extra bytes take in the closing CRLF, so the next Read starts on a type
                // character.
                var bytes = new byte[length + 2];
                input.ReadExactly(bytes);
                return Encoding.UTF8.GetString(bytes, 0, length);
            case '*':
                var count = int.Parse(line.AsSpan(1));
                // A null array (-1) comes back empty, not null.
                var items = new object?[Math.Max(0, count)];
                for (var i = 0; i < items.Length; i++)
                    items[i] = Read();
                return items;
            default:
                throw new InvalidOperationException("redis: unexpected reply " + line);
        }
    }

    private string ReadLine()
    {
        var line = new StringBuilder();
        while (true)
        {
            var b = input.ReadByte();
            if (b < 0)
                throw new EndOfStreamException("redis closed the connection");
            if (b == '\r')
            {
                // Consumes the LF after the CR.
                input.ReadByte();
                return line.ToString();
            }
            line.Append((char)b);
        }
    }

    public void Dispose()
    {
        input.Dispose();
        tcp.Dispose();
    }
}
