using System.Buffers;
using System.IO.Pipelines;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Plorvex.Server.Wire;

namespace Plorvex.Server.Http;

/// <summary>
/// Kestrel answers some malformed requests itself, before any middleware runs (a bad request line or header 400,
/// a request line too long 414, headers too large 431, an unknown HTTP version 505), with an empty body and no way
/// to supply one. Each connection's output passes through here: such an answer, recognised by its status and its
/// empty, untyped body, gets the same problem body as every other error. Everything else passes unchanged, one
/// response's bytes at a time.
/// </summary>
public static class KestrelRefusals
{
    public static void Use(ListenOptions listen) => listen.Use(next => async connection =>
    {
        var transport = connection.Transport;
        connection.Transport = new Duplex(transport.Input, new ProblemBodies(transport.Output));
        try
        {
            await next(connection);
        }
        finally
        {
            connection.Transport = transport;
        }
    });

    private sealed class Duplex(PipeReader input, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input => input;

        public PipeWriter Output => output;
    }

    /// <summary>Holds what Kestrel writes until it flushes, then passes it on, with a body where a refusal has none.</summary>
    private sealed class ProblemBodies(PipeWriter inner) : PipeWriter
    {
        private const int KeepAtMost = 64 * 1024;
        private ArrayBufferWriter<byte> _pending = new(1024);

        public override void Advance(int bytes) => _pending.Advance(bytes);

        public override Memory<byte> GetMemory(int sizeHint = 0) => _pending.GetMemory(sizeHint);

        public override Span<byte> GetSpan(int sizeHint = 0) => _pending.GetSpan(sizeHint);

        public override void CancelPendingFlush() => inner.CancelPendingFlush();

        // Kestrel and the JSON writer ask how much waits unflushed, to flush large bodies as they go.
        public override bool CanGetUnflushedBytes => true;

        public override long UnflushedBytes => _pending.WrittenCount + (inner.CanGetUnflushedBytes ? inner.UnflushedBytes : 0);

        public override void Complete(Exception? exception = null)
        {
            Pass();
            inner.Complete(exception);
        }

        public override async ValueTask CompleteAsync(Exception? exception = null)
        {
            Pass();
            await inner.CompleteAsync(exception);
        }

        public override ValueTask<FlushResult> FlushAsync(CancellationToken cancellationToken = default)
        {
            Pass();
            return inner.FlushAsync(cancellationToken);
        }

        private void Pass()
        {
            if (_pending.WrittenCount == 0)
            {
                return;
            }
            var written = _pending.WrittenSpan;
            if (WithBody(written) is { } answered)
            {
                inner.Write(answered);
            }
            else
            {
                inner.Write(written);
            }
            // A large body once must not keep its buffer for the connection's life.
            if (_pending.Capacity > KeepAtMost)
            {
                _pending = new ArrayBufferWriter<byte>(1024);
            }
            else
            {
                _pending.ResetWrittenCount();
            }
        }
    }

    private static readonly byte[] StatusLine = "HTTP/1.1 "u8.ToArray();
    private static readonly byte[] EmptyBody = "\r\nContent-Length: 0\r\n"u8.ToArray();
    private static readonly byte[] HeadersEnd = "\r\n\r\n"u8.ToArray();

    /// <summary>The response with a problem body, when it is one of Kestrel's own bodiless refusals; else null.</summary>
    private static byte[]? WithBody(ReadOnlySpan<byte> response)
    {
        if (response.Length < StatusLine.Length + 3 || !response.StartsWith(StatusLine))
        {
            return null;
        }
        var code = response.Slice(StatusLine.Length, 3);
        var status = (code[0] - '0') * 100 + (code[1] - '0') * 10 + (code[2] - '0');
        if (Title(status) is not { } title)
        {
            return null;
        }
        var end = response.IndexOf(HeadersEnd);
        if (end < 0)
        {
            return null;
        }
        var headers = response[..(end + 2)];
        var empty = headers.IndexOf(EmptyBody);
        if (empty < 0 || headers.IndexOf("\r\nContent-Type:"u8) >= 0)
        {
            return null;
        }
        var body = JsonSerializer.SerializeToUtf8Bytes(new ProblemReply(Problem.TypeFor(status), title, status, null), WireJsonContext.Default.ProblemReply);
        var length = Encoding.ASCII.GetBytes($"\r\nContent-Length: {body.Length}\r\nContent-Type: {Problem.ContentType}\r\n");
        var rest = response[(empty + EmptyBody.Length)..];
        var answer = new byte[empty + length.Length + rest.Length + body.Length];
        response[..empty].CopyTo(answer);
        length.CopyTo(answer, empty);
        rest.CopyTo(answer.AsSpan(empty + length.Length));
        body.CopyTo(answer, empty + length.Length + rest.Length);
        return answer;
    }

    private static string? Title(int status) => status switch
    {
        StatusCodes.Status400BadRequest => "The request is not valid HTTP",
        StatusCodes.Status408RequestTimeout => "The request came too slowly",
        StatusCodes.Status411LengthRequired => "The request needs a length",
        StatusCodes.Status413PayloadTooLarge => "The body is too large",
        StatusCodes.Status414UriTooLong => "The address is too long",
        StatusCodes.Status431RequestHeaderFieldsTooLarge => "The headers are too large",
        StatusCodes.Status505HttpVersionNotsupported => "Only HTTP/1.1 is spoken here",
        _ => null,
    };
}
