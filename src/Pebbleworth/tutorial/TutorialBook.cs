/*
 * Turns JSON text into round and goal components, on the footing that the text may hold mistakes.
 * LoadInto fetches the text and Build parses it, then makes the free-play round and each tutorial
 * round. The helpers add complaints to a shared list instead of stopping, so one load names many
 * faults. BuildRound works in a fixed order: fields and layout, then the goals, then the links
 * between them, then CheckCells, which reads what the earlier steps stored. Reflection matches
 * names in the text to classes and public fields, so renaming one of those means changing the text
 * too.
 */
using System.Reflection;
using System.Text.Json;
using Pebbleworth.Engine;

/// <summary>
/// The tutorial as authored data ("Database/TutorialRounds"): the rounds in play order, each with its layout,
/// flags and lesson goals, the free-play round's flags and the try-again text. The book builds the rounds as
/// components under the tutorial manager and checks each one as it loads: cells inside the board, the tiles
/// each goal acts on present in the layout, every text key in every complete language, every field and link
/// known. A round that fails is left out with its name and its faults in the log; the others play on.
/// </summary>
public static class TutorialBook
{
    public const string ResourcePath = "Database/TutorialRounds";

    /// <summary>Rows a layout may span: the board's play area.</summary>
    public const int LayoutRows = 5;

    /// <summary>What a letter of a layout row stands for: the piece, a grown grass top, the dirt hex shown.</summary>
    public readonly record struct Letter(UpgradeBase.UpgradeTypes Piece, bool Grass, bool Dirt);

    /// <summary>The letters of a layout row. '.' is no tile; 'A' is the land animal's tile (grass under it).</summary>
    public static readonly IReadOnlyDictionary<char, Letter> Letters = new Dictionary<char, Letter>
    {
        ['d'] = new(UpgradeBase.UpgradeTypes.Dirt, false, true),
        ['g'] = new(UpgradeBase.UpgradeTypes.Grass, true, true),
        ['w'] = new(UpgradeBase.UpgradeTypes.Water, false, false),
        ['t'] = new(UpgradeBase.UpgradeTypes.TreeRed, true, true),
        ['o'] = new(UpgradeBase.UpgradeTypes.Forest, true, true),
        ['h'] = new(UpgradeBase.UpgradeTypes.House, true, true),
        ['l'] = new(UpgradeBase.UpgradeTypes.Flower, true, true),
        ['r'] = new(UpgradeBase.UpgradeTypes.Rock, false, true),
        ['f'] = new(UpgradeBase.UpgradeTypes.Factory, false, true),
        ['x'] = new(UpgradeBase.UpgradeTypes.Fire, true, true),
        ['m'] = new(UpgradeBase.UpgradeTypes.Totem, false, true),
        ['A'] = new(UpgradeBase.UpgradeTypes.Totem, true, true),
        ['G'] = new(UpgradeBase.UpgradeTypes.GoldenTotem, false, true),
    };

    /// <summary>A loaded book: the rounds in play order, and what was wrong with the ones left out.</summary>
    public sealed class Loaded
    {
        /// <summary>
        /// Holds only rounds that came through BuildRound with no problem, so it can be shorter
        /// than the list in the text, or empty.
        /// </summary>
        public readonly List<TutorialRound> Rounds = new();
        /// <summary>
        /// Each entry has also been written to the error log, with the round's name in front where
        /// it belongs to one.
        /// </summary>
        public readonly List<string> Problems = new();
        /// <summary>
        /// Stays null when the text has no FreePlay member. A round found here may still have
        /// entries in Problems, because its faults do not remove it.
        /// </summary>
        public FreePlayRound? FreePlay;
        public string TryAgainLocalKey = "";
    }

    /// <summary>The goal kinds the book knows, by class name.</summary>
    private static readonly Dictionary<string, Type> GoalKinds = typeof(RoundGoal).Assembly.GetTypes()
        .Where(static t => t.IsSubclassOf(typeof(RoundGoal)) && !t.IsAbstract)
        .ToDictionary(static t => t.Name, StringComparer.Ordinal);

    /// <summary>Loads the shipped book under <paramref name="manager"/>'s object.</summary>
    public static Loaded LoadInto(Transform parent)
    {
        var text = EngineRuntime.Current.Resources.LoadText(ResourcePath);
        if (text is null)
        {
            // The caller gets an empty book with one problem rather than null, so it can read
            // Rounds and Problems without a special case.
            var none = new Loaded();
            none.Problems.Add("No tutorial at " + ResourcePath);
            Log.Error(none.Problems[0]);
            return none;
        }
        return Build(text, parent);
    }

    /// <summary>Builds the rounds of a book's text under <paramref name="parent"/>, leaving out every round with a fault.</summary>
    public static Loaded Build(string json, Transform parent)
    {
        var loaded = new Loaded();
        JsonDocument document;
        try
        {
            // Comments and trailing commas are allowed because the text is written by hand; strict
            // JSON would refuse both.
            document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            // Text that cannot be parsed ends the load here, with no rounds at all. Faults found
            // after this point cost at most the round they are in.
            loaded.Problems.Add("The tutorial is not JSON: " + e.Message);
            Log.Error(loaded.Problems[0]);
            return loaded;
        }
        // The JsonElement values handed to the builders read from this document and are unusable
        // once it is disposed, so nothing built here may hold on to one after the block.
        using (document)
        {
            var root = document.RootElement;
            if (root.TryGetProperty("TryAgainLocalKey", out var tryAgain) && tryAgain.ValueKind == JsonValueKind.String)
            {
                loaded.TryAgainLocalKey = tryAgain.GetString() ?? "";
                // CheckKey only fills a plain list, so its findings are gathered here and passed
                // through Report to reach both the book and the log. The key itself is kept even
                // when a language lacks it.
                var problems = new List<string>();
                CheckKey(loaded.TryAgainLocalKey, "the try-again text", problems);
                foreach (var p in problems) Report(loaded, "The tutorial: " + p);
            }
            if (root.TryGetProperty("FreePlay", out var freePlay)) loaded.FreePlay = BuildFreePlay(freePlay, parent, loaded);
            if (root.TryGetProperty("Rounds", out var rounds) && rounds.ValueKind == JsonValueKind.Array)
            {
                var index = 0;
                foreach (var round in rounds.EnumerateArray())
                {
                    // Counts each entry of the list, including those left out, so a nameless round
                    // labelled "#3" is the third in the text even if the second failed.
                    index++;
                    var built = BuildRound(round, index, parent, loaded);
                    if (built is not null) loaded.Rounds.Add(built);
                }
            }
        }
        return loaded;
    }

    /// <summary>
    /// Keeps the book's list and the log in step; the builders use it once their own list of
    /// problems is complete.
    /// </summary>
    private static void Report(Loaded loaded, string problem)
    {
        loaded.Problems.Add(problem);
        Log.Error(problem);
    }

    // ---- the free-play round ---------------------------------------------------------------------

    private static FreePlayRound? BuildFreePlay(JsonElement data, Transform parent, Loaded loaded)
    {
        // The object starts inactive and is switched on at the end, when the fields, the goal and
        // the kept flags are in place.
        var go = GameTemplates.NewInactive("FreePlayRound", parent);
        var round = go.AddComponent<FreePlayRound>();
        var problems = new List<string>();
        foreach (var member in data.EnumerateObject())
        {
            // "Goal" holds the name of a goal kind, not a field value, so it is taken out here and
            // handled below. Any other member must be a public field of the round.
            if (member.Name == "Goal") continue;
            ReadField(round, member, problems);
        }
        if (data.TryGetProperty("Goal", out var goalKind) && goalKind.ValueKind == JsonValueKind.String)
        {
            if (GoalKinds.TryGetValue(goalKind.GetString() ?? "", out var type))
            {
                // Only the kind can be chosen here: the goal gets its round but no fields, id or
                // links from the text, unlike the goals made by BuildGoal.
                var goalObject = new GameObject(type.Name);
                goalObject.Transform.SetParent(go.Transform, false);
                var goal = (RoundGoal)AddComponent(goalObject, type);
                goal.RoundForThisGoal = round;
                round.CurrentGoal = goal;
            }
            else problems.Add("no goal kind " + goalKind.GetString());
        }
        // Unlike a tutorial round, this one is kept whatever is found. A field that could not be
        // read keeps the value the component started with, and an unknown goal kind leaves
        // CurrentGoal unset by this method.
        foreach (var p in problems) Report(loaded, "The free-play round: " + p);
        // Called after the fields are read, so the flags it keeps are the ones from the text and
        // not the component's defaults.
        round.KeepAuthoredFlags();
        go.SetActive(true);
        return round;
    }

    // ---- a round ---------------------------------------------------------------------------------

    private static TutorialRound? BuildRound(JsonElement data, int index, Transform parent, Loaded loaded)
    {
        var name = data.TryGetProperty("Name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() ?? "" : "";
        // The label stands in log lines, in the object's name and in RoundName, so a round without
        // a name still gets one that can be traced to its place in the text.
        var label = name.Length > 0 ? name : "#" + index;
        var problems = new List<string>();
        // A missing Kind means a plain TutorialRound. The accepted words come from nameof, so they
        // follow the class names.
        var kind = data.TryGetProperty("Kind", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString() : nameof(TutorialRound);
        var go = GameTemplates.NewInactive("Round " + label, parent);
        // An unknown kind still gets a plain round, so the rest of its data can be read and its
        // other faults listed too. The problem added just below makes sure that round is dropped.
        TutorialRound round = kind switch
        {
            nameof(RoundOne) => go.AddComponent<RoundOne>(),
            nameof(TutorialRound) => go.AddComponent<TutorialRound>(),
            _ => go.AddComponent<TutorialRound>(),
        };
        if (kind is not (nameof(RoundOne) or nameof(TutorialRound))) problems.Add("no round kind " + kind);
        round.RoundName = label;

        foreach (var member in data.EnumerateObject())
        {
            // These members have their own readers. Everything else goes to ReadField, so a
            // misspelt member name is a fault that removes the round rather than something
            // silently skipped.
            if (member.Name is "Name" or "Kind" or "Layout" or "Cells" or "Goals") continue;
            ReadField(round, member, problems);
        }
        round.TilesForRound = ReadLayout(data, problems);
        CheckKey(round.FinalText, "its final text", problems);

        // Each goal is kept beside its data because links can point forward: if the first goal
        // names the third, the third must exist before the link can be set. Linking therefore
        // waits until the whole list is built.
        var goals = new List<(RoundGoal Goal, JsonElement Data)>();
        if (data.TryGetProperty("Goals", out var goalList) && goalList.ValueKind == JsonValueKind.Array)
        {
            var g = 0;
            foreach (var goalData in goalList.EnumerateArray())
            {
                g++;
                var goal = BuildGoal(goalData, g, round, go.Transform, problems);
                if (goal is not null) goals.Add((goal, goalData));
            }
        }
        // Also reported when the list has entries but each one failed, since BuildGoal returns
        // null for those.
        if (goals.Count == 0) problems.Add("no goals");
        foreach (var (goal, goalData) in goals) Link(goal, goalData, goals, problems);
        foreach (var (goal, _) in goals) round.RoundGoals.Add(goal);
        // Must come after TilesForRound and RoundGoals are filled, because both are read from the
        // round and goals are judged in play order.
        CheckCells(round, problems);

        // One problem of any sort is enough to drop the round. The goal objects were parented
        // under this object, and the round is destroyed without ever having been switched on.
        if (problems.Count > 0)
        {
            foreach (var p in problems) Report(loaded, "Tutorial round '" + label + "': " + p);
            GameObject.Destroy(go);
            return null;
        }
        round.KeepAuthoredFlags();
        go.SetActive(true);
        return round;
    }

    /// <summary>The layout: "Layout" rows of five letters, the first row at the layout's origin and each next one a
    /// row further back, then "Cells" for anything the letters do not say.</summary>
    private static TutorialRound.TutorialTile[] ReadLayout(JsonElement data, List<string> problems)
    {
        var cells = new List<TutorialRound.TutorialTile>();
        if (data.TryGetProperty("Layout", out var layout) && layout.ValueKind == JsonValueKind.Array)
        {
            // The row's place in the list is its Z and the letter's place is its X, so the second
            // row "..A.." gives a tile at (2, 1). Rows made only of dots still count, which is how
            // the first tiles can lie further back than row 0.
            var z = 0;
            foreach (var row in layout.EnumerateArray())
            {
                // Spaces are dropped before counting, so "g g w . d" is the same row as "ggw.d"
                // and has five cells.
                var letters = (row.GetString() ?? "").Replace(" ", "", StringComparison.Ordinal);
                // A row of the wrong length is still read, so unknown letters in it are reported
                // as well; the problem alone is enough to drop the round.
                if (letters.Length != GridManager.Columns) problems.Add($"layout row {z} has {letters.Length} cells, not {GridManager.Columns}");
                for (var x = 0; x < letters.Length; x++)
                {
                    var c = letters[x];
                    if (c == '.') continue;
                    if (!Letters.TryGetValue(c, out var letter))
                    {
                        problems.Add($"layout row {z} has the unknown letter '{c}'");
                        continue;
                    }
                    // Both 'm' and 'A' carry the Totem piece, so both reset to Grass and the totem
                    // is not given back by a reset; any other letter resets to its own piece, as
                    // 'w' does to Water.
                    cells.Add(new TutorialRound.TutorialTile
                    {
                        TileForRound = new TileKey(x, z),
                        UpgradeForTile = letter.Piece,
                        GrassActive = letter.Grass,
                        DirtActive = letter.Dirt,
                        ResetUpgrade = letter.Piece == UpgradeBase.UpgradeTypes.Totem ? UpgradeBase.UpgradeTypes.Grass : letter.Piece,
                    });
                }
                z++;
            }
        }
        if (data.TryGetProperty("Cells", out var extra) && extra.ValueKind == JsonValueKind.Array)
        {
            foreach (var cellData in extra.EnumerateArray())
            {
                var cell = Read<TutorialRound.TutorialTile>(cellData, "a cell", problems);
                // A cell replaces the lettered one at the same key as a whole; nothing is merged,
                // so the entry must state each value it needs. With no match it is added, and a
                // later entry for the same key replaces an earlier one.
                var at = cells.FindIndex(c => c.TileForRound == cell.TileForRound);
                if (at >= 0) cells[at] = cell;
                else cells.Add(cell);
            }
        }
        return cells.ToArray();
    }

    // ---- a goal ----------------------------------------------------------------------------------

    private static RoundGoal? BuildGoal(JsonElement data, int index, TutorialRound round, Transform parent, List<string> problems)
    {
        var kind = data.TryGetProperty("Kind", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString() ?? "" : "";
        if (!GoalKinds.TryGetValue(kind, out var type))
        {
            // Without a class there is nothing to fill, so only this goal is given up. The caller
            // goes on with the next one to collect its faults, though links to the lost goal will
            // then be reported too.
            problems.Add($"goal {index} has no goal kind '{kind}'");
            return null;
        }
        var go = new GameObject($"Goal {index} {kind}");
        go.Transform.SetParent(parent, false);
        var goal = (RoundGoal)AddComponent(go, type);
        goal.RoundForThisGoal = round;
        foreach (var member in data.EnumerateObject())
        {
            if (member.Name is "Kind" or "Links") continue;
            // "Id" is the name other goals use in their "Links" and is stored in GoalId, which
            // FindGoal compares.
            if (member.Name == "Id")
            {
                goal.GoalId = member.Value.GetString() ?? "";
                continue;
            }
            ReadField(goal, member, problems, $"goal {index} ({kind})");
        }
        var where = $"goal {index} ({kind})";
        // The key checks follow the field loop so that they see the values from the text; a key
        // the text leaves out is checked with the class's own default.
        CheckKey(goal.GoalLocalisationKey, where + ": its notice", problems);
        CheckKey(goal.HelperLocalisationKey, where + ": its helper line", problems);
        // Inherited public fields are included. A string field added to a goal class is therefore
        // checked as a text key if IsTextKeyField accepts its name.
        foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            if (field.FieldType != typeof(string) || !IsTextKeyField(field.Name)) continue;
            CheckKey(field.GetValue(goal) as string ?? "", $"{where}: {field.Name}", problems);
        }
        if (goal is TapToContinueText notices) PrepareNotices(notices, where, problems);
        return goal;
    }

    /// <summary>The string fields of a goal that hold text keys.</summary>
    private static bool IsTextKeyField(string name) =>
        name is not (nameof(RoundGoal.GoalId) or nameof(RoundGoal.RoundTag) or nameof(RoundGoal.GoalLocalisationKey) or nameof(RoundGoal.HelperLocalisationKey))
        && (name.EndsWith("Key", StringComparison.Ordinal) || name.Contains("Text", StringComparison.Ordinal)) && !name.StartsWith("treeEvent", StringComparison.Ordinal);

    /// <summary>Each notice's key checked and its effect made on the goal's object.</summary>
    private static void PrepareNotices(TapToContinueText goal, string where, List<string> problems)
    {
        for (var i = 0; i < goal.FollowUpPlimsyTexts.Length; i++)
        {
            // Taken by reference so that the effect assigned below is stored in the goal's array
            // and not in a local copy.
            ref var notice = ref goal.FollowUpPlimsyTexts[i];
            CheckKey(notice.TextLocalisationKey, $"{where}: notice {i + 1}", problems);
            // CheckKey lets an empty key pass, which suits optional lines, but a notice with
            // nothing to show is a fault and needs its own test.
            if (string.IsNullOrEmpty(notice.TextLocalisationKey)) problems.Add($"{where}: notice {i + 1} has no text");
            switch (notice.Trigger ?? "")
            {
                case "":
                    break;
                case "Years":
                    // A ShowHeartsEvent is itself a TapEventToTrigger, so the lookup may return
                    // one made for a "Hearts" notice. It is turned down here, and a plain
                    // component is added, so that a "Years" notice does not end up with the hearts
                    // effect.
                    notice.TapToTrigger = goal.GetComponent<TapEventToTrigger>() is { } years && years is not ShowHeartsEvent
                        ? years
                        : goal.AddComponent<TapEventToTrigger>();
                    break;
                case "Hearts":
                    notice.TapToTrigger = goal.GetComponent<ShowHeartsEvent>() ?? goal.AddComponent<ShowHeartsEvent>();
                    break;
                default:
                    problems.Add($"{where}: notice {i + 1} has no effect '{notice.Trigger}'");
                    break;
            }
        }
    }

    /// <summary>"Links" name other goals of the round by their ids: a goal field takes the goal, a list of goals takes them all.</summary>
    private static void Link(RoundGoal goal, JsonElement data, List<(RoundGoal Goal, JsonElement Data)> goals, List<string> problems)
    {
        if (!data.TryGetProperty("Links", out var links) || links.ValueKind != JsonValueKind.Object) return;
        foreach (var link in links.EnumerateObject())
        {
            // The link's name is matched exactly, case included, against the public fields of the
            // goal's own class and its bases.
            var field = goal.GetType().GetField(link.Name, BindingFlags.Instance | BindingFlags.Public);
            if (field is null)
            {
                problems.Add($"{goal}: no link field {link.Name}");
                continue;
            }
            if (field.FieldType.IsArray && typeof(RoundGoal).IsAssignableFrom(field.FieldType.GetElementType()))
            {
                if (link.Value.ValueKind != JsonValueKind.Array)
                {
                    problems.Add($"{goal}: {link.Name} takes a list of goal ids");
                    continue;
                }
                var elementType = field.FieldType.GetElementType()!;
                // Ids that match nothing, or a goal of the wrong class, are reported and left out;
                // the good ones keep the order of the text.
                var found = new List<RoundGoal>();
                foreach (var id in link.Value.EnumerateArray())
                {
                    var target = FindGoal(goals, id.GetString());
                    if (target is null || !elementType.IsInstanceOfType(target)) problems.Add($"{goal}: {link.Name} names '{id.GetString()}', no such goal of kind {elementType.Name}");
                    else found.Add(target);
                }
                // The array is made with the field's exact element type, because a RoundGoal[]
                // could not be stored in a field declared as an array of a derived goal class.
                var array = Array.CreateInstance(elementType, found.Count);
                for (var i = 0; i < found.Count; i++) array.SetValue(found[i], i);
                field.SetValue(goal, array);
                continue;
            }
            if (!typeof(RoundGoal).IsAssignableFrom(field.FieldType))
            {
                problems.Add($"{goal}: {link.Name} is not a link to a goal");
                continue;
            }
            var other = FindGoal(goals, link.Value.GetString());
            // Finding the id is not enough: the goal must also fit the field's type, or SetValue
            // would throw.
            if (other is null || !field.FieldType.IsInstanceOfType(other))
            {
                problems.Add($"{goal}: {link.Name} names '{link.Value.GetString()}', no such goal of kind {field.FieldType.Name}");
                continue;
            }
            field.SetValue(goal, other);
        }
    }

    /// <summary>
    /// Searches only the goals of the round being built. An empty id finds nothing, so goals
    /// without an Id cannot be linked to, and if two share an id the first in the list is used.
    /// </summary>
    private static RoundGoal? FindGoal(List<(RoundGoal Goal, JsonElement Data)> goals, string? id)
    {
        if (string.IsNullOrEmpty(id)) return null;
        foreach (var (goal, _) in goals)
            if (goal.GoalId == id) return goal;
        return null;
    }

    // ---- fields ----------------------------------------------------------------------------------

    private static Component AddComponent(GameObject go, Type type)
    {
        // The type is known only at run time, so the generic AddComponent is closed over it by
        // reflection. Type.EmptyTypes picks the overload without parameters. An exception thrown
        // inside the call arrives wrapped in a TargetInvocationException.
        var add = typeof(GameObject).GetMethod(nameof(GameObject.AddComponent), Type.EmptyTypes)!.MakeGenericMethod(type);
        return (Component)add.Invoke(go, null)!;
    }

    /// <summary>Sets the public field of the same name from the member's value.</summary>
    private static void ReadField(object target, JsonProperty member, List<string> problems, string? where = null)
    {
        var prefix = where is null ? "" : where + ": ";
        // Names are case-sensitive and only public instance fields count, so properties and
        // private fields cannot be set from the text.
        var field = target.GetType().GetField(member.Name, BindingFlags.Instance | BindingFlags.Public);
        if (field is null)
        {
            problems.Add($"{prefix}no field {member.Name}");
            return;
        }
        try
        {
            // Complaints from the reader go to a separate list first: if there are any, the field
            // is left untouched and each one is passed on with the goal and field in front, as in
            // "goal 2 (HouseGoal): DropCell: ...".
            var read = new List<string>();
            var value = RecordJson.FromJson(member.Value.GetRawText(), field.FieldType, read);
            if (read.Count > 0)
            {
                foreach (var r in read) problems.Add($"{prefix}{member.Name}: {r}");
                return;
            }
            field.SetValue(target, value);
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            problems.Add($"{prefix}{member.Name}: {e.Message}");
        }
    }

    /// <summary>
    /// Unlike ReadField, this returns the value even when the reader complained, and the type's
    /// default when the format is wrong. The caller must rely on the problems list, not on the
    /// result, to know whether the read worked.
    /// </summary>
    private static T Read<T>(JsonElement element, string what, List<string> problems)
    {
        try
        {
            var read = new List<string>();
            var value = RecordJson.FromJson<T>(element.GetRawText(), read);
            foreach (var r in read) problems.Add($"{what}: {r}");
            return value;
        }
        catch (FormatException e)
        {
            problems.Add($"{what}: {e.Message}");
            return default!;
        }
    }

    /// <summary>A text key must be in every complete language of the table (an empty key shows nothing and passes).</summary>
    public static void CheckKey(string key, string what, List<string> problems)
    {
        if (string.IsNullOrEmpty(key)) return;
        // The languages must be loaded before a book is built: with a LocaleCount of zero the loop
        // does not run and any key passes.
        var locale = GameUI.LocaleManager.Instance;
        var normal = GameUI.LocaleManager.NormaliseKey(key);
        for (var i = 0; i < locale.LocaleCount; i++)
        {
            var row = locale.GetLocale(i);
            // Languages not marked complete are skipped, so an unfinished translation does not
            // remove rounds. Marking one complete makes each key it lacks a fault, one problem per
            // key and language.
            if (!row.Iscomplete) continue;
            if (string.IsNullOrWhiteSpace(row[normal])) problems.Add($"{what}: the key '{key}' has no text in {row.ID}");
        }
    }

    // ---- cells -----------------------------------------------------------------------------------

    /// <summary>
    /// The layout's cells inside the board, and the cells each goal acts on present with the piece it expects.
    /// A goal's cells are counted from the front row as the round is built (the layout's first row with a tile);
    /// after a goal that grows new land in front the front row is no longer known, and later goals' cells are not
    /// checked.
    /// </summary>
    private static void CheckCells(TutorialRound round, List<string> problems)
    {
        // Keyed by position so that the goal checks below can look up a cell directly. Cells
        // outside the board are entered as well; they have already been reported.
        var cells = new Dictionary<TileKey, TutorialRound.TutorialTile>();
        foreach (var cell in round.TilesForRound)
        {
            var key = cell.TileForRound;
            if (key.X < 0 || key.X >= GridManager.Columns || key.Z < 0 || key.Z >= LayoutRows)
                problems.Add($"the cell {key} is outside the board");
            if (!cells.TryAdd(key, cell)) problems.Add($"the cell {key} is given twice");
        }
        if (round.RowsOfTiles > LayoutRows) problems.Add($"{round.RowsOfTiles} rows of tiles do not fit the board");
        // A round that sets RowsOfTiles has only its layout checked; the goals' cells and resets
        // are not compared with anything.
        if (round.RowsOfTiles > 0) return;
        // If the first layout row is all dots and tiles start in the second, front is 1, and a
        // goal wanting (2, front + 1) is checked at (2, 2).
        var front = cells.Count == 0 ? 0 : cells.Keys.Min(static c => c.Z);
        var known = true;

        // Both local functions read the variable front at the moment of the call, so changing it
        // in the loop shifts where later goals are looked up.
        bool Has(int x, int rows) => cells.ContainsKey(new TileKey(x, front + rows));
        bool Holds(int x, int rows, UpgradeBase.UpgradeTypes piece) =>
            cells.TryGetValue(new TileKey(x, front + rows), out var c) && c.UpgradeForTile == piece;
        void Need(bool ok, RoundGoal goal, string what)
        {
            if (!ok) problems.Add($"{goal} needs {what}");
        }

        // This and animalPlaced carry what earlier goals bring onto the board, so a goal can rely
        // on a piece the layout does not have, provided the goal that brings it comes first.
        var factoryPlaced = false;
        var animalPlaced = cells.Values.Any(static c => c.UpgradeForTile == UpgradeBase.UpgradeTypes.Totem);
        foreach (var goal in round.RoundGoals)
        {
            // Reset cells are absolute board positions, not counted from the front row, so they
            // are checked even after the front row is no longer known.
            foreach (var reset in goal.TilesToReset)
                if (!cells.ContainsKey(reset)) problems.Add($"{goal} rebuilds the cell {reset}, which the layout does not have");
            if (!known) continue;
            switch (goal)
            {
                case WaterGoal:
                    Need(Has(2, 1), goal, "a tile at (2, front + 1)");
                    break;
                case RockGoal:
                    Need(Holds(2, 2, UpgradeBase.UpgradeTypes.Rock), goal, "a rock at (2, front + 2)");
                    break;
                case PollutionGoal or GrassBlockingGoal:
                    // A FactoryCutScene earlier in the list satisfies this. Without one, the
                    // layout must have an 'f' in the third column, two rows behind the front.
                    Need(factoryPlaced || Holds(2, 2, UpgradeBase.UpgradeTypes.Factory), goal, "a factory at (2, front + 2)");
                    break;
                case FactoryCutScene:
                    Need(Has(2, 2), goal, "a tile at (2, front + 2)");
                    factoryPlaced = true;
                    break;
                case PollutionSpreadingRound:
                    Need(Has(1, 1), goal, "a tile at (1, front + 1) to pollute");
                    break;
                case AnimalWalkOne or AnimalWalkTwo:
                    // These tests look through the whole layout rather than at a place relative to
                    // the front, so one rock anywhere is enough and one fire or factory anywhere
                    // fails.
                    Need(cells.Values.Any(static c => c.UpgradeForTile == UpgradeBase.UpgradeTypes.Rock), goal, "a ticking rock in the layout");
                    Need(cells.Values.All(static c => c.UpgradeForTile is not (UpgradeBase.UpgradeTypes.Fire or UpgradeBase.UpgradeTypes.Factory)),
                        goal, "its rock to be the only threat");
                    Need(animalPlaced, goal, "the land animal on the board");
                    break;
                case AnimalWalkToCurrency:
                    Need(Holds(2, 0, UpgradeBase.UpgradeTypes.Flower), goal, "a flower at (2, front)");
                    Need(animalPlaced, goal, "the land animal on the board");
                    break;
                case CutSceneGoal:
                    Need(Has(2, 2), goal, "a tile at (2, front + 2)");
                    break;
                case CutSceneAnimals:
                    // Columns 1 and 3 need their tiles at front and front + 1, while column 2
                    // needs front and front + 2; its middle tile is the one kept, and is tested
                    // separately below.
                    for (var x = 1; x <= 3; x++) Need(Has(x, 0) && Has(x, x == 2 ? 2 : 1), goal, $"the tiles of column {x} to break");
                    Need(Has(2, 1), goal, "the kept tile at (2, front + 1)");
                    break;
                case ColumnMovementGoal column:
                    Need(Has(column.Hand ? 2 : 1, 1), goal, "the tile the down-swipe hand shows");
                    break;
                case ColumnMovementCounterGoal:
                    Need(Has(0, 1) && Has(2, 1), goal, "tiles at (0, front + 1) and (2, front + 1)");
                    break;
                case AnimalColumnCurrency:
                    Need(Has(1, 1), goal, "a tile at (1, front + 1)");
                    break;
                case HouseGoal house when house.AimDrop:
                    // DropCell is compared as an absolute position, and only when the goal aims
                    // its drop; other house goals have no cell to check.
                    Need(cells.ContainsKey(house.DropCell), goal, $"its drop cell {house.DropCell} in the layout");
                    break;
                case PlaceWaterForPath:
                    Need(Has(3, 0), goal, "a tile at (3, front) for the animal");
                    animalPlaced = true;
                    // Later goals are counted from one row nearer: with front going from 0 to -1,
                    // a goal wanting (2, front + 1) is looked up at (2, 0).
                    front--;
                    break;
            }
            // Done after the switch, so the goal that grows land still has its own cells checked
            // and only the ones after it are passed over.
            if (GrowsLand(goal)) known = false;
        }
    }

    /// <summary>Whether moves for the goal can bring new land in front (and so move the front row).</summary>
    private static bool GrowsLand(RoundGoal goal) =>
        goal.RoundTag is "TreeEvent" or "ForestEvent" or "GoldTotemEvent" or "ForestMaxEvent" or "TreeHouseEvent"
        || goal is ForestGoals or TotemGoal or ForestGoal or FiveTreeForestGoal or ColumnMovementForest or TreeGoal or ForestMaxGoal;
}
