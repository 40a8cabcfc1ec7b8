using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Microsoft.Extensions.Options;
using Microsoft.Net.Http.Headers;

namespace Plorvex.Server.Http;

/// <summary>
/// Reads a request body: JSON only (else 415), at most the configured size (else 413), one whole value of the
/// expected shape (else 400). The body is read into a bounded buffer before parsing.
/// </summary>
public static class JsonBody
{
    public static async Task<(T? Value, Problem? Problem)> Read<T>(HttpContext http, JsonTypeInfo<T> type) where T : class
    {
        var (body, problem) = await ReadBytes(http, http.RequestServices.GetRequiredService<IOptions<ServerOptions>>().Value.BodyLimitBytes);
        if (problem is not null)
        {
            return (null, problem);
        }
        try
        {
            var value = JsonSerializer.Deserialize(body, type);
            return value is null ? (null, Problem.BadRequest("The body must be a JSON object.")) : (value, null);
        }
        catch (JsonException)
        {
            // The parser's message quotes the input back; the client gets the shape it must send instead.
            return (null, Problem.BadRequest($"The body is not a valid {typeof(T).Name} object."));
        }
    }

    /// <summary>The body's bytes, JSON by its content type and at most <paramref name="limit"/> long, not yet parsed.</summary>
    public static async Task<(byte[] Body, Problem? Problem)> ReadBytes(HttpContext http, int limit)
    {
        var request = http.Request;
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var media)
            || !media.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase)
            || (media.Charset.HasValue && !media.Charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase)))
        {
            return ([], new Problem(StatusCodes.Status415UnsupportedMediaType, "JSON only", "Send the body as application/json in UTF-8."));
        }
        if (request.ContentLength > limit)
        {
            return ([], TooLarge(http, limit));
        }
        var buffer = new byte[limit + 1];
        var length = 0;
        try
        {
            int read;
            while (length < buffer.Length && (read = await request.Body.ReadAsync(buffer.AsMemory(length), http.RequestAborted)) > 0)
            {
                length += read;
            }
        }
        catch (BadHttpRequestException ex) when (ex.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return ([], TooLarge(http, limit));
        }
        if (length > limit)
        {
            return ([], TooLarge(http, limit));
        }
        return (buffer[..length], null);
    }

    private static Problem TooLarge(HttpContext http, int limit)
    {
        // The rest of the body is never read, so the connection cannot carry another request.
        http.Response.Headers.Connection = "close";
        return new(StatusCodes.Status413PayloadTooLarge, "The body is too large", $"Request bodies are limited to {limit} bytes.");
    }
}
