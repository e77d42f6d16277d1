using System.CommandLine;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using SolvaneMerge.Unblock;

// Writes the block puzzle's levels (content/unblock/unblock_level_ID.bytes) and their table rows
// (content/tables/MGUnblockLevelConfig.json), or, with --check, compares the shipped files with what it makes now
// and plays every shipped level to its win; fails on a difference, a level that cannot be won, or a level that pays
// as many gems as coins or more (gems are the scarce currency: a few a level, coins by the hundred).
var checkOption = new Option<bool>("--check") { Description = "Compare the shipped files with what the tool makes now and fail on a difference; write nothing" };
var command = new RootCommand("Writes the block puzzle's levels and their table rows, or checks the shipped ones.") { checkOption };
var parsedArgs = command.Parse(args);
if (Solvane.Tools.ToolCommandLine.Answered(parsedArgs, "Solvane.UnblockLevels [--check]") is { } answered) return answered;
bool check = parsedArgs.GetValue(checkOption);
string root = FindRepoRoot();
var currencies = Currencies.Read(Path.Combine(root, "content", "tables", "ObjCoinConfig.json"));
var made = Levels.Make(currencies);
int problems = 0;
foreach (var level in made)
{
    var why = currencies.CheckPay(level.Rewards);
    if (why != null) { problems++; Console.Error.WriteLine($"level {level.Id}: {why}"); }
}
void Put(string relative, byte[] bytes)
{
    var path = Path.Combine(root, relative);
    if (check)
    {
        if (!File.Exists(path) || !File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
        {
            problems++;
            Console.Error.WriteLine($"{path}: differs from what the level tool makes; run it again");
        }
        return;
    }
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    File.WriteAllBytes(path, bytes);
    Console.WriteLine($"{path}: {bytes.Length} bytes");
}
var table = new JsonObject();
var map = new JsonObject();
foreach (var level in made)
{
    Put(Path.Combine("content", "unblock", UnblockLevelFile.FileName(level.Id)), level.File);
    var row = new JsonObject { ["id"] = level.Id, ["pretask"] = level.Pretask, ["rewards"] = new JsonArray(level.Rewards.Select(r => (JsonNode)r).ToArray()) };
    map[level.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)] = row;
}
table["MGUnblockLevelConfigMap"] = map;
Put(Path.Combine("content", "tables", "MGUnblockLevelConfig.json"),
    Encoding.UTF8.GetBytes(table.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n"));
foreach (var file in Directory.Exists(Path.Combine(root, "content", "unblock")) ? Directory.GetFiles(Path.Combine(root, "content", "unblock")) : [])
{
    var why = Levels.Solve(File.ReadAllBytes(file));
    if (why != null) { problems++; Console.Error.WriteLine($"{file}: {why}"); }
}
return problems == 0 ? 0 : 1;

static string FindRepoRoot()
{
    for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "SolvaneMerge.sln"))) return d.FullName;
    throw new DirectoryNotFoundException("run from inside the repository");
}

sealed record MadeLevel(int Id, int Pretask, string[] Rewards, byte[] File);

/// <summary>The ids of the gem and the coin, read from the currency table by their types, and the rule on their pay.</summary>
sealed record Currencies(int GemId, int CoinId)
{
    public static Currencies Read(string path)
    {
        var rows = JsonNode.Parse(File.ReadAllText(path))!["ObjCoinConfigMap"]!.AsObject();
        int IdOf(string type) => rows.Select(r => r.Value!).FirstOrDefault(r => (string?)r["type"] == type)?["id"]?.GetValue<int>()
            ?? throw new InvalidDataException($"{path}: no currency of type {type}");
        return new Currencies(IdOf("Gem"), IdOf("MergeCoin"));
    }

    public string Gems(int count) => $"{GemId}:{count}";
    public string Coins(int count) => $"{CoinId}:{count}";

    /// <summary>Null when the rewards pay fewer gems than coins; otherwise what is wrong.</summary>
    public string? CheckPay(IEnumerable<string> rewards)
    {
        int gems = 0, coins = 0;
        foreach (var r in rewards)
        {
            var parts = r.Split(':');
            if (parts.Length != 2 || !int.TryParse(parts[0], out var id) || !int.TryParse(parts[1], out var count))
                return $"reward \"{r}\" is not id:count";
            if (id == GemId) gems += count;
            else if (id == CoinId) coins += count;
        }
        return gems > 0 && gems >= coins ? $"pays {gems} gems and only {coins} coins; gems are paid a few at a time" : null;
    }
}

static class Levels
{
    /// <summary>
    /// The shipped levels. The first is the guided one: three blocks at the guide's cells. The others are filled at
    /// random (a fixed seed per level) so that each block, placed in turn, has a free way out past the blocks placed
    /// before it: taking them out last-placed first always wins.
    /// </summary>
    public static List<MadeLevel> Make(Currencies pay)
    {
        var guide = new Cell3(3, 2, 3);
        var first = new[] { new Cell3(2, 1, 0), new Cell3(2, 1, 1), new Cell3(2, 1, 2) }
            .Select(c => new PackedBlock(c, Cell3.One, ArrowDir.X_Plus)).ToList();
        return
        [
            Level(1001, 0, [], guide, first),
            Level(1002, 0, [pay.Coins(200)], new Cell3(3, 3, 3), Fill(new Cell3(3, 3, 3), 1002, 0.75)),
            Level(1003, 0, [pay.Coins(300), pay.Gems(10)], new Cell3(4, 3, 4), Fill(new Cell3(4, 3, 4), 1003, 0.7)),
            Level(1004, 101, [pay.Coins(500), pay.Gems(20)], new Cell3(4, 4, 4), Fill(new Cell3(4, 4, 4), 1004, 0.7)),
            Level(1005, 201, [pay.Coins(800), pay.Gems(30)], new Cell3(5, 4, 5), Fill(new Cell3(5, 4, 5), 1005, 0.65)),
        ];
    }

    static MadeLevel Level(int id, int pretask, string[] rewards, Cell3 size, List<PackedBlock> blocks)
    {
        var packed = blocks.Select(b => UnblockLevelFile.Pack(b.Pos, b.Size, b.Dir)).Order().ToList();
        return new MadeLevel(id, pretask, rewards, UnblockLevelFile.Write(size, packed));
    }

    static List<PackedBlock> Fill(Cell3 size, int seed, double density)
    {
        var rng = new Random(seed);
        var taken = new int[size.X, size.Y, size.Z];
        var placed = new List<PackedBlock>();
        var cells = new List<Cell3>();
        for (var x = 0; x < size.X; x++) for (var y = 0; y < size.Y; y++) for (var z = 0; z < size.Z; z++) cells.Add(new Cell3(x, y, z));
        foreach (var c in cells.OrderBy(_ => rng.Next()))
        {
            if (taken[c.X, c.Y, c.Z] != 0 || rng.NextDouble() > density) continue;
            // Now and then a block two cells long, along a random axis, when the second cell is free.
            var ext = Cell3.One;
            if (rng.NextDouble() < 0.3)
            {
                var axis = rng.Next(3);
                var second = c.With(axis, c[axis] + 1);
                if (second[axis] < size[axis] && taken[second.X, second.Y, second.Z] == 0) ext = ext.With(axis, 2);
            }
            var dirs = Enumerable.Range(0, 6).Select(d => (ArrowDir)d).OrderBy(_ => rng.Next()).ToList();
            foreach (var d in dirs)
            {
                if (!FreeWayOut(taken, size, c, ext, d)) continue;
                placed.Add(new PackedBlock(c, ext, d));
                for (var x = 0; x < ext.X; x++) for (var y = 0; y < ext.Y; y++) for (var z = 0; z < ext.Z; z++) taken[c.X + x, c.Y + y, c.Z + z] = placed.Count;
                break;
            }
        }
        return placed;
    }

    static bool FreeWayOut(int[,,] taken, Cell3 size, Cell3 pos, Cell3 ext, ArrowDir d)
    {
        for (var x = 0; x < ext.X; x++) for (var y = 0; y < ext.Y; y++) for (var z = 0; z < ext.Z; z++)
        {
            var c = pos + new Cell3(x, y, z);
            if (taken[c.X, c.Y, c.Z] != 0) return false;
            for (c = c.Step(d); c.X >= 0 && c.Y >= 0 && c.Z >= 0 && c.X < size.X && c.Y < size.Y && c.Z < size.Z; c = c.Step(d))
                if (taken[c.X, c.Y, c.Z] != 0) return false;
        }
        return true;
    }

    /// <summary>Plays a level file on the board to its win, tapping free blocks along their arrows; null when it was won.</summary>
    public static string? Solve(byte[] file)
    {
        UnblockLevel level;
        try { level = UnblockLevelFile.Read(file); }
        catch (UnblockLevelFormatException e) { return e.Message; }
        var board = new PuzzleBoard();
        board.Load(level);
        float clock = 0;
        for (var step = 0; step < 20000 && !board.IsWin(); step++)
        {
            if (step % 10 == 0)
                board.ForEachBlock(b =>
                {
                    if (b.IsMoving) return;
                    // A ray from outside, back along the arrow onto the block's first cell: it meets this block first only when its way out is free.
                    var sign = b.dir.Sign();
                    var axisVec = b.dir.Axis() switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ } * sign;
                    var centre = new Vector3(b.pos.X + 0.5f, b.pos.Y + 0.5f, b.pos.Z + 0.5f);
                    board.OnClick(centre + axisVec * 500, -axisVec);
                });
            clock += 1 / 60f;
            board.Update(1 / 60f, clock);
        }
        return board.IsWin() ? null : $"cannot be won: {board.BlockCount} blocks stay";
    }
}
