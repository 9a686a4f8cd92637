using System.Globalization;
using QM.Data;

namespace Quillmarsh;

/// <summary>What a cell of a stage grid holds.</summary>
public enum StageCell
{
    Floor = 0,
    Wall = 1,
    LowObstacle = 2,
    Lake = 3,
    Door = 4,
    PlayerSpawn = 5,
    PlayerFirstSpawn = 6,
    EnemySpawn = 7,
    Crate = 8,
}

/// <summary>One authored booster crate of a stage.</summary>
public sealed class StageCrateDef
{
    public int Id;
    public int Row;
    public int Column;
    public List<Rarity> PreferredRarities = new();
    public List<Booster> ExplicitBoosters = new();
}

/// <summary>One enemy spawn point of a stage with its priorities for melee and ranged enemies.</summary>
public sealed class StageSpawnDef
{
    public int Row;
    public int Column;
    public SpawnPriority Melee = SpawnPriority.Medium;
    public SpawnPriority Ranged = SpawnPriority.Medium;
}

/// <summary>
/// A stage as authored in "content/stages/&lt;name&gt;.stage": a header of "key: value" lines and a grid of
/// 1-unit cells after the line "grid:". Row 0 is the far end of the stage (largest z); columns run
/// along x, centred on x = 0, and the walkable cells must stay within x −6..6.
/// <code>
///   # comment
///   z-range: -20 20          fade: 1 1          door-radius: 1
///   light: 1 0.97 0.92       danger: 1 0.8 0.8
///   crate: rarities=rare,epic boosters=heal,shield     (one line per crate cell, in grid order)
///   grid:
///   #####D#####
///   #..m...r..#
/// </code>
/// Cells: '#' wall, '.' floor, 'o' low obstacle, '~' lake, 'D' exit door, 'P' player spawn,
/// 'F' first player spawn, 'c' booster crate, spawns 's' (medium, medium), 'm' (melee high, ranged low),
/// 'r' (melee low, ranged high), 'l' (low, low), 'h' (high, high).
/// </summary>
public sealed class StageFile
{
    /// <summary>Walkable area must stay within this x on either side.</summary>
    public const float MaxWalkableX = 6f;

    public string Name = "";
    public float ZMin = -20f;
    public float ZMax = 20f;
    public float FadeFront = 1f;
    public float FadeBack = 1f;
    public float DoorRadius = 1f;
    public QM.Platform.Color PeacefulLight = new(1f, 0.97f, 0.92f);
    public QM.Platform.Color DangerLight = new(1f, 0.8f, 0.8f);
    public StageCell[,] Cells = new StageCell[0, 0];
    public readonly List<StageCrateDef> Crates = new();
    public readonly List<StageSpawnDef> Spawns = new();

    public int Rows => Cells.GetLength(0);

    public int Columns => Cells.GetLength(1);

    /// <summary>World x of a column's centre.</summary>
    public float CellX(int column) => column - Columns / 2f + 0.5f;

    /// <summary>World z of a row's centre.</summary>
    public float CellZ(int row) => Rows / 2f - row - 0.5f;

    public static bool IsWalkable(StageCell cell) => cell is not (StageCell.Wall or StageCell.LowObstacle or StageCell.Lake);

    /// <summary>Parses a stage; throws <see cref="FormatException"/> with the line at fault.</summary>
    public static StageFile Parse(string name, string text)
    {
        var stage = new StageFile { Name = name };
        var crateLines = new List<(int Line, string Text)>();
        var gridRows = new List<string>();
        bool inGrid = false;
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string raw = lines[i];
            if (inGrid)
            {
                string row = raw.TrimEnd();
                if (row.Length > 0)
                    gridRows.Add(row);
                continue;
            }
            string line = StripComment(raw).Trim();
            if (line.Length == 0)
                continue;
            if (line == "grid:")
            {
                inGrid = true;
                continue;
            }
            int colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon <= 0)
                throw Fault(name, i, "expected 'key: value'");
            string key = line[..colon].Trim();
            string value = line[(colon + 1)..].Trim();
            var numbers = () => Numbers(name, i, value);
            switch (key)
            {
                case "z-range":
                    var z = numbers();
                    Expect(name, i, z, 2);
                    (stage.ZMin, stage.ZMax) = (z[0], z[1]);
                    break;
                case "fade":
                    var f = numbers();
                    Expect(name, i, f, 2);
                    (stage.FadeFront, stage.FadeBack) = (Math.Max(0.01f, f[0]), Math.Max(0.01f, f[1]));
                    break;
                case "door-radius":
                    var r = numbers();
                    Expect(name, i, r, 1);
                    stage.DoorRadius = r[0];
                    break;
                case "light":
                    stage.PeacefulLight = Colour(name, i, numbers());
                    break;
                case "danger":
                    stage.DangerLight = Colour(name, i, numbers());
                    break;
                case "crate":
                    crateLines.Add((i, value));
                    break;
                default:
                    throw Fault(name, i, "unknown key '" + key + "'");
            }
        }
        if (gridRows.Count == 0)
            throw new FormatException("stage " + name + ": no grid");
        stage.ReadGrid(gridRows);
        stage.ReadCrates(crateLines);
        stage.CheckBounds();
        return stage;
    }

    void ReadGrid(List<string> rows)
    {
        int columns = rows.Max(r => r.Length);
        Cells = new StageCell[rows.Count, columns];
        for (int r = 0; r < rows.Count; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                char ch = c < rows[r].Length ? rows[r][c] : '#';
                var cell = ch switch
                {
                    '#' or ' ' => StageCell.Wall,
                    '.' => StageCell.Floor,
                    'o' => StageCell.LowObstacle,
                    '~' => StageCell.Lake,
                    'D' => StageCell.Door,
                    'P' => StageCell.PlayerSpawn,
                    'F' => StageCell.PlayerFirstSpawn,
                    'c' => StageCell.Crate,
                    's' or 'm' or 'r' or 'l' or 'h' => StageCell.EnemySpawn,
                    _ => throw new FormatException(string.Format(CultureInfo.InvariantCulture,
                        "stage {0}: grid row {1} column {2}: unknown cell '{3}'", Name, r, c, ch)),
                };
                Cells[r, c] = cell;
                if (cell == StageCell.EnemySpawn)
                {
                    var (melee, ranged) = ch switch
                    {
                        'm' => (SpawnPriority.High, SpawnPriority.Low),
                        'r' => (SpawnPriority.Low, SpawnPriority.High),
                        'l' => (SpawnPriority.Low, SpawnPriority.Low),
                        'h' => (SpawnPriority.High, SpawnPriority.High),
                        _ => (SpawnPriority.Medium, SpawnPriority.Medium),
                    };
                    Spawns.Add(new StageSpawnDef { Row = r, Column = c, Melee = melee, Ranged = ranged });
                }
                else if (cell == StageCell.Crate)
                {
                    Crates.Add(new StageCrateDef { Id = Crates.Count + 1, Row = r, Column = c });
                }
            }
        }
    }

    void ReadCrates(List<(int Line, string Text)> lines)
    {
        if (lines.Count > Crates.Count)
            throw Fault(Name, lines[Crates.Count].Line, "more crate lines than crate cells");
        for (int i = 0; i < lines.Count; i++)
        {
            var crate = Crates[i];
            foreach (var part in lines[i].Text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                int eq = part.IndexOf('=', StringComparison.Ordinal);
                if (eq <= 0)
                    throw Fault(Name, lines[i].Line, "expected name=value in '" + part + "'");
                string key = part[..eq];
                var values = part[(eq + 1)..].Split(',', StringSplitOptions.RemoveEmptyEntries);
                switch (key)
                {
                    case "id":
                        crate.Id = int.Parse(values.Single(), NumberStyles.Integer, CultureInfo.InvariantCulture);
                        break;
                    case "rarities":
                        foreach (var v in values)
                            crate.PreferredRarities.Add(EnumByName<Rarity>(v, lines[i].Line));
                        break;
                    case "boosters":
                        foreach (var v in values)
                            crate.ExplicitBoosters.Add(EnumByName<Booster>(v, lines[i].Line));
                        break;
                    default:
                        throw Fault(Name, lines[i].Line, "unknown crate setting '" + key + "'");
                }
            }
        }
    }

    void CheckBounds()
    {
        for (int r = 0; r < Rows; r++)
        {
            for (int c = 0; c < Columns; c++)
            {
                if (IsWalkable(Cells[r, c]) && MathF.Abs(CellX(c)) + 0.5f > MaxWalkableX + 1e-4f)
                {
                    throw new FormatException(string.Format(CultureInfo.InvariantCulture,
                        "stage {0}: walkable cell at row {1} column {2} lies outside x -6..6", Name, r, c));
                }
            }
        }
    }

    T EnumByName<T>(string text, int line) where T : struct, Enum
    {
        foreach (var value in Enum.GetValues<T>())
        {
            if (string.Equals(value.ToString(), text, StringComparison.OrdinalIgnoreCase))
                return value;
        }
        throw Fault(Name, line, "unknown " + typeof(T).Name.ToLowerInvariant() + " '" + text + "'");
    }

    static string StripComment(string line)
    {
        int hash = line.IndexOf('#', StringComparison.Ordinal);
        return hash < 0 ? line : line[..hash];
    }

    static float[] Numbers(string name, int line, string value)
    {
        var parts = value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var result = new float[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out result[i]) || !float.IsFinite(result[i]))
                throw Fault(name, line, "not a number: '" + parts[i] + "'");
        }
        return result;
    }

    static void Expect(string name, int line, float[] values, int count)
    {
        if (values.Length != count)
            throw Fault(name, line, string.Format(CultureInfo.InvariantCulture, "expected {0} numbers", count));
    }

    static QM.Platform.Color Colour(string name, int line, float[] v)
    {
        if (v.Length is not (3 or 4))
            throw Fault(name, line, "expected a colour of 3 or 4 numbers");
        return new QM.Platform.Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
    }

    static FormatException Fault(string name, int line, string what) =>
        new(string.Format(CultureInfo.InvariantCulture, "stage {0}: line {1}: {2}", name, line + 1, what));
}
