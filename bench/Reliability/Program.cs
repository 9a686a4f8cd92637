/*
 * Runs the reliability command named by the first argument and returns its result as the exit
 * code. Standard output is set aside for the figures before the console is redirected, and options
 * are looked up by name only when the chosen switch arm needs them. A missing or unknown command,
 * or a number that is not an integer, prints the usage to standard error and returns 2.
 */
using System.Globalization;
using QM.Bench.Reliability;

const string Usage = """
    usage: Reliability COMMAND [options]   (one JSON line of figures; exit 1 on any loss, duplicate, crash, hang or hit)
      soak --kills N --seed S            SIGKILL the game at seeded moments, restart, compare ledgers
      fuzz --cases N --seed S            mutated traffic into the server's /connect and the client's transport
      faults --seed S [--kind K]         play under each server fault and a server restart
      badfiles [--parallel P] [--file F] every store damaged every way, then the game run on it
      secrets --seed S                   a short soak, then every log searched for every secret
    """;

// the layers the harness reads stores through log to the console: keep standard output to the one line
Figures.Output = Console.Out;
// Must come after the assignment above, or Figures.Output would hold standard error as well.
Console.SetOut(Console.Error);

if (args.Length == 0)
{
    Console.Error.WriteLine(Usage);
    return 2;
}

// Null when the name is absent or is the last argument, so "soak --seed" runs with the fallback
// seed 1.
string? Option(string name) => Array.IndexOf(args, name) is int i and >= 0 && i + 1 < args.Length ? args[i + 1] : null;
int Number(string name, int fallback) => Option(name) is { } s ? int.Parse(s, CultureInfo.InvariantCulture) : fallback;

try
{
    return args[0] switch
    {
        "badfiles" => await BadFilesCommand.RunAsync(Number("--parallel", 4), Option("--file")),
        "secrets" => await SecretsCommand.RunAsync(Number("--seed", 1)),
        "soak" => await SoakCommand.RunAsync(Number("--kills", 20), Number("--seed", 1)),
        "faults" => await FaultsCommand.RunAsync(Number("--seed", 1), Option("--kind")),
        "fuzz" => await FuzzCommand.RunAsync(Number("--cases", 1000), Number("--seed", 1)),
        _ => Fallback(),
    };
}
catch (FormatException ex)
{
    Console.Error.WriteLine(ex.Message + "\n" + Usage);
    return 2;
}

int Fallback()
{
    Console.Error.WriteLine(Usage);
    return 2;
}
