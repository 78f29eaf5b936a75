using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Tavren.Common;

/// <summary>Decoding of JSON string literals, as used by the quoted cells of chart text.</summary>
public static class JSONExtension
{
    /// <summary>
    /// Reads <c>{ "message": text }</c> as JSON and returns the member: a quoted JSON string literal comes
    /// back with its escapes resolved. Anything that is not a JSON string fails with a <see cref="JsonException"/>.
    /// </summary>
    public static string ParserJsonString(string text)
    {
        using JsonDocument doc = JsonDocument.Parse("{ \"message\": " + text + " }");
        JsonElement message = doc.RootElement.GetProperty("message");
        if (message.ValueKind != JsonValueKind.String)
        {
            throw new JsonException($"expected a JSON string, found {message.ValueKind}: {Shorten(text)}");
        }
        return message.GetString()!;
    }

    /// <summary>
    /// The same decoding for one literal already cut out of a larger text. A literal without escapes or
    /// control characters is its own inside; the rest goes through the JSON reader.
    /// </summary>
    public static string ParserJsonString(ReadOnlySpan<char> literal)
    {
        if (literal.Length >= 2 && literal[0] == '"' && literal[^1] == '"')
        {
            ReadOnlySpan<char> inside = literal[1..^1];
            if (IsPlain(inside)) return inside.Length == 0 ? string.Empty : inside.ToString();
            return DecodeLiteral(literal);
        }
        return ParserJsonString(literal.ToString());
    }

    private static bool IsPlain(ReadOnlySpan<char> inside)
    {
        for (int i = 0; i < inside.Length; i++)
        {
            char c = inside[i];
            if (c < ' ' || c == '\\' || c == '"' || char.IsSurrogate(c)) return false;
        }
        return true;
    }

    private static string DecodeLiteral(ReadOnlySpan<char> literal)
    {
        int max = Encoding.UTF8.GetMaxByteCount(literal.Length);
        byte[] rented = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            int n = Encoding.UTF8.GetBytes(literal, rented);
            var reader = new Utf8JsonReader(rented.AsSpan(0, n));
            if (!reader.Read() || reader.TokenType != JsonTokenType.String)
            {
                throw new JsonException($"expected a JSON string: {Shorten(literal.ToString())}");
            }
            string value = reader.GetString()!;
            if (reader.Read()) throw new JsonException($"text after a JSON string: {Shorten(literal.ToString())}");
            return value;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    private static string Shorten(string text) => text.Length <= 60 ? text : text[..57] + "...";
}
