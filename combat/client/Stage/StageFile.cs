using System.Globalization;
using System.Numerics;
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
    AuraTrap = 9,
    TriggerPlate = 10,
    Turret = 11,
}

/// <summary>One authored booster crate of a stage.</summary>
public sealed class StageCrateDef
{
    public int Id;

    /// <summary>The header line that set it up (from 1), 0 when none did.</summary>
    public int Line;
    public int Row;
    public int Column;
    public List<Rarity> PreferredRarities = new();
    public List<Booster> ExplicitBoosters = new();

    /// <summary>The card (0..2) the tutorial points at when the crate's choice opens; -1 for none.</summary>
    public int TutorialForceSelectBooster = -1;
}

/// <summary>A lit floor plate that hurts the soldier standing within its radius.</summary>
public sealed class StageAuraDef
{
    public int Row;
    public int Column;
    public int Line;
    public float Radius = 1f;
}

/// <summary>A floor plate that fires its turrets when the soldier steps on it.</summary>
public sealed class StagePlateDef
{
    public int Row;
    public int Column;
    public int Line;
    public float TriggerDistance = 0.5f;
    public float Cooldown = 1f;

    /// <summary>Ids of the turrets it fires, in order.</summary>
    public readonly List<int> Turrets = new();
}

/// <summary>A turret on a pedestal: fires one shot along its yaw each time a plate triggers it, at most once per cooldown.</summary>
public sealed class StageTurretDef
{
    public int Id;
    public int Row;
    public int Column;
    public int Line;

    /// <summary>Degrees about the up axis; 0 faces the far end (+z), 90 faces +x.</summary>
    public float Yaw;
    public float Speed = 10f;
    public float Cooldown = 1f;

    /// <summary>Where the shot starts, relative to the turret's cell centre (x, z); none: the turret itself.</summary>
    public Vector2? Origin;
}

/// <summary>A hint text standing in the stage at (x, z), fading as the soldier walks up to it.</summary>
public sealed class StageHintDef
{
    public int Line;
    public Vector2 Position;
    public string Text = "";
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
///   video: moving.qmclip                                (a clip played over the stage)
///   crate: rarities=rare,epic boosters=heal,shield     (one line per crate cell, in grid order)
///   crate: boosters=heal,shield,evade force=1          (force: the card 0..2 the tutorial points at)
///   aura: radius=1.2                                    (one line per aura cell, in grid order)
///   turret: id=1 yaw=180 speed=10 cooldown=3 origin=0,-0.6   (one line per turret cell)
///   plate: distance=0.5 cooldown=1 turrets=1,2          (one line per plate cell: the turrets it fires)
///   intro: Somewhere below the city.                    (the stage's intro, one line of text each, in order)
///   hint: 0 4 Walk to the door                          (a hint text at x, z)
///   grid:
///   #####D#####
///   #..m...r..#
/// </code>
/// Cells: '#' wall, '.' floor, 'o' low obstacle, '~' lake, 'D' exit door, 'P' player spawn,
/// 'F' first player spawn, 'c' booster crate, 'a' aura trap, 'p' trigger plate, 't' turret (a pedestal,
/// not walkable), spawns 's' (medium, medium), 'm' (melee high, ranged low),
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

    /// <summary>The clip ("video: &lt;file&gt;" under content/video) played over the stage once it is loaded; empty for none.</summary>
    public string Video = "";
    public StageCell[,] Cells = new StageCell[0, 0];

    /// <summary>The file's line (from 1) of each grid row, and of the line "grid:".</summary>
    public int[] RowLines = Array.Empty<int>();
    public int GridLine;
    public readonly List<StageCrateDef> Crates = new();
    public readonly List<StageSpawnDef> Spawns = new();
    public readonly List<StageAuraDef> Auras = new();
    public readonly List<StagePlateDef> Plates = new();
    public readonly List<StageTurretDef> Turrets = new();

    /// <summary>The intro shown line by line when the stage opens; none for most stages.</summary>
    public readonly List<string> IntroLines = new();
    public readonly List<StageHintDef> Hints = new();

    public int Rows => Cells.GetLength(0);

    public int Columns => Cells.GetLength(1);

    /// <summary>World x of a column's centre.</summary>
    public float CellX(int column) => column - Columns / 2f + 0.5f;

    /// <summary>World z of a row's centre.</summary>
    public float CellZ(int row) => Rows / 2f - row - 0.5f;

    public static bool IsWalkable(StageCell cell) => cell is not (StageCell.Wall or StageCell.LowObstacle or StageCell.Lake or StageCell.Turret);

    /// <summary>Parses a stage; throws <see cref="FormatException"/> with the line at fault.</summary>
    public static StageFile Parse(string name, string text)
    {
        var stage = new StageFile { Name = name };
        var crateLines = new List<(int Line, string Text)>();
        var trapLines = new Dictionary<string, List<(int Line, string Text)>>(StringComparer.Ordinal)
        {
            ["aura"] = new(),
            ["plate"] = new(),
            ["turret"] = new(),
        };
        var gridRows = new List<string>();
        var rowLines = new List<int>();
        bool inGrid = false;
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string raw = lines[i];
            if (inGrid)
            {
                string row = raw.TrimEnd();
                if (row.Length > 0)
                {
                    gridRows.Add(row);
                    rowLines.Add(i + 1);
                }
                continue;
            }
            string line = StripComment(raw).Trim();
            if (line.Length == 0)
                continue;
            if (line == "grid:")
            {
                inGrid = true;
                stage.GridLine = i + 1;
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
                case "video":
                    stage.Video = value;
                    break;
                case "crate":
                    crateLines.Add((i, value));
                    break;
                case "aura" or "plate" or "turret":
                    trapLines[key].Add((i, value));
                    break;
                case "intro":
                    if (value.Length == 0)
                        throw Fault(name, i, "an intro line needs its text");
                    stage.IntroLines.Add(value);
                    break;
                case "hint":
                    stage.Hints.Add(ReadHint(name, i, value));
                    break;
                default:
                    throw Fault(name, i, "unknown key '" + key + "'");
            }
        }
        if (gridRows.Count == 0)
            throw new StageFormatException(name, Math.Max(stage.GridLine, 1), "no grid");
        stage.RowLines = rowLines.ToArray();
        stage.ReadGrid(gridRows);
        stage.ReadCrates(crateLines);
        stage.ReadTraps(trapLines);
        stage.CheckBounds();
        return stage;
    }

    /// <summary>"x z text": where the hint stands and what it says.</summary>
    static StageHintDef ReadHint(string name, int line, string value)
    {
        var parts = value.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 3)
            throw Fault(name, line, "a hint needs x, z and its text");
        var at = Numbers(name, line, parts[0] + " " + parts[1]);
        return new StageHintDef { Line = line + 1, Position = new Vector2(at[0], at[1]), Text = parts[2].Trim() };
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
                    'a' => StageCell.AuraTrap,
                    'p' => StageCell.TriggerPlate,
                    't' => StageCell.Turret,
                    's' or 'm' or 'r' or 'l' or 'h' => StageCell.EnemySpawn,
                    _ => throw new StageFormatException(Name, RowLines[r], string.Format(CultureInfo.InvariantCulture,
                        "grid row {0} column {1}: unknown cell '{2}'", r, c, ch)),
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
                else if (cell == StageCell.AuraTrap)
                {
                    Auras.Add(new StageAuraDef { Row = r, Column = c, Line = RowLines[r] });
                }
                else if (cell == StageCell.TriggerPlate)
                {
                    Plates.Add(new StagePlateDef { Row = r, Column = c, Line = RowLines[r] });
                }
                else if (cell == StageCell.Turret)
                {
                    Turrets.Add(new StageTurretDef { Id = Turrets.Count + 1, Row = r, Column = c, Line = RowLines[r] });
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
            crate.Line = lines[i].Line + 1;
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
                        if (values.Length != 1 || !int.TryParse(values[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out crate.Id))
                            throw Fault(Name, lines[i].Line, "crate id must be one whole number");
                        break;
                    case "rarities":
                        foreach (var v in values)
                            crate.PreferredRarities.Add(EnumByName<Rarity>(v, lines[i].Line));
                        break;
                    case "boosters":
                        foreach (var v in values)
                            crate.ExplicitBoosters.Add(EnumByName<Booster>(v, lines[i].Line));
                        break;
                    case "force":
                        if (values.Length != 1 || !int.TryParse(values[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int card) || card is < -1 or > 2)
                            throw Fault(Name, lines[i].Line, "crate force must be the card 0, 1 or 2 (or -1 for none), not '" + string.Join(",", values) + "'");
                        crate.TutorialForceSelectBooster = card;
                        break;
                    default:
                        throw Fault(Name, lines[i].Line, "unknown crate setting '" + key + "'");
                }
            }
        }
    }

    void ReadTraps(Dictionary<string, List<(int Line, string Text)>> lines)
    {
        ReadSettings(lines["aura"], Auras.Count, "aura", i => Auras[i].Line = lines["aura"][i].Line + 1, (i, key, values, line) =>
        {
            if (key != "radius")
                return false;
            Auras[i].Radius = Number(values, line);
            return true;
        });
        ReadSettings(lines["turret"], Turrets.Count, "turret", i => Turrets[i].Line = lines["turret"][i].Line + 1, (i, key, values, line) =>
        {
            var t = Turrets[i];
            switch (key)
            {
                case "id": t.Id = WholeNumber(values, line); return true;
                case "yaw": t.Yaw = Number(values, line); return true;
                case "speed": t.Speed = Number(values, line); return true;
                case "cooldown": t.Cooldown = Number(values, line); return true;
                case "origin":
                    if (values.Length != 2)
                        throw Fault(Name, line, "origin needs x,z");
                    t.Origin = new Vector2(Number(values[..1], line), Number(values[1..], line));
                    return true;
                default: return false;
            }
        });
        ReadSettings(lines["plate"], Plates.Count, "plate", i => Plates[i].Line = lines["plate"][i].Line + 1, (i, key, values, line) =>
        {
            var p = Plates[i];
            switch (key)
            {
                case "distance": p.TriggerDistance = Number(values, line); return true;
                case "cooldown": p.Cooldown = Number(values, line); return true;
                case "turrets":
                    foreach (var v in values)
                        p.Turrets.Add(WholeNumber(new[] { v }, line));
                    return true;
                default: return false;
            }
        });
    }

    /// <summary>Header lines "kind: name=value ..." matched in order to the cells of that kind.</summary>
    void ReadSettings(List<(int Line, string Text)> lines, int cells, string kind, Action<int> located, Func<int, string, string[], int, bool> apply)
    {
        if (lines.Count > cells)
            throw Fault(Name, lines[cells].Line, "more " + kind + " lines than " + kind + " cells");
        for (int i = 0; i < lines.Count; i++)
        {
            located(i);
            foreach (var part in lines[i].Text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                int eq = part.IndexOf('=', StringComparison.Ordinal);
                if (eq <= 0)
                    throw Fault(Name, lines[i].Line, "expected name=value in '" + part + "'");
                var values = part[(eq + 1)..].Split(',', StringSplitOptions.RemoveEmptyEntries);
                if (!apply(i, part[..eq], values, lines[i].Line))
                    throw Fault(Name, lines[i].Line, "unknown " + kind + " setting '" + part[..eq] + "'");
            }
        }
    }

    float Number(string[] values, int line)
    {
        if (values.Length != 1 || !float.TryParse(values[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
            throw Fault(Name, line, "expected one number, not '" + string.Join(",", values) + "'");
        return v;
    }

    int WholeNumber(string[] values, int line)
    {
        if (values.Length != 1 || !int.TryParse(values[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
            throw Fault(Name, line, "expected one whole number, not '" + string.Join(",", values) + "'");
        return v;
    }

    void CheckBounds()
    {
        for (int r = 0; r < Rows; r++)
        {
            for (int c = 0; c < Columns; c++)
            {
                if (IsWalkable(Cells[r, c]) && MathF.Abs(CellX(c)) + 0.5f > MaxWalkableX + 1e-4f)
                {
                    throw new StageFormatException(Name, RowLines[r], string.Format(CultureInfo.InvariantCulture,
                        "walkable cell at grid row {0} column {1} lies outside x -6..6", r, c));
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

    /// <summary>The file's line (from 1) of a grid row.</summary>
    public int LineOfRow(int row) => row >= 0 && row < RowLines.Length ? RowLines[row] : GridLine;

    static StageFormatException Fault(string name, int line, string what) => new(name, line + 1, what);
}

/// <summary>A stage file that does not parse, with the line (from 1) at fault.</summary>
public sealed class StageFormatException : FormatException
{
    public StageFormatException(string stage, int line, string what)
        : base(string.Format(CultureInfo.InvariantCulture, "stage {0}: line {1}: {2}", stage, line, what))
    {
        Line = line;
        What = what;
    }

    public int Line { get; }

    /// <summary>The fault without the stage and line.</summary>
    public string What { get; }
}
