/*
 * Joins each listener's subscription id to the event array its group shares, so sending to many
 * listeners encodes the events once; reading is refused.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quorbel.Server.RealtimeDb;

/// <summary>Writes a <see cref="TreeEventBatch"/> as an RtdbEventBatch, its shared payload copied in without being written again.</summary>
internal sealed class TreeEventBatchConverter : JsonConverter<TreeEventBatch>
{
    public override TreeEventBatch Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        throw new NotSupportedException("event batches are only sent");

    public override void Write(Utf8JsonWriter writer, TreeEventBatch value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteString("subscriptionId", value.SubscriptionId);
        writer.WritePropertyName("events");
        // Unchecked here, so the payload must already be one complete JSON value in UTF-8, or the
        // whole message is malformed.
        writer.WriteRawValue(value.Payload.Span, skipInputValidation: true);
        writer.WriteEndObject();
    }
}
