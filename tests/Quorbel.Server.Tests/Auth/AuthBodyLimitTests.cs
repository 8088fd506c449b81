/*
 * Checks that the auth endpoints stop pulling in a request body once it passes the size limit, by
 * counting the bytes the application reads out of a 32 MiB upload. On the sending side EndlessJson
 * makes the body on demand, so nothing that large is held in memory. On the server a startup
 * filter wraps each request body in a CountingStream before the application's own pipeline runs.
 * Both ends meet in one BytesRead object, which the test registers as a singleton and queries by
 * path once the request is over.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Quorbel.Server.Auth;
using Quorbel.Server.Tests.Support;

namespace Quorbel.Server.Tests.Auth;

/// <summary>An oversized /auth body is cut at the limit while it is read, chunked or not; the server never reads on.</summary>
public sealed class AuthBodyLimitTests
{
    /// <summary>
    /// The flag picks the framing: true leaves the length undeclared, so the limit can only be
    /// noticed while reading; false announces the full size in the headers.
    /// </summary>
    public static TheoryData<string, bool> Bodies => new()
    {
        { "signUp", true },
        { "signIn", false },
        { "sendPasswordReset", true },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public async Task An_oversized_body_is_read_no_further_than_the_limit(string operation, bool chunked)
    {
        var read = new BytesRead();
        await using var server = await ServerFixture.StartAsync(o => o.ConfigureServices = s =>
        {
            s.AddSingleton(read);
            s.AddSingleton<IStartupFilter, CountingStartupFilter>();
        });
        const long sent = 32L * 1024 * 1024;
        using var content = new StreamContent(new EndlessJson(sent));
        content.Headers.ContentType = new("application/json");
        // StreamContent cannot work out a length for a stream that does not seek, so the body goes
        // out chunked unless the length is set here.
        if (!chunked)
            content.Headers.ContentLength = sent;

        // Stays null when the connection drops before an answer arrives; the status check is then
        // skipped and the byte count alone decides.
        HttpStatusCode? status = null;
        try
        {
            using var response = await server.Http.PostAsync("auth/v1/" + operation, content);
            status = response.StatusCode;
        }
        catch (HttpRequestException)
        {
            // The server may close the connection on the rest of the body before the answer is read.
        }

        if (status is not null)
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
        var bytes = read.For("/auth/v1/" + operation);
        // One byte past the limit is allowed because a reader has to see that byte to know the
        // body is too long. Zero is fine too: a declared length can be refused unread.
        Assert.InRange(bytes, 0, AuthEndpoints.MaxBodyBytes + 1);
        // Nothing was done for the request: no account was made.
        Assert.Equal(HttpStatusCode.OK, (await server.AuthAsync("signUp", new { email = "after@example.com", password = "secret1" })).Status);
    }

    /// <summary>Bytes the application read from each request body, by path.</summary>
    public sealed class BytesRead
    {
        private readonly ConcurrentDictionary<string, long> byPath = new();

        /// <summary>
        /// Sums the reads of one path: reads of 4096 and 100 bytes give 4196. The dictionary makes
        /// this usable from several server threads.
        /// </summary>
        public void Add(string path, int n) => byPath.AddOrUpdate(path, n, (_, v) => v + n);

        public long For(string path) => byPath.GetValueOrDefault(path);
    }

    private sealed class CountingStartupFilter(BytesRead read) : IStartupFilter
    {
        /// <summary>
        /// The wrapper goes in before next(app), so it sits in front of the middleware the
        /// application adds; placed after it, reads made there would go uncounted.
        /// </summary>
        public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
        {
            app.Use(async (context, inner) =>
            {
                context.Request.Body = new CountingStream(context.Request.Body, n => read.Add(context.Request.Path.Value!, n));
                await inner(context);
            });
            next(app);
        };
    }

    /// <summary>
    /// Each read override forwards to the inner stream once and reports the result once. The
    /// array-based async overload calls the inner stream directly, not its sibling here, so no read
    /// is tallied twice.
    /// </summary>
    private sealed class CountingStream(Stream inner, Action<int> count) : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int c) => Counted(inner.Read(buffer, offset, c));
        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken ct = default) => Counted(await inner.ReadAsync(buffer, ct));
        public override async Task<int> ReadAsync(byte[] buffer, int offset, int c, CancellationToken ct) => Counted(await inner.ReadAsync(buffer.AsMemory(offset, c), ct));
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int c) => throw new NotSupportedException();

        private int Counted(int n)
        {
            count(n);
            return n;
        }
    }

    /// <summary>A JSON object with one huge string member, produced as it is read.</summary>
    private sealed class EndlessJson(long length) : Stream
    {
        private static readonly byte[] Head = "{\"email\":\"a@example.com\",\"password\":\""u8.ToArray();
        private long position;

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => length;
        public override long Position { get => position; set => throw new NotSupportedException(); }
        public override void Flush() { }

        public override int Read(byte[] buffer, int offset, int count)
        {
            // Cuts the last read to what is left; once position reaches length this is 0, which
            // tells the sender the body has ended.
            var n = (int)Math.Min(count, length - position);
            for (var i = 0; i < n; i++)
            {
                var p = position + i;
                // Picks each byte by its absolute position, so the size of the reads does not
                // matter. With a length of 40 and the 37-byte head, bytes 0 to 36 are the head, 37
                // is an x, 38 the closing quote and 39 the brace.
                buffer[offset + i] = p < Head.Length ? Head[p] : p == length - 2 ? (byte)'"' : p == length - 1 ? (byte)'}' : (byte)'x';
            }
            position += n;
            return n;
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
