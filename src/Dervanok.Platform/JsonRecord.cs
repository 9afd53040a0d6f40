using System.Text.Json;
using System.Text.Json.Serialization;

namespace Dervanok.Platform;

/// <summary>
/// Plain records as compact JSON: public fields in declaration order, no white space; on reading,
/// unknown keys are ignored and missing keys leave the field at its zero value.
/// </summary>
public static class JsonRecord
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        PropertyNamingPolicy = null,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        NumberHandling = JsonNumberHandling.Strict,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string Serialize<T>(T record) => JsonSerializer.Serialize(record, Options);

    /// <summary>Parses <paramref name="json"/>; false (with the reason) when it is no JSON object of the record.</summary>
    public static bool TryParse<T>(string? json, out T record, out string error)
        where T : new()
    {
        error = "";
        if (string.IsNullOrWhiteSpace(json))
        {
            record = new T();
            error = "empty text";
            return false;
        }

        try
        {
            var r = JsonSerializer.Deserialize<T>(json, Options);
            if (r is null)
            {
                record = new T();
                error = "null record";
                return false;
            }

            record = r;
            return true;
        }
        catch (JsonException ex)
        {
            record = new T();
            error = ex.Message;
            return false;
        }
        catch (NotSupportedException ex)
        {
            record = new T();
            error = ex.Message;
            return false;
        }
        catch (ArgumentException ex)
        {
            // Half of a surrogate pair, which no UTF-8 text can hold (an in-memory store or a broken writer).
            record = new T();
            error = ex.Message;
            return false;
        }
    }
}
