/*
 * Breaks the content files and checks the exact lines that ContentLoader reports. Cases pairs a
 * name with an edit and its expected message; CaseNames hands the names to a theory, which looks
 * the row up, applies the edit to a new ContentFolder and holds the exception from Load against
 * the list from Validate. The other tests cover what does not fit that pattern: paths that are not
 * regular files, the byte limit of a read, several faults at once, a missing folder and random
 * bytes. A loader message and its text here have to change together.
 */
using System.Text.Json.Nodes;
using GearSort.Content;

namespace GearSort.Tests.Content;

/// <summary>The shipped content with one thing broken: each gives one line naming the file, the item and the fault.</summary>
public class BrokenContentTests
{
    /// <summary>
    /// Short names for the edits, which name their file over and over. The expected messages spell
    /// the file names out instead, so a changed constant shows up as a failing message.
    /// </summary>
    const string L = ContentLoader.LevelsFile, C = ContentLoader.ConfigFile, H = ContentLoader.ChaptersFile;

    /// <summary>
    /// Parses a new node on each call. A JsonNode can have only one parent, so a node shared by two
    /// edits would throw when it was put into the second tree.
    /// </summary>
    static JsonNode J(string json) => JsonNode.Parse(json);

    /// <summary>
    /// Each row may break one rule only, since the theory accepts a single fault. That is why some
    /// edits do two things: the any-colour case also removes PresettedPlates, whose plates could
    /// bring further colours to the level. EditLevel takes the level's number, while indexes into
    /// root count from 0, so index 0 of levels is level 1 and index 1 of chapters is reported as
    /// chapter 2. Faults that a node tree cannot hold, such as a field given twice, a comment or
    /// bad UTF-8, are made in the file's text or bytes. Rows about chapters.json call WithChapters
    /// before they edit it.
    /// </summary>
    static readonly Dictionary<string, (Action<ContentFolder> breakIt, string message)> Cases = new()
    {
        ["preset of seven gears"] = (f => f.EditLevel(3, l => l["PresettedPlates"][0]["Entry"] =
                J("""[{"ColorID":2,"ColorAmount":4},{"ColorID":1,"ColorAmount":3}]""")),
            "levels.json: level 3: PresettedPlates[0]: holds 7 gears, a plate holds at most 6"),
        ["pre-placed plate of seven gears"] = (f => f.EditLevel(5, l => l["PrePlacedPlates"][1]["Plate"]["Entry"][0]["ColorAmount"] = 7),
            "levels.json: level 5: PrePlacedPlates[1].Plate: holds 7 gears, a plate holds at most 6"),
        ["tray plate of six of one colour"] = (f => f.EditLevel(2, l => l["PresettedPlates"][0]["Entry"][0]["ColorAmount"] = 6),
            "levels.json: level 2: PresettedPlates[0]: six gears of one colour would complete in the tray"),
        ["plate without gears"] = (f => f.EditLevel(2, l => l["PresettedPlates"][0]["Entry"] = J("[]")),
            "levels.json: level 2: PresettedPlates[0]: holds no gears"),
        ["goal colour 12"] = (f => f.EditLevel(2, l => l["Goals"][0]["ColorId"] = 12),
            "levels.json: level 2: Goals[0].ColorId: 12 is not a colour (-1 for any, or 0 to 8)"),
        ["goal of no plates"] = (f => f.EditLevel(2, l => l["Goals"][1]["ColorAmount"] = 0),
            "levels.json: level 2: Goals[1].ColorAmount: 0 is out of range (1 and more)"),
        ["goal colour never offered"] = (f => f.EditLevel(2, l => l["Goals"][1]["ColorId"] = 7),
            "levels.json: level 2: Goals[1].ColorId: colour 7 never comes to the board (not in AvailableColors or any preset plate)"),
        ["two goals of one colour"] = (f => f.EditLevel(2, l => l["Goals"][1]["ColorId"] = 0),
            "levels.json: level 2: Goals[1].ColorId: colour 0 already has a goal (Goals[0]); only the first one would count"),
        ["any-colour goal with nothing left to count"] = (f => f.EditLevel(4, l => { l["AvailableColors"] = J("[3]"); l.Remove("PresettedPlates"); }),
            "levels.json: level 4: Goals[1].ColorId: -1 counts colours without a goal of their own, but every colour of this level has one"),
        ["no goals"] = (f => f.EditLevel(6, l => l["Goals"] = J("[]")),
            "levels.json: level 6: Goals: empty, a level without goals can never be won"),
        ["colour outside the table"] = (f => f.EditLevel(9, l => l["AvailableColors"][2] = 9),
            "levels.json: level 9: AvailableColors[2]: 9 is not a colour (0 to 8)"),
        ["no colours offered"] = (f => f.EditLevel(7, l => l["AvailableColors"] = J("[]")),
            "levels.json: level 7: AvailableColors: empty, a level needs at least one colour"),
        ["seven gears per random plate"] = (f => f.EditLevel(2, l => l["MaxCakeCountPerPlate"] = 7),
            "levels.json: level 2: MaxCakeCountPerPlate: 7 is out of range (1 to 6)"),
        ["probability over 100"] = (f => f.EditLevel(11, l => l["UniqueColorProb"] = 101),
            "levels.json: level 11: UniqueColorProb: 101 is out of range (0 to 100)"),
        ["no moves"] = (f => f.EditLevel(1, l => l["MoveCount"] = 0),
            "levels.json: level 1: MoveCount: 0 is out of range (-1 for unlimited, or 1 and more)"),
        ["position outside the grid"] = (f => f.EditLevel(5, l => l["PrePlacedPlates"][0]["GridPosition"] = J("[5, 0]")),
            "levels.json: level 5: PrePlacedPlates[0].GridPosition: (5, 0) is outside the 5 x 6 grid"),
        ["two plates on one cell"] = (f => f.EditLevel(5, l => l["PrePlacedPlates"][2]["GridPosition"] = J("[1, 0]")),
            "levels.json: level 5: PrePlacedPlates[2].GridPosition: (1, 0) already holds PrePlacedPlates[1]"),
        ["position of one number"] = (f => f.EditLevel(5, l => l["PrePlacedPlates"][0]["GridPosition"] = J("[1]")),
            "levels.json: level 5: PrePlacedPlates[0].GridPosition: expected [x, y], two whole numbers, found a list"),
        ["board too narrow"] = (f => f.EditLevel(6, l => l["Grid"] = J("[3, 6]")),
            "levels.json: level 6: Grid[0]: 3 is out of range (4 to 7)"),
        ["board too tall"] = (f => f.EditLevel(6, l => l["Grid"] = J("[5, 9]")),
            "levels.json: level 6: Grid[1]: 9 is out of range (5 to 8)"),
        ["board of one number"] = (f => f.EditLevel(6, l => l["Grid"] = J("[5]")),
            "levels.json: level 6: Grid: expected [columns, rows], two whole numbers, found a list"),
        // The level's own board is what its positions are checked against.
        ["pre-placed plate outside the level's board"] = (f => f.EditLevel(5, l => l["Grid"] = J("[4, 5]")),
            "levels.json: level 5: PrePlacedPlates[3].GridPosition: (4, 0) is outside the 4 x 5 grid"),
        ["stone outside the level's board"] = (f => f.EditLevel(6, l => { l["Grid"] = J("[7, 8]"); l["Blocked"] = J("[[6, 7], [7, 2]]"); }),
            "levels.json: level 6: Blocked[1]: (7, 2) is outside the 7 x 8 grid"),
        ["stone given twice"] = (f => f.EditLevel(6, l => l["Blocked"] = J("[[1, 2], [3, 2], [1, 2]]")),
            "levels.json: level 6: Blocked[2]: (1, 2) is already a stone (Blocked[0])"),
        ["stone of three numbers"] = (f => f.EditLevel(6, l => l["Blocked"] = J("[[1, 2, 3]]")),
            "levels.json: level 6: Blocked[0]: expected [x, y], two whole numbers, found a list"),
        ["pre-placed plate on a stone"] = (f => f.EditLevel(5, l => l["Blocked"] = J("[[1, 0]]")),
            "levels.json: level 5: PrePlacedPlates[1].GridPosition: (1, 0) is a stone, which holds no plate"),
        ["stones across the top row"] = (f => f.EditLevel(6, l => l["Blocked"] = J("[[0, 5], [1, 5], [2, 5], [3, 5], [4, 5]]")),
            "levels.json: level 6: Blocked: stones fill the top row (row 5): no drop could ever land"),
        ["tutorial column outside level 1's board"] = (f => f.Edit(L, root => { root["tutorialColumns"] = J("[2, 1, 4]"); root["levels"][0]["Grid"] = J("[4, 6]"); }),
            "levels.json: tutorialColumns[2]: column 4 is outside level 1's board (0 to 3)"),
        ["missing field"] = (f => f.EditLevel(7, l => l.Remove("MoveCount")),
            "levels.json: level 7: MoveCount: missing"),
        ["missing field of a plate entry"] = (f => f.EditLevel(1, l => l["PresettedPlates"][1]["Entry"][0].AsObject().Remove("ColorAmount")),
            "levels.json: level 1: PresettedPlates[1].Entry[0].ColorAmount: missing"),
        ["misspelt field"] = (f => f.EditLevel(8, l => { l["Movecount"] = l["MoveCount"].DeepClone(); l.Remove("MoveCount"); }),
            "levels.json: level 8: \"Movecount\": unknown field (did you mean \"MoveCount\"?)"),
        ["field given twice"] = (f => f.ReplaceOnce(L, "\"MoveCount\": 15,", "\"MoveCount\": 15, \"MoveCount\": 30,"),
            "levels.json: level 1: MoveCount: given twice"),
        ["string where a number belongs"] = (f => f.EditLevel(4, l => l["UniqueColorProb"] = "forty"),
            "levels.json: level 4: UniqueColorProb: expected a whole number, found the text \"forty\""),
        ["fraction where a whole number belongs"] = (f => f.EditLevel(4, l => l["MoveCount"] = 12.5),
            "levels.json: level 4: MoveCount: expected a whole number, found 12.5"),
        ["number where a list belongs"] = (f => f.EditLevel(3, l => l["Goals"] = 3),
            "levels.json: level 3: Goals: expected a list, found the number 3"),
        ["huge number"] = (f => f.ReplaceOnce(L, "\"MoveCount\": 15,", "\"MoveCount\": 99999999999,"),
            "levels.json: level 1: MoveCount: 99999999999 is too large (at most 2147483647)"),
        ["number past floating range"] = (f => f.ReplaceOnce(L, "\"UniqueColorProb\": 40,", "\"UniqueColorProb\": -1e400,"),
            "levels.json: level 1: UniqueColorProb: -1e400 is too small (at least -2147483648)"),
        ["huge duration"] = (f => f.ReplaceOnce(C, "\"hangTime\": 0.1,", "\"hangTime\": 1e39,"),
            "config.json: hangTime: 1e39 is too large for a number"),
        ["many-megabyte file"] = (f => f.Write(L, "{" + new string(' ', 5 * 1024 * 1024) + "}"),
            "levels.json: 5242882 bytes is too large for a content file (at most 4194304 bytes, 4 MiB)"),
        // Rounded to whole mebibytes both sizes read "4 MiB": the bytes say which is larger.
        ["just past the limit"] = (f => f.Write(L, "{" + new string(' ', 4 * 1024 * 1024 + 20000) + "}"),
            "levels.json: 4214306 bytes is too large for a content file (at most 4194304 bytes, 4 MiB)"),
        ["a comment"] = (f => f.ReplaceOnce(C, "{", "{ // the colours first\n"),
            "config.json: line 1: not valid JSON (a comment; content files are plain JSON)"),
        ["deep nesting"] = (f => f.Write(L, "{\"levels\":\n" + new string('[', 5000) + new string(']', 5000) + "}"),
            "levels.json: line 2: nested deeper than 32 levels"),
        ["not JSON"] = (f => f.Write(C, "colours: orange, blue\n"),
            "config.json: line 1: not valid JSON (" + LibraryWords),
        // What the reader quotes may hold quotes of its own; the line still stays short.
        ["a stray word with quotes in it"] = (f => f.ReplaceOnce(C, "\"riseTime\": 0.1,", "\"riseTime\": n'o \"one's\" here, \"a\": \"" + new string('x', 400) + "\","),
            "config.json: line 35: not valid JSON ('n'o \"one's\" here, \"a\": \"...' is an invalid JSON literal. Expected the literal 'null')"),
        ["cut short"] = (f => f.Write(L, string.Join("\n", File.ReadAllLines(f.PathOf(L)).Take(20))),
            "levels.json: line 20: not valid JSON (the file ends before every { and [ is closed)"),
        ["trailing comma"] = (f => f.ReplaceOnce(L, "\"tutorialColumns\": [2, 1, 3],", "\"tutorialColumns\": [2, 1, 3,],"),
            "levels.json: line 3: not valid JSON (a comma before a closing bracket; content files are plain JSON)"),
        ["comment"] = (f => f.ReplaceOnce(C, "\"riseTime\": 0.1,", "\"riseTime\": 0.1, // quicker\n"),
            "config.json: line 35: not valid JSON (a comment; content files are plain JSON)"),
        ["empty file"] = (f => f.Write(C, "  \n"),
            "config.json: the file is empty"),
        ["fewer than 11 levels"] = (f => f.Edit(L, root => { var ls = root["levels"].AsArray(); while (ls.Count > 10) ls.RemoveAt(ls.Count - 1); }),
            "levels.json: levels: holds 10 levels, the game needs at least 11"),
        ["grid of no columns"] = (f => f.Edit(L, root => root["gridLevels"]["x"] = 0),
            "levels.json: gridLevels.x: 0 is out of range (1 to 12)"),
        ["grid of half a row"] = (f => f.Edit(L, root => root["gridLevels"]["y"] = 5.5),
            "levels.json: gridLevels.y: expected a whole number, found 5.5"),
        ["tutorial column outside the grid"] = (f => f.Edit(L, root => root["tutorialColumns"] = J("[2, 1, 7]")),
            "levels.json: tutorialColumns[2]: column 7 is outside the grid (0 to 4)"),
        ["two tutorial steps"] = (f => f.Edit(L, root => root["tutorialColumns"] = J("[2, 1]")),
            "levels.json: tutorialColumns: holds 2 columns, the tutorial needs at least 3"),
        ["continue that gets cheaper"] = (f => f.Edit(C, root => root["prices"]["continue"] = J("[20, 40, 30]")),
            "config.json: prices.continue[2]: 30 is not more than the continue before it (40)"),
        ["no continue prices"] = (f => f.Edit(C, root => root["prices"]["continue"] = J("[]")),
            "config.json: prices.continue: empty, give at least the first continue's price"),
        ["negative price"] = (f => f.Edit(C, root => root["prices"]["undo"] = -5),
            "config.json: prices.undo: -5 is out of range (0 to 1000000)"),
        ["a continue of no moves"] = (f => f.Edit(C, root => root["prices"]["continueMoves"] = 0),
            "config.json: prices.continueMoves: 0 is out of range (1 to 99)"),
        ["misspelt price"] = (f => f.Edit(C, root => root["prices"]["Hint"] = 3),
            "config.json: prices.\"Hint\": unknown field (did you mean \"hint\"?)"),
        ["unknown easing"] = (f => f.Edit(C, root => root["traverseEase"] = "Fast"),
            "config.json: traverseEase: \"Fast\" is not an easing name"),
        ["easing in the wrong case"] = (f => f.Edit(C, root => root["flyEase"] = "inoutcubic"),
            "config.json: flyEase: \"inoutcubic\" is not an easing name (did you mean \"InOutCubic\"?)"),
        ["easing by number"] = (f => f.Edit(C, root => root["flyEase"] = "6"),
            "config.json: flyEase: \"6\" is not an easing name"),
        ["negative duration"] = (f => f.Edit(C, root => root["traverseTime"] = -0.3),
            "config.json: traverseTime: -0.3 is out of range (0 to 10 seconds)"),
        ["bad hex colour"] = (f => f.Edit(C, root => root["colors"][3]["hex"] = "#F0E44G"),
            "config.json: colors[3].hex: \"#F0E44G\" is not a colour (#RRGGBB or #RRGGBBAA)"),
        ["unknown symbol"] = (f => f.Edit(C, root => root["colors"][2]["symbol"] = "blob"),
            "config.json: colors[2].symbol: \"blob\" is not a symbol (circle, triangle, square, diamond, star, heart, cross, hexagon, crescent)"),
        ["symbol used twice"] = (f => f.Edit(C, root => root["colors"][5]["symbol"] = "circle"),
            "config.json: colors[5].symbol: \"circle\" is already the symbol of colors[0]"),
        ["ten colours"] = (f => f.Edit(C, root => root["colors"].AsArray().Add(J("""{"name":"grey","hex":"#888888","symbol":"star"}"""))),
            "config.json: colors: holds 10 colours, at most 9 (one per symbol)"),
        ["palette short of a colour"] = (f => f.Edit(C, root => root["palettes"][0]["hex"].AsArray().RemoveAt(8)),
            "config.json: palettes[0].hex: holds 8 colours, the colour table 9: one for each, in its order"),
        ["palette named twice"] = (f => f.Edit(C, root => root["palettes"][1]["name"] = "colour-BLIND"),
            "config.json: palettes[1].name: \"colour-BLIND\" is already the name of a palette"),
        ["palette named as the default"] = (f => f.Edit(C, root => root["palettes"][0]["name"] = "Default"),
            "config.json: palettes[0].name: \"Default\" is already the name of a palette"),
        ["palette symbols too large"] = (f => f.Edit(C, root => root["palettes"][0]["symbolScale"] = 3),
            "config.json: palettes[0].symbolScale: 3 is out of range (1 to 2)"),
        ["materials listed apart from the colours"] = (f => f.Edit(C, root => root["materials"] = J("[]")),
            "config.json: materials: made from colors, leave it out"),
        ["missing colour table"] = (f => f.Edit(C, root => root.Remove("colors")),
            "config.json: colors: missing"),
        ["four combo materials"] = (f => f.Edit(C, root => root["FloatingTextmat"].AsArray().RemoveAt(4)),
            "config.json: FloatingTextmat: holds 4 materials, the combo texts need 5 (combos 2 to 6)"),
        ["curve that never arrives"] = (f => f.Edit(C, root => root["FallingEase"][2]["value"] = 0.9),
            "config.json: FallingEase[2]: a curve ends at time 1 with value 1"),
        ["curve keys out of order"] = (f => f.Edit(C, root => root["FallingEase"][1]["time"] = 1.5),
            "config.json: FallingEase[2].time: 1 does not come after the previous key's 1.5"),
        ["switch given as a number"] = (f => f.Edit(C, root => root["alwaysTurn"] = 1),
            "config.json: alwaysTurn: expected true or false, found the number 1"),
        ["field name not UTF-8"] = (f => f.ReplaceBytesOnce(L, "\"MoveCount\": 15,"u8.ToArray(), [.. "\"Move"u8, 0xFF, .. "Count\": 15,"u8]),
            "levels.json: line 6: a field name is not valid UTF-8 text"),
        ["field name with a lone surrogate"] = (f => f.ReplaceOnce(C, "\"name\": \"orange\"", "\"na\\ud800me\": \"orange\""),
            "config.json: line 7: a field name holds half of a \\u surrogate pair"),
        ["value not UTF-8"] = (f => f.ReplaceBytesOnce(C, "\"orange\""u8.ToArray(), [.. "\"ora"u8, 0xC3, 0x28, .. "nge\""u8]),
            "config.json: colors[0].name: the text is not valid UTF-8"),
        ["value with a lone surrogate"] = (f => f.ReplaceOnce(C, "\"orange\"", "\"ora\\udc00nge\""),
            "config.json: colors[0].name: the text holds half of a \\u surrogate pair"),
        ["backdrop too dark for the band's text"] = (f => f.WithChapters().Edit(H, root => root["chapters"][1]["backdrop"][0] = "#808080"),
            "chapters.json: chapter 2: backdrop[0]: #808080 leaves the band's text at 3.0 : 1 contrast (at least 4.5 : 1)"),
        ["board the colour of a gear"] = (f => f.WithChapters().Edit(H, root => root["chapters"][0]["board"] = "#D9F84E"),
            "chapters.json: chapter 1: board: #D9F84E is too close to the gear colour yellow (ΔE 2, at least 20)"),
        ["backdrop of one colour"] = (f => f.WithChapters().Edit(H, root => root["chapters"][2]["backdrop"] = J("[\"#FFFFFF\"]")),
            "chapters.json: chapter 3: backdrop: holds 1 colours, give two: [top, bottom]"),
        ["unknown instrument"] = (f => f.WithChapters().Edit(H, root => root["chapters"][3]["music"]["instrument"] = "kazoo"),
            "chapters.json: chapter 4: music.instrument: \"kazoo\" is not an instrument (known: pluck, bell, marimba)"),
        ["two chapters of one name"] = (f => f.WithChapters().Edit(H, root => root["chapters"][4]["name"] = "harbour"),
            "chapters.json: chapter 5: name: \"harbour\" is the name of an earlier chapter"),
        ["card for a colour the level does not bring"] = (f => f.WithChapters().Edit(H, root => root["intros"][1]["icon"] = "colour 5"),
            "chapters.json: intros[1]: icon: level 4 does not bring colour 5"),
        ["any-colour card on a level without that goal"] = (f => f.WithChapters().Edit(H, root => root["intros"][0]["level"] = 2),
            "chapters.json: intros[0]: icon: level 2 has no any-colour goal"),
        ["card after the last level"] = (f => f.WithChapters().Edit(H, root => root["intros"][7]["level"] = 99),
            "chapters.json: intros[7]: level: there is no level 99, levels.json has 46"),
        ["two cards on one level"] = (f => f.WithChapters().Edit(H, root => { root["intros"][3]["level"] = 5; root["intros"][3]["icon"] = "board"; }),
            "chapters.json: intros[3]: level: level 5 already has the card \"set-board\" (one card a level)"),
        ["card text that is no sentence"] = (f => f.WithChapters().Edit(H, root => root["intros"][2]["text"] = "Plates already on the board"),
            "chapters.json: intros[2]: text: must be one sentence of at most 120 characters, ending with . ! or ?"),
        ["unknown icon"] = (f => f.WithChapters().Edit(H, root => root["intros"][2]["icon"] = "rocket"),
            "chapters.json: intros[2]: icon: \"rocket\" is not an icon (known: anycolour, board, stone, colour N)"),
        ["missing file"] = (f => File.Delete(f.PathOf(C)),
            null), // names the folder, checked below
    };

    /// <summary>Stands for the JSON reader's own account of a fault: ours is the file, the line and the frame round it.</summary>
    const string LibraryWords = "...)";

    static void AssertLine(string expected, string actual)
    {
        // A row that spells out the library's sentence, as the stray word does, ends in other
        // characters than the marker and is compared in full. Such a row depends on the library's
        // exact wording.
        if (!expected.EndsWith(LibraryWords, StringComparison.Ordinal)) { Assert.Equal(expected, actual); return; }
        // Cuts the marker's four characters, so the opening bracket is the last character that has
        // to match.
        Assert.StartsWith(expected[..^LibraryWords.Length], actual);
        Assert.EndsWith(")", actual);
        // The two checks above would also accept empty brackets. The expected line still carries
        // the marker's three dots, so a longer actual line means a reason of at least four
        // characters.
        Assert.True(actual.Length > expected.Length, $"no reason given: {actual}");
    }

    /// <summary>
    /// Only the names go to the theory. The test runner cannot serialise the delegate in a row,
    /// whereas a string gives each case its own readable entry in the results and is enough to find
    /// the row again.
    /// </summary>
    public static TheoryData<string> CaseNames()
    {
        var d = new TheoryData<string>();
        // A new row in Cases becomes a test with no change here. Its key has to be new, because
        // the table is filled through indexers: a repeated key replaces the earlier row without an
        // error, and that case drops out of the run.
        foreach (var k in Cases.Keys) d.Add(k);
        return d;
    }

    /// <summary>
    /// Takes one row through both ways into the loader. Load must throw the expected line, and
    /// Validate must return that same line and nothing else, so the two cannot drift apart in
    /// wording or in what they count as a fault.
    /// </summary>
    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Each_broken_file_gives_its_one_line(string name)
    {
        var (breakIt, expected) = Cases[name];
        // The folder serves this case alone and is disposed when the test ends, so one row's break
        // cannot reach another.
        using var folder = new ContentFolder();
        // Some expected numbers follow from the edit. The many-megabyte file is 5 x 1024 x 1024 =
        // 5242880 spaces and two braces, hence 5242882 bytes in its message; the one just past the
        // limit is 4194304 + 20000 + 2 = 4214306. Whoever changes such an edit has to work out its
        // message again.
        breakIt(folder);
        // Only the missing-file row has no message. Its line holds the folder's path, which is not
        // known until the folder exists and so cannot stand in a static table.
        if (expected == null) expected = $"config.json: not found in {folder.Dir}";

        // Assert.Throws wants exactly this type. A JSON or file exception that gets out of the
        // loader unwrapped therefore fails the case, whatever its text says.
        var e = Assert.Throws<ContentException>(() => ContentLoader.Load(folder.Dir));
        AssertLine(expected, e.Message);
        // Several edits put line breaks into a file and some messages quote the file's text, so a
        // quote must not carry a break into the message. Callers rely on one fault being one line.
        Assert.DoesNotContain('\n', e.Message);
        // Validate collects faults where Load stops, so a second fault caused by the same edit
        // would show only here. The misspelt MoveCount, for one, must not be reported as missing
        // as well.
        var all = ContentLoader.Validate(folder.Dir);
        Assert.Single(all);
        Assert.Equal(e.Message, all[0]);
    }

    /// <summary>
    /// Puts something else in the place of levels.json and expects one fault naming what it is. The
    /// check runs on a pool thread through Task.Run, since a blocked open or an endless read would
    /// otherwise hold the test's own thread and the twenty-second limit could not take effect.
    /// WaitAsync only stops waiting: after a timeout the stuck thread is still there.
    /// </summary>
    [Theory]
    [InlineData("a named pipe")]
    [InlineData("a character device")]
    [InlineData("a folder")]
    public async Task A_content_file_that_is_not_a_regular_file_is_one_line_and_is_never_opened(string kind)
    {
        // A pipe would block the loader for ever and a device never ends.
        using var folder = new ContentFolder();
        string path = folder.PathOf(L);
        // The path has to be free before a pipe, a link or a folder can be created under the same
        // name.
        File.Delete(path);
        switch (kind)
        {
            case "a named pipe": SpecialFiles.Fifo(path); break;
            // The expected words are a character device and not a link, so the loader has to judge
            // the target that the link leads to. /dev/zero exists on Unix-like systems and yields
            // bytes without end.
            case "a character device": File.CreateSymbolicLink(path, "/dev/zero"); break;
            default: Directory.CreateDirectory(path); break;
        }
        // A hang fails the test with a timeout instead of stopping the run.
        var faults = await Task.Run(() => ContentLoader.Validate(folder.Dir)).WaitAsync(TimeSpan.FromSeconds(20));
        // The kind is the case's label and also part of the expected message, so its text has to
        // agree with both the switch and the loader's wording. A label that the switch does not
        // know falls to the default and makes a folder.
        Assert.Equal(new[] { $"levels.json: {kind}, not a regular file" }, faults);
    }

    /// <summary>
    /// Reads the same file twice, once with a limit below its size and once with one above it. The
    /// first half needs a levels.json of more than 1000 bytes.
    /// </summary>
    [Fact]
    public void A_read_stops_at_the_limit_counted_in_bytes_read()
    {
        using var folder = new ContentFolder();
        Assert.Equal(GearSort.Platform.BoundedFile.Outcome.TooLarge,
            GearSort.Platform.BoundedFile.Read(folder.PathOf(L), 1000, out var none, out var what));
        // A read that runs over the limit hands back no bytes at all, so a caller cannot mistake
        // the first 1000 for the whole file.
        Assert.Null(none);
        // The text says only that there is more, not how much, since the reader stops once it is
        // past the limit. The loader's message for an oversized file differs in that it gives the
        // full size.
        Assert.Equal("more than 1000 bytes", what);
        // 4 << 20 is 4194304, the limit that the loader's messages quote. The file fits, so its
        // bytes must come back complete and unchanged.
        Assert.Equal(GearSort.Platform.BoundedFile.Outcome.Read,
            GearSort.Platform.BoundedFile.Read(folder.PathOf(L), 4 << 20, out var all, out _));
        Assert.Equal(File.ReadAllBytes(folder.PathOf(L)), all);
    }

    /// <summary>
    /// Makes four faults in two files. Validate has to go on after each of them and list all four,
    /// while Load throws with the first, so the full list is to be had only from Validate.
    /// </summary>
    [Fact]
    public void Validate_lists_every_fault_and_Load_stops_at_the_first()
    {
        using var folder = new ContentFolder();
        folder.Edit(C, root => root["traverseEase"] = "Fast");
        // Both faults are in one level: the bad plate size must not keep the goals from being
        // checked.
        folder.EditLevel(3, l => { l["MaxCakeCountPerPlate"] = 0; l["Goals"][0]["ColorId"] = 12; });
        // A later level with a fault of its own shows that the check goes on through the list
        // after level 3 has failed.
        folder.EditLevel(12, l => l.Remove("AvailableColors"));

        var faults = ContentLoader.Validate(folder.Dir);
        // The arrays are compared item by item, so the order counts: config.json before
        // levels.json, levels by number, and within level 3 the plate size before the goals.
        Assert.Equal(new[]
        {
            "config.json: traverseEase: \"Fast\" is not an easing name",
            "levels.json: level 3: MaxCakeCountPerPlate: 0 is out of range (1 to 6)",
            "levels.json: level 3: Goals[0].ColorId: 12 is not a colour (-1 for any, or 0 to 8)",
            "levels.json: level 12: AvailableColors: missing",
        }, faults);
        // The first line of the list and the exception's message are the same text, so Load and
        // Validate have to meet the faults in the same order.
        Assert.Equal(faults[0], Assert.Throws<ContentException>(() => ContentLoader.Load(folder.Dir)).Message);
    }

    /// <summary>
    /// Only two files are named. chapters.json may be absent: its own cases add it with
    /// WithChapters, and no line here asks for it.
    /// </summary>
    [Fact]
    public void A_missing_folder_names_both_files()
    {
        // The folder is never created, and the GUID keeps the name from matching one that another
        // run left behind.
        var dir = Path.Combine(Path.GetTempPath(), "gearsort-nothing-" + Guid.NewGuid().ToString("N"));
        Assert.Equal(new[] { $"config.json: not found in {dir}", $"levels.json: not found in {dir}" }, ContentLoader.Validate(dir));
    }

    /// <summary>
    /// Random bytes must end in the loader's own exception with a line number, not in an error from
    /// the decoder or the JSON reader.
    /// </summary>
    [Fact]
    public void A_file_of_garbage_bytes_is_refused_cleanly()
    {
        using var folder = new ContentFolder();
        // The fixed seed gives the same bytes on each run, so a failure can be repeated and looked
        // into.
        var rng = new Random(7);
        // 20000 bytes are far below the limit of 4194304, so the file is refused for what it holds
        // and not for its size.
        var bytes = new byte[20000];
        rng.NextBytes(bytes);
        // The opening brace lets the reader enter an object, so the failure comes from the bytes
        // after it and not from the very first character.
        bytes[0] = (byte)'{';
        File.WriteAllBytes(folder.PathOf(L), bytes);
        var e = Assert.Throws<ContentException>(() => ContentLoader.Load(folder.Dir));
        // The number after this prefix is left open. It depends on how many line feeds chance has
        // put before the place where reading fails.
        Assert.StartsWith("levels.json: line ", e.Message);
        // The structure fails here, hence this wording. The messages about text that is not valid
        // UTF-8 are for a field name or value inside JSON that otherwise holds together.
        Assert.Contains("not valid JSON", e.Message);
        // The message may quote a piece of the file, and random bytes can include a line feed,
        // which must not split the line.
        Assert.DoesNotContain('\n', e.Message);
    }
}
