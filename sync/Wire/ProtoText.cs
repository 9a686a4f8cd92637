using System.Text.Json;
using System.Text.Json.Nodes;
using Google.Protobuf;

namespace QM.Sync;

/// <summary>
/// The text form of a protocol message for log lines, with the secrets masked: recovery tokens,
/// proofs, public keys and key signatures read "***".
/// </summary>
public static class ProtoText
{
    // JSON names of the masked fields, wherever they occur in the message tree.
    private static readonly HashSet<string> masked = new(StringComparer.Ordinal)
    {
        "recoveryToken", "hash", "publicKey", "keySignature",
    };

    /// <summary>The message as JSON with every secret field replaced by "***".</summary>
    public static string Masked(IMessage? message)
    {
        if (message == null)
            return "null";
        string text;
        try
        {
            text = JsonFormatter.Default.Format(message);
        }
        catch (Exception ex)
        {
            return "<" + message.Descriptor.Name + " not printable: " + ex.Message + ">";
        }
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(text);
        }
        catch (JsonException)
        {
            return "<" + message.Descriptor.Name + ">";
        }
        if (node == null)
            return text;
        Mask(node);
        return node.ToJsonString();
    }

    private static void Mask(JsonNode node)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var name in obj.Select(p => p.Key).ToList())
                {
                    var value = obj[name];
                    if (masked.Contains(name))
                        obj[name] = "***";
                    else if (value != null)
                        Mask(value);
                }
                break;
            case JsonArray array:
                foreach (var item in array)
                {
                    if (item != null)
                        Mask(item);
                }
                break;
        }
    }
}
