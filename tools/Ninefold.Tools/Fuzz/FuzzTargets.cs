/*
 * Makes damaged inputs for five readers of outside data and checks what each reader does with
 * them. FuzzCommand gets a target by name from FuzzTargets.Create, then for each input calls
 * Generate, which turns the run's Random into bytes, and Run, which feeds those bytes to the
 * reader. Run returns null when nothing is wrong and a text for a wrong result, and lets
 * unexpected exceptions escape so that FuzzCommand can count them. The text inputs share Mutate,
 * the store also uses MutateBytes, and the table target borrows damaged rows from DamagedLanes.
 * The table and board targets work on the static ConfigManager, so inputs must run one at a time.
 */
using System.Globalization;
using System.Text;
using Ninefold.Engine.Storage;
using Ninefold.Game.Config;
using Ninefold.Game.Core;
using static Ninefold.Tools.Level.LevelCodes;

namespace Ninefold.Tools.Fuzz;

/// <summary>One reader under the fuzzer: how its inputs are made and what running one must never do.</summary>
internal abstract class FuzzTarget(string name)
{
    /// <summary>
    /// Keys the statistics in FuzzCommand and starts the file name of a saved input, so it must be
    /// unique within a run and usable in a file name.
    /// </summary>
    public string Name { get; } = name;

    /// <summary>
    /// Draws all its chances from the given random, which the targets of a run share, so the same
    /// seed and target list repeat the same inputs. It must not throw: FuzzCommand calls it outside
    /// the catch that records findings, so an exception here ends the run.
    /// </summary>
    public abstract byte[] Generate(Random random);

    /// <summary>Runs one input; an exception is a finding, and so is a returned text (a wrong result).</summary>
    public abstract string? Run(byte[] input);
}

/// <summary>The four targets and the damage they share.</summary>
internal static class FuzzTargets
{
    /// <summary>Text a damaged input is most likely to hold: the format's own delimiters, numbers at the edges, odd characters.</summary>
    private static readonly string[] Tokens =
    [
        "\"", "\"\"", ",", ",,,,", ";", ";;", "\r\n", "\n", "\r", "-", "-1", "0", "200", "302", "303", "405", "448",
        "99999999999", "-2147483649", "2147483647", "1e999", "NaN", "-0", "+7", " ", "\t", "\0", "\uFEFF", "é", "层", "💥",
        "{", "}", "},{", " = ", "{{", "}}", "null", "true", "[]", "{}", "\"\\u0000\"", "\\", "\"\\uD800\"",
    ];

    /// <summary>
    /// The work folder is the run's temporary one, deleted at the end. Settings and store each get
    /// a subfolder, which matters because the store target deletes the files in its folder before
    /// each input. The names must match the lists in FuzzCommand, which check the --target option.
    /// </summary>
    public static FuzzTarget Create(string name, string work) => name switch
    {
        "table" => new TableTarget(),
        "record" => new RecordTarget(),
        "settings" => new SettingsTarget(Path.Combine(work, "settings")),
        "store" => new StoreTarget(Path.Combine(work, "store")),
        "board" => new BoardTarget(),
        _ => throw new ArgumentException($"no fuzz target '{name}'", nameof(name)),
    };

    /// <summary>One to eight edits of a text: characters replaced, spans cut, copied or cut off, tokens and lines moved.</summary>
    public static string Mutate(string text, Random random)
    {
        var s = new StringBuilder(text);
        var edits = 1 + random.Next(8);
        for (var e = 0; e < edits; e++)
        {
            // An empty text gives position 0. The guards below then send the cases that need a
            // character to the default case, which leaves an empty text alone, so only the plain
            // token insert can fill it again.
            var at = s.Length == 0 ? 0 : random.Next(s.Length);
            switch (random.Next(7))
            {
                case 0 when s.Length > 0:
                    s.Remove(at, 1).Insert(at, Tokens[random.Next(Tokens.Length)]);
                    break;
                case 1:
                    s.Insert(at, Tokens[random.Next(Tokens.Length)]);
                    break;
                case 2 when s.Length > 0:
                    // The cut is clipped to the end of the text: at position 90 of 100 characters,
                    // a drawn length of 40 removes 10.
                    s.Remove(at, Math.Min(s.Length - at, 1 + random.Next(64)));
                    break;
                case 3 when s.Length > 0:
                    {
                        // The span is copied out before the insert, so it may land inside its own
                        // source. The + 1 in the insert position also allows appending at the very
                        // end.
                        var length = Math.Min(s.Length - at, 1 + random.Next(256));
                        var span = s.ToString(at, length);
                        s.Insert(random.Next(s.Length + 1), span);
                        break;
                    }

                case 4 when s.Length > 0:
                    // Drops everything from this position on. Position 0 leaves an empty text,
                    // which the readers must cope with too.
                    s.Length = at;
                    break;
                case 5:
                    {
                        var lines = s.ToString().Split("\r\n").ToList();
                        if (lines.Count > 1)
                        {
                            var a = random.Next(lines.Count);
                            var b = random.Next(lines.Count);
                            (lines[a], lines[b]) = (lines[b], lines[a]);
                            // One swap in four also changes the line ends to a bare \n. After that
                            // the split above finds a single line, so further swaps do nothing
                            // until another edit puts a \r\n back.
                            s.Clear().Append(string.Join(random.Next(4) == 0 ? "\n" : "\r\n", lines));
                        }

                        break;
                    }

                default:
                    if (s.Length > 0)
                    {
                        // The upper bound is exclusive, so the new character is printable ASCII,
                        // 0x20 to 0x7E.
                        s[at] = (char)random.Next(0x20, 0x7f);
                    }

                    break;
            }
        }

        // Edits count UTF-16 units and can cut a surrogate pair in half. The callers encode the
        // result with Encoding.UTF8, which writes a replacement character for a lone half, so
        // malformed bytes have to come from MutateBytes instead.
        return s.ToString();
    }

    /// <summary>Byte edits for the inputs read as bytes (the store): flips, cuts, a byte-order mark, invalid UTF-8.</summary>
    public static byte[] MutateBytes(byte[] bytes, Random random)
    {
        // Works on a copy, because the store target passes its shared static seed.
        var b = new List<byte>(bytes);
        var edits = 1 + random.Next(6);
        // Stops early once the bytes are gone, since random.Next(0) would give index 0 into an
        // empty list.
        for (var e = 0; e < edits && b.Count > 0; e++)
        {
            var at = random.Next(b.Count);
            switch (random.Next(5))
            {
                case 0:
                    // Flips exactly one bit of one byte.
                    b[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    b.InsertRange(at, new byte[][] { [0xEF, 0xBB, 0xBF], [0xC3], [0xFF, 0xFE], [0xED, 0xA0, 0x80], [0] }[random.Next(5)]);
                    break;
                case 2:
                    b.RemoveRange(at, Math.Min(b.Count - at, 1 + random.Next(32)));
                    break;
                case 3:
                    b.InsertRange(0, [0xEF, 0xBB, 0xBF]);
                    break;
                default:
                    // Cuts off the tail. At position 0 this empties the list and ends the loop.
                    b.RemoveRange(at, b.Count - at);
                    break;
            }
        }

        return [.. b];
    }

    private sealed class TableTarget : FuzzTarget
    {
        /// <summary>
        /// Initialised before the constructor body runs, so the constructor can already split it
        /// into lines.
        /// </summary>
        private readonly string shipped = File.ReadAllText(Level.LevelTable.DefaultPath);
        private readonly string[] lines;

        public TableTarget()
            : base("table") => lines = shipped.Split("\r\n");

        public override byte[] Generate(Random random)
        {
            string text;
            switch (random.Next(20))
            {
                case 0:
                    {
                        // One very long line of quoted cells (up to a megabyte): the splitter must stay linear.
                        var count = 1 + random.Next(200_000);
                        // Each repeat is five characters, so the largest count, 200,000, gives a
                        // line of 1,000,000. Half of these inputs end the line with a comma, which
                        // leaves a last empty cell to handle.
                        text = lines[0] + "\r\n" + lines[1] + "\r\n" + string.Concat(Enumerable.Repeat("\"ab\"x", count)) + (random.Next(2) == 0 ? "," : string.Empty) + "\r\n";
                        break;
                    }

                // Three inputs in twenty take this path. The row index skips the two header lines
                // and the last split element, which is empty when the table ends in a line break:
                // with 10 elements, Next(7) gives rows 2 to 8. The seed for the damage is itself
                // drawn from the run's random, so it repeats too.
                case 1:
                case 2:
                case 3:
                    // Lanes damaged the ways the soak plays them.
                    text = DamagedLanes.Table(string.Join("\r\n", lines.Take(2).Append(lines[2 + random.Next(lines.Length - 3)])) + "\r\n", random.Next(), 1);
                    break;
                default:
                    {
                        // A few rows of the shipped table, edited.
                        var rows = 1 + random.Next(4);
                        // Max keeps the bound positive when the table has hardly more rows than
                        // were asked for; Next throws on a negative one.
                        var start = 2 + random.Next(Math.Max(1, lines.Length - 2 - rows));
                        var part = string.Join("\r\n", lines.Take(2).Concat(lines.Skip(start).Take(rows)));
                        // The two header lines are part of the edited text, so they get damaged as
                        // well as the rows.
                        text = Mutate(part, random);
                        break;
                    }
            }

            return Encoding.UTF8.GetBytes(text);
        }

        public override string? Run(byte[] input)
        {
            var text = FuzzCommand.Text(input);
            // Levels left by an earlier input must not be checked as if they came from this one.
            // The reset at the end is not enough, because a wrong result or an exception leaves
            // before reaching it.
            ConfigManager.ResetForTests();
            ConfigManager.ResolveLevelConfig(text, "fuzz");
            foreach (var id in ConfigManager.GetLevelID())
            {
                // A damaged id that is no number, or has no level behind it, is an acceptable
                // outcome and not a finding.
                if (!int.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number) || ConfigManager.GetLevelConfigByID(number) is not { } level)
                {
                    continue;
                }

                // The problems found are ignored, as damaged lanes are expected to have some; the
                // check only has to finish without throwing.
                _ = LaneCheck.Problems(level);
                foreach (var type in Enum.GetValues<DetailType>())
                {
                    if (level.GetDetail(type).Count != 81)
                    {
                        return $"level {id}: detail {type} does not have 81 values";
                    }
                }

                // A level may have lost its scores, so 0 stands in for the first one.
                _ = level.GetStar(level.scores.Count > 0 ? level.scores[0] : 0);
                _ = level.GetProgress(1000);
            }

            _ = ConfigManager.ParseTable(text);
            ConfigManager.ResetForTests();
            return null;
        }
    }

    /// <summary>
    /// Shipped levels with cell codes replaced by others of any slot (and some no slot knows), laid out on
    /// the real board and played for a few taps; lanes the game would refuse are laid out regardless. Slow
    /// (a layout and its settles per input), so it runs only when asked for.
    /// </summary>
    private sealed class BoardTarget : FuzzTarget
    {
        /// <summary>
        /// The outer index is the slot within a cell, so the order must follow the cell layout:
        /// index 4, for example, is the arrow slot that DamagedLanes also writes. There must be no
        /// more entries than LevelConfig.CellValues, or the edits in Generate run off the cell's
        /// array. For a slot that lists just 0, an edit can only clear it.
        /// </summary>
        private static readonly int[][] Codes =
        [
            // Each slot's codes (Level.LevelCodes), then some no slot knows.
            [RandomCube, 0, 1, 2, 3, 4, 5, 6, Rocket0, Rocket1, Bomb0, Collect2, Collect1, Dianhua, 999, -7],
            [None, Box, Stone, Ice, Gold, Key, Ball, ColourBox, GoldCup, Empty, 1, 9999],
            [0, 1, 2, 3, 5, 10, 11, -1, 100],
            [0, 1, 2],
            [-1, 0, 1, 2, 3, 4, 7],
            [0, 1, 2],
            [0], [0],
            [0, Exit, Spawner, 5],
            [0], [0],
            [0, Hole, Bubble, 7],
            [0], [0],
        ];

        /// <summary>Goal ids a damaged row may ask for: two colours, then the goals of the obstacles and collectables.</summary>
        private static readonly int[] GoalIds = [0, 3, Bubble, Box, Collect2, Ice, Collect1, Dianhua, Gold, Key, Ball, ColourBox, GoldCup];

        private readonly string[] lines = File.ReadAllText(Level.LevelTable.DefaultPath).Split("\r\n");
        /// <summary>
        /// Started by the first Run and kept for later inputs; null again after an exception.
        /// </summary>
        private Replay.PlaySession? session;

        public BoardTarget()
            : base("board")
        {
        }

        public override byte[] Generate(Random random)
        {
            var row = CommonFunction.ResolveCSV(lines[2 + random.Next(lines.Length - 3)]);
            var cells = new int[81][];
            for (var r = 0; r < 9; r++)
            {
                // Relies on the shipped row holding nine full cells separated by commas, since
                // GetRange throws on a shorter list.
                var values = CommonFunction.SplitFromList(row[7 + r], ",");
                for (var c = 0; c < 9; c++)
                {
                    cells[(r * 9) + c] = values.GetRange(c * LevelConfig.CellValues, LevelConfig.CellValues).ToArray();
                }
            }

            var edits = 1 + random.Next(12);
            for (var e = 0; e < edits; e++)
            {
                var slot = random.Next(Codes.Length);
                // Slot and code are drawn together, so a code always comes from its own slot's
                // list, though it may be one that the slot does not know.
                cells[random.Next(81)][slot] = Codes[slot][random.Next(Codes[slot].Length)];
            }

            for (var r = 0; r < 9; r++)
            {
                row[7 + r] = string.Join(",", Enumerable.Range(0, 9).SelectMany(c => cells[(r * 9) + c]));
            }

            if (random.Next(4) == 0)
            {
                row[5] = string.Join(";", Enumerable.Range(0, 1 + random.Next(3)).Select(_ => GoalIds[random.Next(GoalIds.Length)]));
                // One count from 1 to 39 for each goal id, so both lists keep the same length: ids
                // "3;0" might get counts "12;7". The same id can be drawn twice.
                row[6] = string.Join(";", row[5].Split(';').Select(_ => random.Next(1, 40)));
            }

            // The row is renumbered to 1 because Run enters level 1, whichever shipped row it came
            // from.
            return Encoding.UTF8.GetBytes(lines[0] + "\r\n" + lines[1] + "\r\n" + DamagedLanes.Line(1, row) + "\r\n");
        }

        public override string? Run(byte[] input)
        {
            // The slice removes the fixed tail of the table path by length to get the folder above
            // it, so DefaultPath must end in exactly that text.
            session ??= Replay.PlaySession.Start(1, seed: 5, Level.LevelTable.DefaultPath[..^"/TextAsset/LevelConfig.csv".Length]);
            try
            {
                ConfigManager.ResolveLevelConfig(FuzzCommand.Text(input), "fuzz");
                // Each input reuses level id 1, so the configs held from before are dropped after
                // the new text is parsed and before the level is entered.
                ConfigManager.Instance.m_dicLevelConfig.Clear();
                Ninefold.Game.Rules.GameBegin.AllowFaultyLanes = true;
                // With faulty lanes allowed, bad lanes are no reason to refuse the level, so a
                // refusal counts as a wrong result.
                if (!Ninefold.Game.Rules.GameBegin.EntryLevel(1))
                {
                    return "a level was refused with the lane check off";
                }

                session.Host.RunFrames(2);
                // Seeding from the input's length makes the tap choices depend on the input alone
                // and not on the run's seed.
                var random = new Random(input.Length);
                for (var t = 0; t < 3 && !session.Board.isGameStop; t++)
                {
                    // Candidates are groups of two or more that are not all null. Sorting their
                    // indexes keeps the seeded pick independent of the dictionary's order.
                    var legal = session.Board.m_DicItemToList.Where(p => p.Value.Count >= 2 && !p.Key.IsAllNull).Select(p => p.Key.Index).Order().ToList();
                    if (legal.Count == 0)
                    {
                        // A board without a legal tap is a normal end for a damaged level, not a
                        // finding.
                        break;
                    }

                    if (!session.Tap(legal[random.Next(legal.Count)]).Settled)
                    {
                        return "the board stopped taking taps";
                    }
                }

                return null;
            }
            catch
            {
                // The scene may be half-way through a frame: the next input starts a fresh one.
                Replay.PlaySession.End();
                // Clearing the field makes the next Run start a session again; the rethrow lets
                // FuzzCommand record the exception.
                session = null;
                throw;
            }
        }
    }

    private sealed class RecordTarget() : FuzzTarget("record")
    {
        private const string Alphabet = "ab01{}=, \r\n层é;/.-";

        public override byte[] Generate(Random random)
        {
            var length = random.Next(120);
            var chars = new char[length];
            for (var i = 0; i < length; i++)
            {
                chars[i] = Alphabet[random.Next(Alphabet.Length)];
            }

            var text = random.Next(3) == 0 ? "{{" + new string(chars) + "}}" : new string(chars);
            // Replaces the random text one time in four. Overall about half the inputs are bare
            // random text, a quarter are wrapped in braces and a quarter are an edited real
            // record.
            if (random.Next(4) == 0)
            {
                text = Mutate("{{type = Audio},{id = 冰块消除},{path = /Audio/冰块消除.wav},{size = 44144}}", random);
            }

            return Encoding.UTF8.GetBytes(text);
        }

        public override string? Run(byte[] input)
        {
            var text = FuzzCommand.Text(input);

            // Any line reads without throwing.
            _ = CommonFunction.StringToDictionary(text);

            // Pieces of the input as keys and values: whatever the writer accepts reads back the same.
            var pieces = text.Split(',', '\r');
            var pairs = new List<KeyValuePair<string, string>>();
            var keys = new HashSet<string>(StringComparer.Ordinal);
            for (var i = 0; i + 1 < pieces.Length && pairs.Count < 6; i += 2)
            {
                // Both texts must be writable before the key is claimed, and a repeated key is
                // skipped, since a dictionary would merge the two and upset the count check below.
                // For "a,1,a,2,b" this gives the one pair a = 1: the second a is a repeat and b
                // has no partner.
                if (CommonFunction.RecordTextProblem(pieces[i]) is null && CommonFunction.RecordTextProblem(pieces[i + 1]) is null && keys.Add(pieces[i]))
                {
                    pairs.Add(new(pieces[i], pieces[i + 1]));
                }
            }

            if (pairs.Count == 0)
            {
                return null;
            }

            var line = CommonFunction.DictionaryToString(pairs);
            var back = CommonFunction.StringToDictionary(line);
            foreach (var (key, value) in pairs)
            {
                if (!back.TryGetValue(key, out var read) || read != value)
                {
                    return $"key '{key}' with value '{value}' did not read back from \"{line}\"";
                }
            }

            // The loop above catches lost or changed pairs; the count catches extra ones, such as
            // a value that was read back as two records.
            return back.Count == pairs.Count ? null : $"\"{line}\" read back {back.Count} pairs, {pairs.Count} were written";
        }
    }

    private sealed class SettingsTarget : FuzzTarget
    {
        private const string Seed = """
            { "isDebugModle": true, "tapMode": "换炸弹", "level": 3, "testConfig": false, "unlimitedClear": false,
              "attributionDevKey": "abcdefghijklmnopqrstuv", "crashReporterAppId": "0123456789", "analyticsChannel": "desktop" }
            """;

        private readonly string folder;

        public SettingsTarget(string folder)
            : base("settings")
        {
            this.folder = folder;
            Directory.CreateDirectory(folder);
        }

        public override byte[] Generate(Random random) => Encoding.UTF8.GetBytes(Mutate(Seed, random));

        public override string? Run(byte[] input)
        {
            var path = Path.Combine(folder, "settings.json");
            // Overwrites the previous input, so one file serves the whole run.
            File.WriteAllBytes(path, input);
            try
            {
                // The settings read are not compared with anything, so the only findings here are
                // exceptions other than the expected FormatException.
                _ = AppSettings.FromFile(path);
            }
            catch (FormatException e) when (e.Message.Contains(path, StringComparison.Ordinal) || e.Message.Contains("tap mode", StringComparison.Ordinal))
            {
                // The one way a bad settings file may fail: a message naming it.
            }

            return null;
        }
    }

    private sealed class StoreTarget : FuzzTarget
    {
        /// <summary>
        /// Holds one value of each kind, int, float and text, with non-ASCII characters in the text
        /// so that byte edits can break a multi-byte sequence.
        /// </summary>
        private static readonly byte[] Seed = Encoding.UTF8.GetBytes("""
            {
              "format": "ninefold-store",
              "version": 1,
              "values": {
                "stars1": { "int": 3 },
                "volume": { "float": 0.5 },
                "name": { "text": "最新资源 ✪" }
              }
            }
            """);

        private readonly string folder;

        public StoreTarget(string folder)
            : base("store")
        {
            this.folder = folder;
            Directory.CreateDirectory(folder);
        }

        /// <summary>
        /// One input in three is edited as text, which tends to hit the JSON structure; the rest
        /// are edited as bytes, which can also break the encoding.
        /// </summary>
        public override byte[] Generate(Random random) => random.Next(3) == 0
            ? Encoding.UTF8.GetBytes(Mutate(Encoding.UTF8.GetString(Seed), random))
            : MutateBytes(Seed, random);

        public override string? Run(byte[] input)
        {
            // Files left from the last input, including any the store set aside, must not affect
            // this one.
            foreach (var file in Directory.EnumerateFiles(folder))
            {
                File.Delete(file);
            }

            var path = Path.Combine(folder, "store.json");
            File.WriteAllBytes(path, input);

            // Looking never moves or changes the file.
            var look = FileKeyValueStore.OpenReadOnly(path);
            // ToList forces the lazy Select to run, so each value really is converted before the
            // file is compared.
            _ = look.Snapshot.Select(p => p.Value.AsString()).ToList();
            if (!File.Exists(path) || !File.ReadAllBytes(path).AsSpan().SequenceEqual(input))
            {
                return "the read-only store moved or changed its file";
            }

            // The game's store reads it or sets it aside, and saves afterwards either way.
            var store = new FileKeyValueStore(path);
            foreach (var (key, _) in store.Snapshot)
            {
                // Each key is read as all three kinds whatever it holds, so a mismatched kind must
                // not throw.
                _ = store.GetInt(key);
                _ = store.GetFloat(key);
                _ = store.GetString(key);
            }

            // No save call follows: the set itself is expected to write the file, which is why a
            // second store is opened from disk to check it.
            store.SetInt("fuzz", 7);
            var again = FileKeyValueStore.OpenReadOnly(path);
            if (again.GetInt("fuzz") != 7 || again.LoadError is not null)
            {
                return "a set after loading this file did not reach the disk";
            }

            // This snapshot is taken after the set, so it covers the values that survived loading
            // as well as the new key. Values are compared through their text form.
            foreach (var (key, value) in store.Snapshot)
            {
                if (!again.Snapshot.TryGetValue(key, out var saved) || saved.AsString() != value.AsString())
                {
                    return $"key '{key}' was not saved as it was read";
                }
            }

            return null;
        }
    }
}
