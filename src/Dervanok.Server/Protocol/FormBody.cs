using System.Text;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Primitives;
using Microsoft.Net.Http.Headers;

namespace Dervanok.Server.Protocol;

/// <summary>
/// Reads a URL-encoded form body as the text it declares. ASP.NET Core's form reader keeps an
/// escape that does not decode in the body's charset as the literal text "%FF%FE"; here such a
/// body is refused, a declared Latin-1 or ASCII body is decoded as Latin-1 or ASCII, and any other
/// charset is refused. Every name and value is checked for NUL and unpaired surrogates.
/// </summary>
internal static class FormBody
{
    public const int MaxFields = 16;

    public const int MaxNameLength = 64;

    public const int MaxValueLength = 4096;

    /// <summary>The decoded fields, or why the body is refused (the error text after "bad request: ").</summary>
    public static async Task<(IFormCollection? Form, string? Error, int Status)> ReadAsync(HttpRequest req, long maxBytes, CancellationToken ct)
    {
        if (!MediaTypeHeaderValue.TryParse(req.ContentType, out var type)
            || !type.MediaType.Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
        {
            return (null, "expected URL-encoded form fields", StatusCodes.Status400BadRequest);
        }

        Encoding? encoding = Charset(type.Charset.HasValue ? type.Charset.Value : null);
        if (encoding is null)
        {
            return (null, $"the form's charset '{type.Charset}' is not one this server reads (UTF-8, ISO-8859-1, US-ASCII)", StatusCodes.Status415UnsupportedMediaType);
        }

        if (req.ContentLength > maxBytes)
        {
            return (null, "the request body is too large", StatusCodes.Status413PayloadTooLarge);
        }

        byte[] body;
        try
        {
            using var buffer = new MemoryStream();
            await req.Body.CopyToAsync(buffer, ct).ConfigureAwait(false);
            if (buffer.Length > maxBytes)
            {
                return (null, "the request body is too large", StatusCodes.Status413PayloadTooLarge);
            }

            body = buffer.ToArray();
        }
        catch (BadHttpRequestException ex)
        {
            return (null, ex.Message, ex.StatusCode);
        }

        var fields = new Dictionary<string, StringValues>(StringComparer.Ordinal);
        int count = 0;
        foreach (var pair in Split(body, (byte)'&'))
        {
            if (pair.Length == 0)
            {
                continue;
            }

            if (++count > MaxFields)
            {
                return (null, "too many or too long form fields", StatusCodes.Status400BadRequest);
            }

            int eq = pair.Span.IndexOf((byte)'=');
            string? name = Decode(eq < 0 ? pair.Span : pair.Span[..eq], encoding);
            string? value = Decode(eq < 0 ? [] : pair.Span[(eq + 1)..], encoding);
            if (name is null || value is null)
            {
                return (null, $"the form is not {encoding.WebName} text, or has a broken %-escape", StatusCodes.Status400BadRequest);
            }

            if (name.Length > MaxNameLength || value.Length > MaxValueLength)
            {
                return (null, "too many or too long form fields", StatusCodes.Status400BadRequest);
            }

            if (name.Contains('\0', StringComparison.Ordinal) || value.Contains('\0', StringComparison.Ordinal))
            {
                return (null, $"the field '{Printable(name)}' contains a NUL character", StatusCodes.Status400BadRequest);
            }

            fields[name] = fields.TryGetValue(name, out var had) ? StringValues.Concat(had, value) : new StringValues(value);
        }

        return (new FormCollection(fields), null, StatusCodes.Status200OK);
    }

    /// <summary>The decoder for a declared charset (strict: bytes it cannot read fail); null for one not read here.</summary>
    private static Encoding? Charset(string? name) => name?.Trim('"').ToLowerInvariant() switch
    {
        null or "" or "utf-8" or "utf8" => new UTF8Encoding(false, throwOnInvalidBytes: true),
        "iso-8859-1" or "latin1" or "l1" or "iso_8859-1" => Encoding.Latin1,
        "us-ascii" or "ascii" => Encoding.GetEncoding("us-ascii", EncoderFallback.ExceptionFallback, DecoderFallback.ExceptionFallback),
        _ => null,
    };

    private static IEnumerable<ReadOnlyMemory<byte>> Split(byte[] body, byte separator)
    {
        int start = 0;
        for (int i = 0; i <= body.Length; i++)
        {
            if (i == body.Length || body[i] == separator)
            {
                yield return body.AsMemory(start, i - start);
                start = i + 1;
            }
        }
    }

    /// <summary>'+' as a space and %XX as its byte, then the bytes as text; null for a broken escape or bytes the charset cannot read.</summary>
    private static string? Decode(ReadOnlySpan<byte> raw, Encoding encoding)
    {
        var bytes = new byte[raw.Length];
        int n = 0;
        for (int i = 0; i < raw.Length; i++)
        {
            byte b = raw[i];
            if (b == '+')
            {
                bytes[n++] = (byte)' ';
            }
            else if (b == '%')
            {
                if (i + 2 >= raw.Length || !IsHex(raw[i + 1]) || !IsHex(raw[i + 2]))
                {
                    return null;
                }

                bytes[n++] = (byte)((Hex(raw[i + 1]) << 4) | Hex(raw[i + 2]));
                i += 2;
            }
            else
            {
                bytes[n++] = b;
            }
        }

        try
        {
            return encoding.GetString(bytes, 0, n);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    private static bool IsHex(byte b) => b is (>= (byte)'0' and <= (byte)'9') or (>= (byte)'a' and <= (byte)'f') or (>= (byte)'A' and <= (byte)'F');

    private static int Hex(byte b) => b <= '9' ? b - '0' : (b | 0x20) - 'a' + 10;

    /// <summary>A field name as it may go into a reply: printable ASCII, cut short.</summary>
    private static string Printable(string name)
    {
        var sb = new StringBuilder(Math.Min(name.Length, 32));
        foreach (char c in name)
        {
            if (sb.Length == 32)
            {
                break;
            }

            sb.Append(c is >= ' ' and <= '~' ? c : '?');
        }

        return sb.ToString();
    }

    /// <summary>ASP.NET Core's own form limits, for anything that still reads a form through it.</summary>
    public static void Limit(FormOptions o, long maxBytes)
    {
        o.ValueCountLimit = MaxFields;
        o.KeyLengthLimit = MaxNameLength;
        o.ValueLengthLimit = MaxValueLength;
        o.BufferBodyLengthLimit = maxBytes;
        o.MultipartBodyLengthLimit = maxBytes;
    }
}
