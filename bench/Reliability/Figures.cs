using System.Text.Json;
using System.Text.Json.Nodes;

namespace QM.Bench.Reliability;

/// <summary>
/// The one JSON line a command prints at its end, and the verdict that sets the exit code: any
/// failure recorded here (a loss, a duplicate, a crash, a hang, a hit) makes the command exit 1.
/// </summary>
public sealed class Figures
{
    /// <summary>The process's standard output: the game code's own log lines go to standard error instead.</summary>
    public static TextWriter Output { get; set; } = Console.Out;

    private readonly JsonObject root = new();
    private readonly List<string> failures = new();

    public Figures(string command) => root["command"] = command;

    public void Set(string key, JsonNode? value) => root[key] = value;

    public void Set(string key, long value) => root[key] = value;

    public void Set(string key, string value) => root[key] = value;

    public void Add(string key, JsonNode row)
    {
        if (root[key] is not JsonArray array)
            root[key] = array = new JsonArray();
        array.Add(row);
    }

    /// <summary>Records a failure; it is printed on standard error at once and counted in the line.</summary>
    public void Fail(string why)
    {
        failures.Add(why);
        Console.Error.WriteLine("FAIL " + why);
    }

    public bool Failed => failures.Count > 0;

    /// <summary>Prints the line and answers the exit code.</summary>
    public int Finish()
    {
        root["failures"] = failures.Count;
        if (failures.Count > 0)
            root["first_failures"] = new JsonArray(failures.Take(10).Select(f => (JsonNode?)JsonValue.Create(f)).ToArray());
        Output.WriteLine(root.ToJsonString(new JsonSerializerOptions { WriteIndented = false }));
        Output.Flush();
        return failures.Count == 0 ? 0 : 1;
    }
}
