using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Quorbel.Server.Storage;

/// <summary>
/// Copies stored JSON text into an answer token by token, as parsing it into a document and writing that
/// would (minified, strings and names unescaped and escaped again by the writer's encoder, numbers exactly as
/// stored), without building the document: the stored quest, skin and stats members are most of a record.
/// Text that is not one valid JSON value throws <see cref="JsonException"/>, as parsing it would.
/// </summary>
public static class JsonTextCopy
{
    // Lone surrogates are refused as the document parser refuses them.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static void Copy(Utf8JsonWriter writer, string text)
    {
        var length = StrictUtf8.GetMaxByteCount(text.Length);
        var rented = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            var written = StrictUtf8.GetBytes(text, rented);
            Copy(writer, rented.AsSpan(0, written));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public static void Copy(Utf8JsonWriter writer, ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
        byte[]? scratch = null;
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject:
                        writer.WriteStartObject();
                        break;
                    case JsonTokenType.EndObject:
                        writer.WriteEndObject();
                        break;
                    case JsonTokenType.StartArray:
                        writer.WriteStartArray();
                        break;
                    case JsonTokenType.EndArray:
                        writer.WriteEndArray();
                        break;
                    case JsonTokenType.PropertyName:
                        writer.WritePropertyName(Unescaped(ref reader, ref scratch));
                        break;
                    case JsonTokenType.String:
                        writer.WriteStringValue(Unescaped(ref reader, ref scratch));
                        break;
                    case JsonTokenType.Number:
                        // The reader has checked its form; it is written as stored (10.50 stays 10.50).
                        writer.WriteRawValue(reader.ValueSpan, skipInputValidation: true);
                        break;
                    case JsonTokenType.True:
                        writer.WriteBooleanValue(true);
                        break;
                    case JsonTokenType.False:
                        writer.WriteBooleanValue(false);
                        break;
                    case JsonTokenType.Null:
                        writer.WriteNullValue();
                        break;
                    default:
                        throw new JsonException($"Unexpected {reader.TokenType} in stored JSON.");
                }
            }
            if (reader.BytesConsumed == 0)
            {
                throw new JsonException("The stored JSON text is empty.");
            }
        }
        finally
        {
            if (scratch is not null) ArrayPool<byte>.Shared.Return(scratch);
        }
    }

    private static ReadOnlySpan<byte> Unescaped(ref Utf8JsonReader reader, ref byte[]? scratch)
    {
        if (!reader.ValueIsEscaped)
        {
            return reader.ValueSpan;
        }
        // Unescaped text is never longer than its escaped form.
        var length = reader.ValueSpan.Length;
        if (scratch is null || scratch.Length < length)
        {
            if (scratch is not null) ArrayPool<byte>.Shared.Return(scratch);
            scratch = ArrayPool<byte>.Shared.Rent(length);
        }
        var written = reader.CopyString(scratch);
        return scratch.AsSpan(0, written);
    }
}
