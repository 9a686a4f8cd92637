using System.Collections;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace QM.Runtime;

/// <summary>
/// Fills every absent sub-message of a message tree, so that code never tests sub-messages for absence.
/// </summary>
public static class ObjectNormalizer
{
    /// <summary>
    /// Walks the fields through the message descriptors. An absent singular message field gets a new
    /// empty message, which is filled in turn; repeated message fields are walked element by element.
    /// Scalars, texts and bytes are left as they are; map values are not descended into; a oneof member
    /// is never created (that would change the case), though the member that is set is filled below.
    /// A sequence of messages is normalised element by element; anything else is left alone.
    /// </summary>
    public static void EnsureNoNullPointers(object? obj)
    {
        switch (obj)
        {
            case null:
            case string:
            case ByteString:
                return;
            case IMessage message:
                Normalize(message);
                return;
            case IEnumerable sequence:
                foreach (var element in sequence)
                {
                    if (element is IMessage m)
                        Normalize(m);
                }
                return;
        }
    }

    private static void Normalize(IMessage message)
    {
        foreach (var field in message.Descriptor.Fields.InFieldNumberOrder())
        {
            if (field.FieldType != FieldType.Message || field.IsMap || IsWrapper(field.MessageType))
                continue;

            if (field.IsRepeated)
            {
                if (field.Accessor.GetValue(message) is IList list)
                {
                    foreach (var element in list)
                    {
                        if (element is IMessage m)
                            Normalize(m);
                    }
                }
                continue;
            }

            var value = field.Accessor.GetValue(message) as IMessage;
            if (value == null)
            {
                if (field.RealContainingOneof != null)
                    continue;
                value = field.MessageType.Parser.ParseFrom(ByteString.Empty);
                field.Accessor.SetValue(message, value);
            }
            Normalize(value);
        }
    }

    // Wrapper types surface as nullable scalars and texts, not as messages.
    private static bool IsWrapper(MessageDescriptor type) =>
        type.File == Google.Protobuf.WellKnownTypes.WrappersReflection.Descriptor;
}
