/*
 * Exercises ObjectNormalizer.EnsureNoNullPointers on protobuf's well-known types, which offer
 * nested messages, repeated fields, oneofs and maps without any game schema. The normalizer
 * changes the message in place, creating absent sub-messages down the tree, so each test builds an
 * object, passes it in and inspects the same instance.
 */
using Google.Protobuf;
using Google.Protobuf.WellKnownTypes;
using QM.Runtime;
using Type = Google.Protobuf.WellKnownTypes.Type;

namespace QM.Runtime.Tests.Core;

public class ObjectNormalizerTests
{
    /// <summary>
    /// Leaves the source context and both option values unset, one directly below the root and one
    /// inside a repeated field's element, so a pass that stops at the first level is noticed.
    /// </summary>
    private static Type SparseType() => new()
    {
        Name = "t",
        Oneofs = { "kind" },
        Options = { new Option { Name = "top" } },
        Fields = { new Field { Name = "f", Options = { new Option { Name = "inner" } } } },
    };

    [Fact]
    public void FillsAbsentSubMessagesThroughTheTree()
    {
        var type = SparseType();

        ObjectNormalizer.EnsureNoNullPointers(type);

        Assert.NotNull(type.SourceContext);
        Assert.NotNull(type.Options[0].Value);
        Assert.NotNull(type.Fields[0].Options[0].Value);
        Assert.Equal("", type.Options[0].Value.TypeUrl);
        Assert.True(type.Options[0].Value.Value.IsEmpty);
        Assert.Equal(["kind"], type.Oneofs);
    }

    [Fact]
    public void SecondPassChangesNothing()
    {
        var type = SparseType();
        ObjectNormalizer.EnsureNoNullPointers(type);
        var once = type.Clone();
        // The bytes are compared as well as the clone, so a second pass may not alter the
        // serialized form either.
        byte[] onceBytes = type.ToByteArray();

        ObjectNormalizer.EnsureNoNullPointers(type);

        Assert.Equal(once, type);
        Assert.Equal(onceBytes, type.ToByteArray());
    }

    [Fact]
    public void KeepsExistingSubMessages()
    {
        var context = new SourceContext { FileName = "a.proto" };
        var type = new Type { SourceContext = context };
        ObjectNormalizer.EnsureNoNullPointers(type);
        // Same instance, not just equal content: references held elsewhere to an existing
        // sub-message stay valid.
        Assert.Same(context, type.SourceContext);
    }

    [Fact]
    public void OneofCaseIsKept()
    {
        // Creating a message in a oneof would select that member and change the meaning, so an
        // unset oneof has to stay None, also inside a list.
        var empty = new Value();
        var listed = new Value { ListValue = new ListValue { Values = { new Value(), Value.ForString("s") } } };

        ObjectNormalizer.EnsureNoNullPointers(empty);
        ObjectNormalizer.EnsureNoNullPointers(listed);

        Assert.Equal(Value.KindOneofCase.None, empty.KindCase);
        Assert.Equal(Value.KindOneofCase.ListValue, listed.KindCase);
        Assert.Equal(Value.KindOneofCase.None, listed.ListValue.Values[0].KindCase);
        Assert.Equal(Value.KindOneofCase.StringValue, listed.ListValue.Values[1].KindCase);
    }

    [Fact]
    public void MapValuesAreLeftAlone()
    {
        var s = new Struct { Fields = { ["k"] = new Value() } };
        ObjectNormalizer.EnsureNoNullPointers(s);
        Assert.Equal(Value.KindOneofCase.None, s.Fields["k"].KindCase);
    }

    [Fact]
    public void NullTextAndSequences()
    {
        // These three calls pass by not throwing. Strings and byte strings are enumerable like the
        // list below, but hold no messages to fill.
        ObjectNormalizer.EnsureNoNullPointers(null);
        ObjectNormalizer.EnsureNoNullPointers("text");
        ObjectNormalizer.EnsureNoNullPointers(ByteString.CopyFromUtf8("bytes"));

        var options = new List<Option> { new(), new() };
        ObjectNormalizer.EnsureNoNullPointers(options);
        Assert.All(options, o => Assert.NotNull(o.Value));
    }
}
