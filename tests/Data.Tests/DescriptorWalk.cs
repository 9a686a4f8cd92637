using System.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Xunit;

namespace QM.Data.Tests;

/// <summary>
/// Renders a compiled schema file as compact lines (one per enum and message,
/// in declaration order) so that a test can compare the generated descriptors
/// with a hand-written table of the expected layout.
/// Line forms:
///   file NAME ns NAMESPACE imports A,B
///   enum NAME [alias] [reserved R] | V1 N1, V2 N2            (values without the enum's upper-case prefix)
///   message NAME [reserved R] | field N type; oneof O { field N type; } ...
/// Types are scalar names, message or enum names without the package,
/// "repeated T" and "map&lt;K,V&gt;"; a deprecated field ends in " [deprecated]".
/// </summary>
public static class DescriptorWalk
{
    /// <summary>The schema file as the compiler wrote it, with names, numbers and declaration order.</summary>
    public static FileDescriptorProto Proto(FileDescriptor file) => FileDescriptorProto.Parser.ParseFrom(file.SerializedData);

    public static List<string> Render(FileDescriptor file)
    {
        var proto = Proto(file);
        var lines = new List<string>
        {
            $"file {proto.Name} package {proto.Package} ns {proto.Options?.CsharpNamespace} imports {string.Join(",", proto.Dependency)}",
        };
        foreach (var e in proto.EnumType)
            lines.Add(RenderEnum(e.Name, e));
        foreach (var m in proto.MessageType)
            RenderMessage(m.Name, m, lines);
        return lines;
    }

    static string RenderEnum(string name, EnumDescriptorProto e)
    {
        var sb = new StringBuilder("enum ").Append(name);
        if (e.Options?.AllowAlias == true)
            sb.Append(" alias");
        if (e.ReservedRange.Count > 0)
            sb.Append(" reserved ").Append(Ranges(e.ReservedRange.Select(r => (r.Start, r.End))));
        string prefix = e.Name.ToUpperInvariant() + "_";
        sb.Append(" | ").Append(string.Join(", ", e.Value.Select(v =>
            (v.Name.StartsWith(prefix, StringComparison.Ordinal) ? v.Name[prefix.Length..] : v.Name) + " " + v.Number)));
        return sb.ToString();
    }

    // Inclusive ranges, merged where they touch, so "1, 2" and "1 to 2" read alike.
    // (Enum reserved ranges are inclusive; message reserved ranges are end-exclusive.)
    static string Ranges(IEnumerable<(int Start, int End)> ranges)
    {
        var merged = new List<(int Start, int End)>();
        foreach (var r in ranges.OrderBy(r => r.Start))
        {
            if (merged.Count > 0 && r.Start <= merged[^1].End + 1)
                merged[^1] = (merged[^1].Start, Math.Max(merged[^1].End, r.End));
            else
                merged.Add(r);
        }
        return string.Join(",", merged.Select(r => r.Start == r.End
            ? r.Start.ToString(System.Globalization.CultureInfo.InvariantCulture)
            : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{r.Start}-{r.End}")));
    }

    static void RenderMessage(string name, DescriptorProto m, List<string> lines)
    {
        var sb = new StringBuilder("message ").Append(name);
        if (m.ReservedRange.Count > 0)
            sb.Append(" reserved ").Append(Ranges(m.ReservedRange.Select(r => (r.Start, r.End - 1))));
        if (m.ReservedName.Count > 0)
            sb.Append(" reserved-names ").Append(string.Join(",", m.ReservedName));
        sb.Append(" |");

        var maps = m.NestedType.Where(n => n.Options?.MapEntry == true).ToDictionary(n => n.Name);
        var parts = new List<string>();
        int openOneof = -1;
        foreach (var f in m.Field)
        {
            int oneof = f.HasOneofIndex ? f.OneofIndex : -1;
            if (oneof != openOneof)
            {
                if (openOneof >= 0) parts.Add("}");
                if (oneof >= 0) parts.Add($"oneof {m.OneofDecl[oneof].Name} {{");
                openOneof = oneof;
            }
            parts.Add($"{f.Name} {f.Number} {FieldType(f, maps)}{(f.Options?.Deprecated == true ? " [deprecated]" : "")};");
        }
        if (openOneof >= 0) parts.Add("}");
        if (parts.Count > 0)
            sb.Append(' ').Append(string.Join(" ", parts));
        lines.Add(sb.ToString().TrimEnd(' '));

        foreach (var e in m.EnumType)
            lines.Add(RenderEnum($"{name}.{e.Name}", e));
        foreach (var n in m.NestedType.Where(n => n.Options?.MapEntry != true))
            RenderMessage($"{name}.{n.Name}", n, lines);
    }

    static string FieldType(FieldDescriptorProto f, Dictionary<string, DescriptorProto> maps)
    {
        if (f.Type == FieldDescriptorProto.Types.Type.Message && f.Label == FieldDescriptorProto.Types.Label.Repeated)
        {
            string entry = f.TypeName[(f.TypeName.LastIndexOf('.') + 1)..];
            if (maps.TryGetValue(entry, out var map))
                return $"map<{BaseType(map.Field[0])},{BaseType(map.Field[1])}>";
        }
        string type = BaseType(f);
        return f.Label == FieldDescriptorProto.Types.Label.Repeated ? "repeated " + type : type;
    }

    static string BaseType(FieldDescriptorProto f) => f.Type switch
    {
        FieldDescriptorProto.Types.Type.Message or FieldDescriptorProto.Types.Type.Enum =>
            f.TypeName.StartsWith(".quillmarsh.", StringComparison.Ordinal) ? f.TypeName[".quillmarsh.".Length..] : f.TypeName,
        _ => f.Type.ToString().ToLowerInvariant(),
    };

    /// <summary>Hex of bytes as "0A 12 FF".</summary>
    public static string Hex(byte[] bytes) => Convert.ToHexString(bytes).Chunk(2).Aggregate(new StringBuilder(), (sb, c) => sb.Append(sb.Length > 0 ? " " : "").Append(c)).ToString();

    public static byte[] FromHex(string hex) => Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal));

    /// <summary>Appends raw bytes (e.g. a field this version does not know) to a message's encoding.</summary>
    public static byte[] Append(IMessage message, string hex) => message.ToByteArray().Concat(FromHex(hex)).ToArray();
}

/// <summary>A test class that holds the expected <see cref="DescriptorWalk"/> lines of some schema files, by short name.</summary>
public interface ISchemaLayouts
{
    static abstract IReadOnlyDictionary<string, (FileDescriptor File, string[] Lines)> Layouts { get; }
}

/// <summary>One layout case for each schema file of <typeparamref name="TSelf"/>'s table.</summary>
public abstract class SchemaLayoutTests<TSelf> where TSelf : ISchemaLayouts
{
    public static TheoryData<string> SchemaFiles => new(TSelf.Layouts.Keys);

    [Theory]
    [MemberData(nameof(SchemaFiles))]
    public void Schema_file_has_the_expected_layout(string name)
    {
        var (file, lines) = TSelf.Layouts[name];
        Assert.Equal(lines, DescriptorWalk.Render(file));
    }
}
