using System.Buffers;
using System.Text.Json;

namespace Korvanta.Server;

internal static class Json
{
    /// <summary>
    /// camelCase, and strict on the way in: unknown or repeated properties, missing required ones, nulls where none
    /// belong and numbers in strings are all refused.
    /// </summary>
    public static readonly JsonSerializerOptions Options = new(JsonSerializerOptions.Strict)
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = false,
        MaxDepth = 16,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Reads a JSON body of at most <paramref name="maxBytes"/>; an empty body reads as {}.</summary>
    public static async Task<T> ReadBodyAsync<T>(HttpRequest request, long maxBytes, CancellationToken ct)
    {
        if (request.ContentLength > maxBytes) throw TooLarge(maxBytes);
        var buffer = new MemoryStream(request.ContentLength is { } length ? (int)Math.Min(length, 64 * 1024) : 256);
        // A borrowed chunk: a fresh one per request was most of what a small post allocated.
        var chunk = ArrayPool<byte>.Shared.Rent(8192);
        try
        {
            int n;
            while ((n = await request.Body.ReadAsync(chunk, ct)) > 0)
            {
                if (buffer.Length + n > maxBytes) throw TooLarge(maxBytes);
                buffer.Write(chunk, 0, n);
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            throw TooLarge(maxBytes);
        }
        catch (IOException e) when (!ct.IsCancellationRequested && !Api.HttpApi.ClientWentAway(e))
        {
            // The web server reports broken framing of a body it is still reading (a chunk size it cannot take,
            // a chunk that ends early) as an I/O error: the request is at fault, not the server.
            throw new ApiException(ErrorKind.InvalidRequest, "The request body is malformed: " + e.Message) { Framing = true };
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
        if (buffer.Length == 0) buffer.Write("{}"u8);
        else if (!IsJson(request.ContentType))
            throw new ApiException(ErrorKind.UnsupportedMediaType, "The body must be application/json.");
        try
        {
            // from the bytes in hand: the reader made for a stream costs more than the small bodies it reads
            return JsonSerializer.Deserialize<T>(buffer.GetBuffer().AsSpan(0, (int)buffer.Length), Options) ?? throw Validation.Invalid("The body is null.");
        }
        catch (JsonException e)
        {
            throw Validation.Invalid("The body is not a valid request: " + e.Message);
        }
    }

    private static bool IsJson(string? contentType) =>
        contentType is not null && contentType.Split(';')[0].Trim().Equals("application/json", StringComparison.OrdinalIgnoreCase);

    private static ApiException TooLarge(long maxBytes) => new(ErrorKind.RequestTooLarge, $"The body is larger than {maxBytes} bytes.");
}
