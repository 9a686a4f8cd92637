/*
 * Turns a content directory into parsed objects plus a list of problems, judging whether files can
 * be read and not whether their values make sense. Read loads five core files first and gives up
 * if one of them is unusable; only then do the two partial hooks fill the feature properties of
 * the same ContentFiles object. A single problems list travels through these steps: a helper that
 * fails adds to it and returns null instead of throwing, so one run can report several broken
 * files.
 */
using Google.Protobuf;
using QM.Data.Config;
using QM.Data.Meta;
using QM.Data.Protocol;
using QM.Server.Content.Schema;

namespace QM.Server.Content;

/// <summary>
/// The parsed content files of one directory, before any rule is checked. Each feature area adds
/// its own files in its own part of this class; they stay null when missing or unparsable (a
/// problem names them then).
/// </summary>
internal sealed partial class ContentFiles
{
    public required Config Config { get; init; }
    public required ChapterCatalog Chapters { get; init; }
    public required CombatTutorialConfig Tutorial { get; init; }
    public required MetaState StartState { get; init; }
    public required IReadOnlyList<string> StageNames { get; init; }
}

/// <summary>Either every file parsed (<see cref="Files"/> set) or the problems that stopped it.</summary>
internal sealed record ContentRead(ContentFiles? Files, IReadOnlyList<string> Problems);

/// <summary>Reads the content files; refuses unknown fields so a misspelt key is never silently lost.</summary>
internal static partial class ContentReader
{
    public const string ConfigFile = "config.json";
    public const string ChaptersFile = "chapters.json";
    public const string TutorialFile = "tutorial.json";
    public const string StartStateFile = "start_state.json";
    public const string StagesFile = "stages.txt";

    /// <summary>
    /// With ignoring switched off, an unknown field makes Parse throw
    /// InvalidProtocolBufferException, which ReadJson turns into a problem.
    /// </summary>
    private static readonly JsonParser Parser = new(JsonParser.Settings.Default.WithIgnoreUnknownFields(false));

    public static ContentRead Read(string directory)
    {
        var problems = new List<string>();
        if (!Directory.Exists(directory))
        {
            return new ContentRead(null, [$"{directory}: content directory does not exist"]);
        }

        // The five reads come before the null test, so that one run reports each broken core file
        // and not just the first.
        var config = ReadJson<Config>(directory, ConfigFile, problems);
        var chapters = ReadJson<ChapterCatalog>(directory, ChaptersFile, problems);
        var tutorial = ReadJson<CombatTutorialConfig>(directory, TutorialFile, problems);
        var start = ReadJson<MetaState>(directory, StartStateFile, problems);
        var stages = ReadStages(directory, problems);
        // A stages.txt without any names yields an empty list, not null, and so passes here.
        if (config is null || chapters is null || tutorial is null || start is null || stages is null)
        {
            return new ContentRead(null, problems);
        }

        var files = new ContentFiles { Config = config, Chapters = chapters, Tutorial = tutorial, StartState = start, StageNames = stages };
        ReadEconomy(directory, files, problems);
        ReadFeatures(directory, files, problems);
        // Files is set here even when problems is not empty, for instance after a bad line in
        // stages.txt or a failed feature file, so a caller has to look at both.
        return new ContentRead(files, problems);
    }

    /// <summary>Reads the shop, progression and rift files into <paramref name="files"/>.</summary>
    static partial void ReadEconomy(string directory, ContentFiles files, List<string> problems);

    /// <summary>Reads the objectives, battle pass, patrol and mail files into <paramref name="files"/>.</summary>
    static partial void ReadFeatures(string directory, ContentFiles files, List<string> problems);

    /// <summary>
    /// Null means a problem has been added. A message field absent from the JSON stays null in the
    /// result, which is why the rules test sections for null.
    /// </summary>
    internal static T? ReadJson<T>(string directory, string file, List<string> problems)
        where T : class, IMessage<T>, new()
    {
        var text = ReadText(directory, file, problems);
        if (text is null)
        {
            return null;
        }

        try
        {
            return Parser.Parse<T>(text);
        }
        catch (InvalidProtocolBufferException e)
        {
            problems.Add($"{file}: does not parse: {e.Message}");
        }
        catch (InvalidJsonException e)
        {
            problems.Add($"{file}: is not valid JSON: {e.Message}");
        }

        return null;
    }

    /// <summary>
    /// Returns null only when the file cannot be read; a bad line is reported and left out while
    /// the other names are kept.
    /// </summary>
    private static List<string>? ReadStages(string directory, List<string> problems)
    {
        var text = ReadText(directory, StagesFile, problems);
        if (text is null)
        {
            return null;
        }

        var names = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var lineNumber = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNumber++;
            // Trimming also removes the carriage return that Windows line endings leave behind
            // after the split.
            var line = raw.Trim();
            if (line.Length == 0)
            {
                continue;
            }

            // The ends are already trimmed, so whitespace found here lies inside the line, as in
            // "b c".
            if (line.Any(char.IsWhiteSpace))
            {
                problems.Add($"{StagesFile}: line {lineNumber}: \"{line}\" is not one stage name");
            }
            else if (!seen.Add(line))
            {
                problems.Add($"{StagesFile}: line {lineNumber}: \"{line}\" is listed twice");
            }
            else
            {
                names.Add(line);
            }
        }

        return names;
    }

    internal static string? ReadText(string directory, string file, List<string> problems)
    {
        var path = Path.Combine(directory, file);
        try
        {
            return File.ReadAllText(path);
        }
        catch (FileNotFoundException)
        {
            // FileNotFoundException is itself an IOException, so its catch has to stand before the
            // general one.
            problems.Add($"{file}: missing from {directory}");
        }
        catch (IOException e)
        {
            problems.Add($"{file}: cannot be read: {e.Message}");
        }
        catch (UnauthorizedAccessException e)
        {
            problems.Add($"{file}: cannot be read: {e.Message}");
        }

        return null;
    }
}
