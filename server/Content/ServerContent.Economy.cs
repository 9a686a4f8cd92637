/*
 * Brings the economy and rift JSON files into the server's content. ReadEconomy parses both into
 * the shared ContentFiles, passing along the problem list that makes Load refuse the content, and
 * InitEconomy, run by the ServerContent constructor, moves the results into its properties.
 */
using QM.Server.Economy.Schema;

namespace QM.Server.Content;

internal sealed partial class ContentFiles
{
    public EconomyContent? Economy { get; set; }
    public RiftContent? Rift { get; set; }
}

internal static partial class ContentReader
{
    public const string EconomyFile = "economy.json";
    public const string RiftFile = "rift.json";

    static partial void ReadEconomy(string directory, ContentFiles files, List<string> problems)
    {
        files.Economy = ReadJson<EconomyContent>(directory, EconomyFile, problems);
        files.Rift = ReadJson<RiftContent>(directory, RiftFile, problems);
    }
}

public sealed partial class ServerContent
{
    /// <summary>The numbers of the shop, energy, levels, equipment, talents and cheats.</summary>
    public EconomyContent Economy { get; private set; } = new();

    /// <summary>What every rift level is built from.</summary>
    public RiftContent Rift { get; private set; } = new();

    partial void InitEconomy(ContentFiles files)
    {
        // A null here becomes an object with default values, so neither property is null.
        Economy = files.Economy ?? new EconomyContent();
        Rift = files.Rift ?? new RiftContent();
    }
}
