using System.Text.Json.Nodes;

namespace QM.Client;

/// <summary>
/// The account fixtures of the flows and of <c>--account</c>: protobuf-JSON account states
/// (<c>MetaState</c>), one file each, copied beside the development build under fixtures/.
/// </summary>
public static class FlowFixtures
{
    public const string Folder = "fixtures";

    /// <summary>The file of a fixture name (or of a path to a .json file); null when there is none.</summary>
    public static string? PathOf(string nameOrPath)
    {
        if (nameOrPath.EndsWith(".json", StringComparison.Ordinal) && File.Exists(nameOrPath)) return Path.GetFullPath(nameOrPath);
        if (nameOrPath.Contains('/') || nameOrPath.Contains('\\') || nameOrPath.Contains("..", StringComparison.Ordinal)) return null;
        var file = Path.Combine(AppContext.BaseDirectory, Folder, nameOrPath + ".json");
        return File.Exists(file) ? file : null;
    }

    /// <summary>The fixture's account state as a JSON object; a missing or malformed file fails with its reason.</summary>
    public static JsonObject Load(string nameOrPath)
    {
        var file = PathOf(nameOrPath) ?? throw new FlowFailure("no account fixture \"" + nameOrPath + "\" (known: " + string.Join(", ", Names()) + ")");
        try
        {
            return JsonNode.Parse(File.ReadAllText(file)) as JsonObject ?? throw new FlowFailure("the fixture " + file + " is not a JSON object");
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new FlowFailure("the fixture " + file + " is not JSON: " + e.Message);
        }
    }

    /// <summary>The names of the fixtures beside the program.</summary>
    public static IEnumerable<string> Names()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, Folder);
        return Directory.Exists(dir)
            ? Directory.GetFiles(dir, "*.json").Select(f => Path.GetFileNameWithoutExtension(f)).Order(StringComparer.Ordinal)
            : Enumerable.Empty<string>();
    }
}
