/*
 * Sends prepared request bytes over a socket and parses just enough of the reply to give the
 * status, the body and whether the connection can be used again. Unread bytes lie in _buf between
 * _pos and _end; FillAsync appends to them and the parsers advance _pos. ExchangeAsync reads the
 * header block, then takes the body in place by its Content-Length or lets ReadChunkedAsync gather
 * it in _body. The request bytes come from Requests, which builds complete form POSTs. Calls on
 * one connection must not overlap, and a body has to be used before the next exchange overwrites
 * it.
 */
using System.Globalization;
using System.Net;
using System.Runtime.CompilerServices;
using System.Net.Sockets;
using System.Text;

namespace Musluk.Bench;

/// <summary>
/// One keep-alive HTTP/1.1 connection over a raw socket, one request in flight. The driver avoids
/// HttpClient so that its own cost per request stays far below the server's.
/// </summary>
public sealed class HttpConnection : IDisposable
{
    private readonly Socket _socket;
    // Small buffers: 5,000 connections must not fill the large object heap.
    private byte[] _buf = new byte[4096];
    private byte[] _body = [];
    /// <summary>
    /// Invariant: 0 &lt;= _pos &lt;= _end &lt;= _buf.Length. FillAsync may move the unread bytes or
    /// replace the array, so spans and offsets taken before an await on it are stale afterwards.
    /// </summary>
    private int _pos;
    private int _end;
    private int _bodyLength;
    /// <summary>
    /// Selects where Body looks: a slice of _buf at _bodyOffset, or the start of _body for a
    /// chunked reply.
    /// </summary>
    private bool _bodyInBuf;
    private int _bodyOffset;

    private HttpConnection(Socket socket) => _socket = socket;

    /// <summary>
    /// Set when the server announces the close or when a receive returns no bytes. In the first
    /// case the current reply is still read in full, and the next exchange throws.
    /// </summary>
    public bool Closed { get; private set; }

    /// <summary>Connects, from <paramref name="from"/> when given (another loopback address is another client to the server).</summary>
    public static async Task<HttpConnection> ConnectAsync(IPEndPoint endPoint, CancellationToken cancellationToken, IPAddress? from = null)
    {
        // NoDelay sends small requests at once instead of letting the stack hold them back to
        // merge them.
        var socket = new Socket(endPoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            if (from is not null)
            {
                // Port 0 lets the system pick a free local port on that address.
                socket.Bind(new IPEndPoint(from, 0));
            }

            await socket.ConnectAsync(endPoint, cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            // No HttpConnection owns the socket yet, so a failed bind or connect has to release it
            // here.
            socket.Dispose();
            throw;
        }

        return new HttpConnection(socket);
    }

    /// <summary>
    /// A view into a reused buffer, not a copy: valid until the next exchange.
    /// </summary>
    public ReadOnlySpan<byte> Body => _bodyInBuf ? _buf.AsSpan(_bodyOffset, _bodyLength) : _body.AsSpan(0, _bodyLength);

    public string BodyText => Encoding.UTF8.GetString(Body);

    /// <summary>Sends one request and reads the whole reply; returns the status code.</summary>
    /// <remarks>Pooled builders keep the driver nearly allocation-free, so its own collections stay out of the figures.</remarks>
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    public async ValueTask<int> ExchangeAsync(ReadOnlyMemory<byte> request, CancellationToken cancellationToken)
    {
        if (Closed)
        {
            throw new IOException("connection closed by server");
        }

        while (!request.IsEmpty)
        {
            // A send may accept fewer bytes than offered, so the loop goes on with the rest.
            var sent = await _socket.SendAsync(request, SocketFlags.None, cancellationToken).ConfigureAwait(false);
            request = request[sent..];
        }

        // Compact leftovers (none without pipelining) to the front.
        if (_pos == _end)
        {
            // Going back to the front gives the next reply the whole buffer, so FillAsync rarely
            // has to move or grow it.
            _pos = _end = 0;
        }

        int headerEnd;
        while ((headerEnd = _buf.AsSpan(_pos, _end - _pos).IndexOf("\r\n\r\n"u8)) < 0)
        {
            await FillAsync(cancellationToken).ConfigureAwait(false);
        }

        // headerEnd is relative to _pos. The shortest accepted head is 12 bytes, such as "HTTP/1.1
        // 200", which puts the status digits at 9 to 11.
        var head = _buf.AsSpan(_pos, headerEnd);
        if (head.Length < 12 || !head.StartsWith("HTTP/1."u8))
        {
            throw new IOException("malformed status line");
        }

        var status = ((head[9] - '0') * 100) + ((head[10] - '0') * 10) + (head[11] - '0');
        long contentLength = -1;
        var chunked = false;
        // With no line break in the head, IndexOf gives -1 and lineStart becomes 1, which the loop
        // condition rejects: there are no headers to read.
        var lineStart = head.IndexOf("\r\n"u8) + 2;
        while (lineStart > 1 && lineStart < head.Length)
        {
            var rest = head[lineStart..];
            var lineLen = rest.IndexOf("\r\n"u8);
            var line = lineLen < 0 ? rest : rest[..lineLen];
            var colon = line.IndexOf((byte)':');
            if (colon > 0)
            {
                var name = line[..colon];
                var value = line[(colon + 1)..].Trim((byte)' ');
                if (Ascii.EqualsIgnoreCase(name, "content-length"u8))
                {
                    contentLength = long.Parse(Encoding.ASCII.GetString(value), NumberStyles.None, CultureInfo.InvariantCulture);
                }
                else if (Ascii.EqualsIgnoreCase(name, "transfer-encoding"u8) && value.IndexOf("chunked"u8) >= 0)
                {
                    chunked = true;
                }
                else if (Ascii.EqualsIgnoreCase(name, "connection"u8) && Ascii.EqualsIgnoreCase(value, "close"u8))
                {
                    Closed = true;
                }
            }

            if (lineLen < 0)
            {
                break;
            }

            lineStart += lineLen + 2;
        }

        // The 4 skips the blank line that ends the head. Chunked framing wins over a
        // Content-Length, and a reply with neither is taken to have an empty body.
        _pos += headerEnd + 4;
        if (chunked)
        {
            await ReadChunkedAsync(cancellationToken).ConfigureAwait(false);
        }
        else
        {
            var length = (int)Math.Max(0, contentLength);
            if (length > _buf.Length / 2)
            {
                // Doubling a length above half the buffer always enlarges it: 3000 bytes in a 4096
                // buffer gives 6000. Resize keeps the contents in place, so _pos and _end stay
                // valid.
                Array.Resize(ref _buf, length * 2);
            }

            await EnsureAsync(length, cancellationToken).ConfigureAwait(false);
            _bodyInBuf = true;
            // Taken only after EnsureAsync, since a fill can move the data and change _pos.
            _bodyOffset = _pos;
            _bodyLength = length;
            _pos += length;
        }

        return status;
    }

    /// <summary>
    /// Copies the chunks one behind the other into _body, because size lines separate them in _buf.
    /// _body keeps its capacity between replies; _bodyLength tells how much of it is current.
    /// </summary>
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder))]
    private async ValueTask ReadChunkedAsync(CancellationToken cancellationToken)
    {
        _bodyInBuf = false;
        _bodyLength = 0;
        while (true)
        {
            int lineEnd;
            while ((lineEnd = _buf.AsSpan(_pos, _end - _pos).IndexOf("\r\n"u8)) < 0)
            {
                await FillAsync(cancellationToken).ConfigureAwait(false);
            }

            var sizeText = _buf.AsSpan(_pos, lineEnd);
            var semi = sizeText.IndexOf((byte)';');
            if (semi >= 0)
            {
                sizeText = sizeText[..semi];
            }

            // The size is hexadecimal and anything after a semicolon is dropped: "1a;x" gives 26.
            var size = int.Parse(Encoding.ASCII.GetString(sizeText), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
            _pos += lineEnd + 2;
            if (size == 0)
            {
                // Trailers are not used by the servers here: expect the final CRLF.
                await EnsureAsync(2, cancellationToken).ConfigureAwait(false);
                _pos += 2;
                return;
            }

            if (size + 2 > _buf.Length / 2)
            {
                Array.Resize(ref _buf, (size + 2) * 2);
            }

            // The 2 extra bytes are the CRLF after the chunk data; waiting for them here lets _pos
            // skip them below.
            await EnsureAsync(size + 2, cancellationToken).ConfigureAwait(false);
            if (_body.Length < _bodyLength + size)
            {
                Array.Resize(ref _body, Math.Max(256, (_bodyLength + size) * 2));
            }

            _buf.AsSpan(_pos, size).CopyTo(_body.AsSpan(_bodyLength));
            _bodyLength += size;
            _pos += size + 2;
        }
    }

    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder))]
    private async ValueTask EnsureAsync(int count, CancellationToken cancellationToken)
    {
        while (_end - _pos < count)
        {
            await FillAsync(cancellationToken).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Adds at least one byte after _end or throws. Room is made first, because a receive into an
    /// empty buffer would return 0 and look like a closed connection.
    /// </summary>
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder))]
    private async ValueTask FillAsync(CancellationToken cancellationToken)
    {
        if (_end == _buf.Length)
        {
            if (_pos > 0)
            {
                // Reclaims the space of consumed bytes; the buffer doubles only when unread bytes
                // fill it completely.
                Buffer.BlockCopy(_buf, _pos, _buf, 0, _end - _pos);
                _end -= _pos;
                _pos = 0;
            }
            else
            {
                Array.Resize(ref _buf, _buf.Length * 2);
            }
        }

        var read = await _socket.ReceiveAsync(_buf.AsMemory(_end), SocketFlags.None, cancellationToken).ConfigureAwait(false);
        if (read == 0)
        {
            Closed = true;
            throw new IOException("connection closed by server");
        }

        _end += read;
    }

    public void Dispose() => _socket.Dispose();
}

public static class Requests
{
    /// <summary>A complete form POST; fields are encoded in the order given.</summary>
    public static byte[] Form(string hostPort, string path, params (string Name, string Value)[] fields) => FormFor(null, hostPort, path, fields);

    /// <summary>A form POST that a trusted proxy forwards for <paramref name="client"/> (none: sent directly).</summary>
    public static byte[] FormFor(string? client, string hostPort, string path, params (string Name, string Value)[] fields)
    {
        var body = new StringBuilder();
        foreach (var (name, value) in fields)
        {
            // Each field writes at least its "=", so an empty builder means this is the first
            // field.
            if (body.Length > 0)
            {
                body.Append('&');
            }

            body.Append(Uri.EscapeDataString(name)).Append('=').Append(Uri.EscapeDataString(value));
        }

        // Escaping leaves only ASCII, so "x y" becomes "x%20y" and counts 5 bytes. The host, path
        // and client are not escaped and must already be fit for a header.
        var bodyBytes = Encoding.UTF8.GetBytes(body.ToString());
        var head = string.Create(
            CultureInfo.InvariantCulture,
            $"POST {path} HTTP/1.1\r\nHost: {hostPort}\r\n{(client is null ? "" : "X-Forwarded-For: " + client + "\r\n")}Content-Type: application/x-www-form-urlencoded\r\nContent-Length: {bodyBytes.Length}\r\n\r\n");
        var headBytes = Encoding.ASCII.GetBytes(head);
        var all = new byte[headBytes.Length + bodyBytes.Length];
        headBytes.CopyTo(all, 0);
        bodyBytes.CopyTo(all, headBytes.Length);
        return all;
    }
}
