/*
 * Turns the text of a map or a kit into a MapDocument, starting from built-in glyphs and materials
 * that a kit, and then the map itself, may override. Run walks the lines while the current section
 * decides which reader gets each one; grid rows are tested first because their text is not made of
 * words. A storey collects rows until the next header or the end of the text closes it. Names of
 * materials and models are only noted while reading and checked at the end by Validate, so they
 * may be used before they are defined, whereas a glyph must be known before a row uses it.
 */
using System.Numerics;
using Breachline.Platform;

namespace Breachline.Game.Maps;

/// <summary>
/// Reads map sources (see content/maps/README.md). Every fault is a <see cref="ContentException"/>
/// naming the file, line and column.
/// </summary>
public static class MapParser
{
    /// <summary>The glyphs every map knows besides ' ' (nothing there); a kit or a map's own legend may add or redefine glyphs.</summary>
    public const string BuiltInLegend = """
        . = floor
        , = ground
        ; = ground material=road
        ^ = ramp dir=n
        > = ramp dir=e
        v = ramp dir=s
        < = ramp dir=w
        D = door
        M = door material=steel tag=UnPenetrable
        a = doorway
        # = wall
        % = boundary
        X = breakable
        W = window
        w = openwindow
        G = glasswall
        O = pillar
        = = cover
        + = cover material=wood tag=Penetrable thickness=0.15
        : = partition
        c = crate
        C = crate height=2.2
        t = desk
        H = rack
        b = barrel
        """;

    /// <summary>Colours of the material names the built-in legend uses.</summary>
    public const string BuiltInMaterials = """
        floor     #8E8C86
        ground    #C9A66B
        road      #4B4C50
        stairs    #9A978F
        ceiling   #D9D6CE
        wall      #C7BFAE
        boundary  #9C8C74
        breakable #B98E5E
        door      #A3322B
        steel     #5C6873
        glass     #8CC6F2 alpha=0.35
        pillar    #A3A3A0
        hardcover #858A8F
        wood      #9A6A3C
        partition #5E7B99
        crate     #B4813F
        desk      #6B5543
        rack      #D0702A
        barrel    #3F6E52
        lamp      #FFF4DC emission=#FFE9C4 unlit=yes
        handle    #D8C47E
        cardboard #B58A5A
        """;

    /// <summary>
    /// Built once on first use and then shared by each parse, which copies its entries through
    /// Inherit. It must therefore not be changed after it is built.
    /// </summary>
    private static readonly Lazy<MapDocument> BuiltIns = new(() =>
    {
        var doc = new MapDocument { Name = "built-in", Source = "built-in" };
        // The space glyph has to be set by hand, since ReadLegend skips leading white space and
        // could not define it. For the same reason no kit or map can redefine it.
        doc.Legend[' '] = new CellType { Glyph = ' ', Kind = CellKind.Void };
        var p = new Parser(doc, "built-in legend");
        int n = 0;
        // These calls bypass Run, so each line loses its carriage return here and is numbered by
        // hand for error messages. The legend can come before the materials because ReadLegend
        // merely records the names it uses.
        foreach (var line in BuiltInLegend.Split('\n')) p.ReadLegend(line.TrimEnd('\r'), ++n);
        n = 0;
        // Errors take the file name from this field, so it is switched before the second text is
        // read, and the line count starts again.
        p.File = "built-in materials";
        foreach (var line in BuiltInMaterials.Split('\n')) p.ReadMaterial(MapLine.Parse(p.File, ++n, line.TrimEnd('\r')));
        return doc;
    });

    /// <summary>Parses a map. <paramref name="kit"/> holds shared materials, models and glyphs (a parsed kit file).</summary>
    public static MapDocument Parse(string text, string source, string name, MapDocument? kit = null)
    {
        var doc = new MapDocument { Name = name, Source = source };
        Inherit(doc, BuiltIns.Value);
        // Order sets priority: entries copied later replace earlier ones with the same key, so a
        // kit beats the built-ins, and the map's own sections, read next, beat both.
        if (kit is not null) Inherit(doc, kit);
        new Parser(doc, source).Run(text, allowGrid: true);
        return doc;
    }

    /// <summary>Parses a kit file: only [materials], [models] and [legend] sections.</summary>
    public static MapDocument ParseKit(string text, string source)
    {
        var doc = new MapDocument { Name = Path.GetFileNameWithoutExtension(source), Source = source };
        Inherit(doc, BuiltIns.Value);
        new Parser(doc, source).Run(text, allowGrid: false);
        return doc;
    }

    /// <summary>
    /// Three tables cross over, entry by entry, into dictionaries of the receiving document, so
    /// adding or replacing a key there leaves the source's tables alone. Header values, storeys and
    /// objects stay with the document that declared them.
    /// </summary>
    private static void Inherit(MapDocument into, MapDocument from)
    {
        foreach (var (k, v) in from.Legend) into.Legend[k] = v;
        foreach (var (k, v) in from.Materials) into.Materials[k] = v;
        foreach (var (k, v) in from.Models) into.Models[k] = v;
    }

    private enum Section { Header, Materials, Legend, Models, Storey, Objects }

    private sealed class Parser(MapDocument doc, string file)
    {
        public string File = file;
        /// <summary>
        /// Starts at Header, and OpenSection has no way back to it, so header settings must stand
        /// before the first section. Storeys and the window check can thus rely on settled values.
        /// </summary>
        private Section _section = Section.Header;
        /// <summary>
        /// The model that box, cyl and point lines add to; null until a model line is read and
        /// again after each section header.
        /// </summary>
        private ModelDef? _model;
        /// <summary>
        /// Non-null exactly while a storey is open; CloseStorey uses this to tell whether there is
        /// work to do. _rowLines runs parallel to it and holds the source line of each row.
        /// </summary>
        private List<string>? _rows;
        private List<int>? _rowLines;
        /// <summary>
        /// Header data of the open storey, held back because the Storey is built only when its rows
        /// are complete. Line is the header's line, used in errors about the whole grid.
        /// </summary>
        private (int Index, float Height, float? Walls, int Line) _storey;
        /// <summary>
        /// The column is stored beside each use because SourceLine holds just file and line, and
        /// the check in Validate runs long after the MapLine is gone.
        /// </summary>
        private readonly List<(string Material, SourceLine At, int Column)> _materialUses = new();
        private readonly List<(ModelPlacement Placement, int Column)> _modelUses = new();

        public void Run(string text, bool allowGrid)
        {
            var lines = text.Split('\n');
            for (int i = 0; i < lines.Length; i++)
            {
                int number = i + 1;
                string raw = lines[i].TrimEnd('\r');
                // Grid lines are tested before comments are stripped and blanks skipped, as
                // ReadGridLine has its own rules for both. It returns false for a line starting
                // with '[', which then goes on to OpenSection; that is why the switch below needs
                // no Storey case.
                if (_section == Section.Storey && ReadGridLine(raw, number)) continue;
                string body = StripComment(raw);
                if (body.Trim().Length == 0) continue;
                string trimmed = body.TrimStart();
                if (trimmed.StartsWith('['))
                {
                    OpenSection(body, number, allowGrid);
                    continue;
                }
                switch (_section)
                {
                    case Section.Header: ReadHeader(MapLine.Parse(File, number, body)); break;
                    case Section.Materials: ReadMaterial(MapLine.Parse(File, number, body)); break;
                    case Section.Legend: ReadLegend(body, number); break;
                    case Section.Models: ReadModelLine(MapLine.Parse(File, number, body)); break;
                    case Section.Objects: ReadObject(MapLine.Parse(File, number, body)); break;
                }
            }
            // No header follows the last section, so a storey that ends the text is closed here;
            // without this call it would be lost and Validate would not count it.
            CloseStorey();
            Validate(lines.Length, allowGrid);
        }

        /// <summary>
        /// Cuts at the first "//" outside quotes, so name="a//b" survives and a single '/' in a
        /// path is kept. Only the tail is removed, which leaves the columns of the remaining text
        /// unchanged.
        /// </summary>
        private static string StripComment(string line)
        {
            bool quoted = false;
            for (int i = 0; i < line.Length; i++)
            {
                if (line[i] == '"') quoted = !quoted;
                else if (!quoted && line[i] == '/' && i + 1 < line.Length && line[i + 1] == '/') return line[..i];
            }
            return line;
        }

        // ---- sections ----

        private void OpenSection(string body, int number, bool allowGrid)
        {
            // Must run before the header is read: it adds the previous storey to doc.Storeys,
            // whose count the next storey number is checked against.
            CloseStorey();
            // A shape after this header needs a new model line first, even when the header reopens
            // [models].
            _model = null;
            int open = body.IndexOf('['), close = body.LastIndexOf(']');
            // A missing ']' gives close = -1, which is below open and so lands in the same error
            // as text after the bracket.
            if (close < open || body[(close + 1)..].Trim().Length > 0)
                throw new ContentException($"{File}:{number}:{open + 1}: a section header looks like [name]");
            // The text between the brackets starts one past '[', at 1-based column open + 2. In
            // "[storey 1 at 3.2]" open is 0, so "storey" is reported at column 2.
            var header = MapLine.Parse(File, number, body[(open + 1)..close], open + 2);
            var name = header.Word(0, "a section name");
            switch (name.Text)
            {
                case "materials": _section = Section.Materials; header.ExpectWords(1, "[materials]"); break;
                case "legend": _section = Section.Legend; header.ExpectWords(1, "[legend]"); break;
                case "models": _section = Section.Models; header.ExpectWords(1, "[models]"); break;
                // In a kit the guard fails and "objects" or "storey" drops to the default case,
                // whose message then lists what a kit may hold.
                case "objects" when allowGrid: _section = Section.Objects; header.ExpectWords(1, "[objects]"); break;
                case "storey" when allowGrid:
                    _section = Section.Storey;
                    var indexToken = header.Word(1, "the storey number");
                    int index = header.ParseInt(indexToken, "the storey number");
                    // Storeys must come as 0, 1, 2 without gaps or repeats, so a storey's number
                    // equals its position in doc.Storeys. ReadPoint's storey numbers and the range
                    // check in Validate depend on that.
                    if (index != doc.Storeys.Count)
                        throw header.Error(indexToken.Column, $"storeys are numbered in order from 0; expected {doc.Storeys.Count}");
                    float height = 0f;
                    // Words are storey, N, at, HEIGHT, so more than two means a height was begun
                    // and all four are required. Storey 0 may leave it out and then stands at 0.
                    if (header.Words.Count > 2)
                    {
                        if (header.Words[2].Text != "at") throw header.Error(header.Words[2].Column, "expected 'at HEIGHT'");
                        height = header.Float(3, "the storey height");
                        header.ExpectWords(4, "[storey N at HEIGHT walls=H]");
                        // With index above 0 and equal to the count, a last storey is sure to
                        // exist. An equal height is refused too: after a storey at 3, the next
                        // needs more than 3.
                        if (index > 0 && height <= doc.Storeys[^1].Height)
                            throw header.Error(header.Words[3].Column, "each storey must stand higher than the one below");
                    }
                    else if (index > 0) throw header.Error(header.EndColumn, "an upper storey needs its height: [storey N at HEIGHT]");
                    // A missing walls= stays null here and is filled from the header's wall height
                    // when the storey closes.
                    _storey = (index, height, PositiveSetting(header, "walls"), number);
                    header.CheckAllRead("a storey");
                    // Fresh lists for each storey, since the previous ones were handed to the
                    // Storey built from them. Setting _rows is also what marks the storey as open.
                    _rows = new List<string>();
                    _rowLines = new List<int>();
                    break;
                default:
                    throw header.Error(name.Column, allowGrid
                        ? $"unknown section [{name.Text}]; sections are materials, legend, models, storey and objects"
                        : $"a kit holds only [materials], [legend] and [models], not [{name.Text}]");
            }
        }

        private void CloseStorey()
        {
            // Makes the call harmless when no storey is open, so OpenSection and Run can call it
            // without checking.
            if (_rows is null) return;
            if (_rows.Count == 0) throw new ContentException($"{File}:{_storey.Line}: storey {_storey.Index} has no grid rows (rows start with '|')");
            // Storey 0 sets the limit on rows: if it has 20, an upper storey may have 20 or fewer.
            // The first storey has nothing to be compared with and skips the test.
            if (doc.Storeys.Count > 0 && _rows.Count > doc.Storeys[0].Rows.Count)
                throw new ContentException($"{File}:{_storey.Line}: storey {_storey.Index} has {_rows.Count} rows, more than storey 0's {doc.Storeys[0].Rows.Count}");
            doc.Storeys.Add(new Storey(_storey.Index, _storey.Height, _storey.Walls ?? doc.Walls.Height, _rows, _rowLines!));
            _rows = null;
        }

        /// <summary>Grid rows start with '|'; blank lines, "//" comments and "~" rulers are skipped.</summary>
        private bool ReadGridLine(string raw, int number)
        {
            // Leading blanks are ignored when looking for headers, comments and rulers, but a row
            // itself must have '|' in the first column, since indentation would otherwise be
            // mistaken for cells.
            string t = raw.TrimStart();
            if (t.StartsWith('[')) return false;
            if (t.Length == 0 || t.StartsWith("//") || t.StartsWith('~')) return true;
            if (!raw.StartsWith('|'))
                throw new ContentException($"{File}:{number}:1: grid rows start with '|' in the first column");
            // Drops the '|' and trailing blanks, so rows may differ in length and a lone '|' is a
            // valid empty row that still counts. Cell c sits at file column c + 2: one for the
            // '|', one for counting from 1.
            string row = StripComment(raw)[1..].TrimEnd();
            // Glyphs are checked at once against the legend read so far, so a [legend] section
            // must stand above the grids that use its new glyphs. A closing '|' fails here,
            // because '|' cannot be defined as a glyph.
            for (int c = 0; c < row.Length; c++)
                if (!doc.Legend.ContainsKey(row[c]))
                    throw new ContentException($"{File}:{number}:{c + 2}: unknown glyph '{row[c]}' (not in the legend)");
            _rows!.Add(row);
            _rowLines!.Add(number);
            return true;
        }

        // ---- header ----

        private void ReadHeader(MapLine line)
        {
            // A line holding nothing but key=value has no words and fails here with "expected a
            // setting" at column 1.
            var key = line.Word(0, "a setting");
            switch (key.Text)
            {
                case "type":
                    doc.Type = Choice(line, 1, "coop, pvp or room", ("coop", MapType.Coop), ("pvp", MapType.Pvp), ("room", MapType.Room));
                    line.ExpectWords(2, "type coop|pvp|room");
                    break;
                case "intro":
                    doc.Intro = Choice(line, 1, "none, vtol or crash", ("none", MapIntro.None), ("vtol", MapIntro.Vtol), ("crash", MapIntro.Crash));
                    line.ExpectWords(2, "intro none|vtol|crash");
                    break;
                case "ending":
                    doc.Ending = Choice(line, 1, "vtol or jump", ("vtol", MapEnding.Vtol), ("jump", MapEnding.Jump));
                    line.ExpectWords(2, "ending vtol|jump");
                    break;
                case "levelindex":
                    doc.LevelIndex = line.ParseInt(line.Word(1, "the level index"), "the level index");
                    line.ExpectWords(2, "levelindex N");
                    break;
                case "cell":
                    doc.CellSize = Positive(line, line.Word(1, "the cell size in metres"), "the cell size in metres");
                    line.ExpectWords(2, "cell SIZE");
                    break;
                case "origin":
                    doc.Origin = new Vector3(line.Float(1, "x"), line.Float(2, "y"), line.Float(3, "z"));
                    line.ExpectWords(4, "origin X Y Z");
                    break;
                case "walls":
                    line.ExpectWords(1, "walls height=H thickness=T");
                    // A size left out keeps the document's current value, so "walls height=3"
                    // leaves the thickness alone. The boundary, doors and windows lines follow the
                    // same pattern.
                    doc.Walls = new WallStyle(PositiveSetting(line, "height") ?? doc.Walls.Height, PositiveSetting(line, "thickness") ?? doc.Walls.Thickness);
                    break;
                case "boundary":
                    line.ExpectWords(1, "boundary height=H thickness=T");
                    doc.Boundary = new WallStyle(PositiveSetting(line, "height") ?? doc.Boundary.Height, PositiveSetting(line, "thickness") ?? doc.Boundary.Thickness);
                    break;
                case "doors":
                    line.ExpectWords(1, "doors height=H");
                    doc.DoorHeight = PositiveSetting(line, "height") ?? doc.DoorHeight;
                    break;
                case "windows":
                    line.ExpectWords(1, "windows sill=H top=H");
                    doc.WindowSill = line.NamedFloat("sill") ?? doc.WindowSill;
                    doc.WindowTop = PositiveSetting(line, "top") ?? doc.WindowTop;
                    // The check compares final values, so giving one setting can clash with the
                    // other's current value: sill=3 alone fails unless the current top is above 3.
                    // The sill itself may be zero or negative.
                    if (doc.WindowTop <= doc.WindowSill) throw line.Error(key.Column, "a window's top must be above its sill");
                    break;
                case "backdrop":
                    line.ExpectWords(1, "backdrop material=NAME");
                    // The material is required, so its absence is reported at the end of the line;
                    // the other settings have defaults. A skyline is a second material name, and
                    // both are noted for the check in Validate.
                    var mat = line.Named("material") ?? throw line.Error(line.EndColumn, "a backdrop needs material=NAME");
                    var skyline = line.Named("skyline");
                    doc.Backdrop = new Backdrop(mat.Text, line.NamedFloat("y") ?? -0.02f, PositiveSetting(line, "size") ?? 300f,
                        skyline?.Text, line.NamedInt("towers") ?? 0, line.NamedInt("seed") ?? 1);
                    UseMaterial(mat.Text, line, mat.Column);
                    if (skyline is { } s) UseMaterial(s.Text, line, s.Column);
                    break;
                default:
                    throw line.Error(key.Column, $"unknown setting '{key.Text}'; before the first section come type, intro, ending, levelindex, cell, origin, walls, boundary, doors, windows and backdrop");
            }
            // Serves each case above, so a setting that the chosen case did not read is refused:
            // "type coop height=3" fails on 'height'.
            line.CheckAllRead(key.Text);
        }

        /// <summary>
        /// Matches the word exactly, case included, against the listed options and returns the
        /// paired value. The what text serves both for a missing word and for an unknown one, so it
        /// should name each option.
        /// </summary>
        private static T Choice<T>(MapLine line, int index, string what, params (string Word, T Value)[] options)
        {
            var t = line.Word(index, what);
            foreach (var (w, v) in options)
                if (w == t.Text) return v;
            throw line.Error(t.Column, $"expected {what}, found '{t.Text}'");
        }

        /// <summary>
        /// Zero is refused along with negatives. ParseFloat has already thrown on NaN and infinity,
        /// so the result is a finite number above 0.
        /// </summary>
        private static float Positive(MapLine line, Token t, string what)
        {
            float v = line.ParseFloat(t, what);
            return v > 0f ? v : throw line.Error(t.Column, $"{what} must be positive");
        }

        /// <summary>
        /// Null means the setting was absent and lets the caller choose a default with ??; a
        /// setting that is present but bad throws instead of falling back.
        /// </summary>
        private static float? PositiveSetting(MapLine line, string key) =>
            line.Named(key) is { } t ? Positive(line, t, $"'{key}'") : null;

        // ---- materials ----

        public void ReadMaterial(MapLine line)
        {
            // A line without words defines nothing; the built-in text reaches this method without
            // the blank-line test that Run makes.
            if (line.Words.Count == 0) return;
            var name = line.Word(0, "a material name");
            var colour = line.ParseColor(line.Word(1, "a colour #RRGGBB"));
            line.ExpectWords(2, "NAME #RRGGBB alpha=A emission=#RRGGBB unlit=yes");
            if (line.NamedFloat("alpha") is { } a)
            {
                if (a is < 0f or > 1f) throw line.Error(line.Words[1].Column, "alpha is between 0 and 1");
                // Both ends of the range are allowed. Alpha is applied to the colour itself rather
                // than stored as a separate value.
                colour = colour.WithAlpha(a);
            }
            // Without further settings a material gives off black, that is no light, and is lit.
            doc.Materials[name.Text] = new MaterialDef(name.Text, colour, line.NamedColor("emission") ?? Color.Black, line.NamedBool("unlit") ?? false);
            line.CheckAllRead("a material");
        }

        // ---- legend ----

        public void ReadLegend(string body, int number)
        {
            // Reads the glyph as a raw character before any splitting, because a glyph may itself
            // be '=' or another sign that MapLine would treat specially: in "= = cover" the first
            // '=' is the glyph.
            int g = 0;
            while (g < body.Length && char.IsWhiteSpace(body[g])) g++;
            if (g >= body.Length) return;
            char glyph = body[g];
            // '"' would open a quote in StripComment, and a line starting with '[' is taken for a
            // section header. '|' marks the start of a grid row, and banning it here also keeps it
            // out of the cells.
            if (glyph is '|' or '"' or '[' || char.IsControl(glyph))
                throw new ContentException($"{File}:{number}:{g + 1}: '{glyph}' cannot be a glyph");
            // Parsing starts after the glyph, whose own column is g + 1, hence g + 2. For "# =
            // wall" the rest is " = wall" and its '=' is reported at column 3.
            var line = MapLine.Parse(File, number, body[(g + 1)..], g + 2);
            var eq = line.Word(0, "'='");
            // Column g + 2 means the '=' touches the glyph, so "#= wall" is refused. The '=' must
            // also stand apart from the kind, or the word would not be exactly "=".
            if (eq.Text != "=" || eq.Column == g + 2) throw line.Error(eq.Column, "a legend entry reads: GLYPH = kind settings…");
            var kindToken = line.Word(1, "a kind");
            line.ExpectWords(2, "GLYPH = kind settings…");
            var type = ReadCellType(line, glyph, kindToken);
            line.CheckAllRead($"a {kindToken.Text}");
            doc.Legend[glyph] = type;
            // An unknown material is reported at the material= value if one was given, else at the
            // kind that supplied the default. Void cells are left out of the check.
            if (type.Kind != CellKind.Void) UseMaterial(type.Material, line, line.Named("material")?.Column ?? kindToken.Column);
        }

        /// <summary>
        /// Gives the kind, its default material and its default roof from one word, then lets
        /// settings override them. "floor" and "ground" yield the same kind and differ in material
        /// and in being roofed. A new kind needs an arm here and its name in the error text.
        /// </summary>
        private CellType ReadCellType(MapLine line, char glyph, Token kindToken)
        {
            (CellKind kind, string material, bool roofed) = kindToken.Text switch
            {
                "void" => (CellKind.Void, "", false),
                "floor" => (CellKind.Floor, "floor", true),
                "ground" => (CellKind.Floor, "ground", false),
                "ramp" => (CellKind.Ramp, "stairs", false),
                "door" => (CellKind.Door, "door", false),
                "doorway" => (CellKind.Doorway, "wall", false),
                "wall" => (CellKind.Wall, "wall", false),
                "boundary" => (CellKind.Boundary, "boundary", false),
                "breakable" => (CellKind.Breakable, "breakable", false),
                "window" => (CellKind.Window, "wall", false),
                "openwindow" => (CellKind.OpenWindow, "wall", false),
                "glasswall" => (CellKind.GlassWall, "steel", false),
                "pillar" => (CellKind.Pillar, "pillar", false),
                "cover" => (CellKind.Cover, "hardcover", false),
                "partition" => (CellKind.Partition, "partition", false),
                "crate" => (CellKind.Crate, "crate", false),
                "desk" => (CellKind.Desk, "desk", false),
                "rack" => (CellKind.Rack, "rack", false),
                "barrel" => (CellKind.Barrel, "barrel", false),
                _ => throw line.Error(kindToken.Column,
                    $"unknown kind '{kindToken.Text}'; kinds are void, floor, ground, ramp, door, doorway, wall, boundary, breakable, window, openwindow, glasswall, pillar, cover, partition, crate, desk, rack, barrel"),
            };
            var type = new CellType
            {
                Glyph = glyph,
                Kind = kind,
                Material = line.NamedText("material") ?? material,
                Height = PositiveSetting(line, "height"),
                Thickness = PositiveSetting(line, "thickness"),
                Tag = line.NamedText("tag"),
            };
            // Roof and elevation are looked up for floors alone, so on another kind they remain
            // unread and ReadLegend rejects them: "# = wall roof=yes" fails with "unknown setting
            // 'roof' for a wall".
            if (kind == CellKind.Floor) type = type with { Roofed = line.NamedBool("roof") ?? roofed, Elevation = line.NamedFloat("elevation") ?? 0f };
            if (kind == CellKind.Ramp)
            {
                // The direction has no default, and its letters must be lower case. Rise may stay
                // null, while from starts at 0 and style at stairs, stored as Slope = false.
                var dir = line.Named("dir") ?? throw line.Error(kindToken.Column, "a ramp needs dir=n|e|s|w (the uphill direction)");
                type = type with
                {
                    Direction = dir.Text switch
                    {
                        "n" => GridDir.North,
                        "e" => GridDir.East,
                        "s" => GridDir.South,
                        "w" => GridDir.West,
                        _ => throw line.Error(dir.Column, $"expected n, e, s or w, found '{dir.Text}'"),
                    },
                    Rise = PositiveSetting(line, "rise"),
                    From = line.NamedFloat("from") ?? 0f,
                    Slope = (line.NamedText("style") ?? "stairs") switch
                    {
                        "stairs" => false,
                        "slope" => true,
                        var s => throw line.Error(line.Named("style")!.Value.Column, $"expected stairs or slope, found '{s}'"),
                    },
                };
            }
            return type;
        }

        // ---- models ----

        private void ReadModelLine(MapLine line)
        {
            // The three kinds of line depend on order: a model line opens a model, and the box,
            // cyl and point lines after it belong to it until the next model line or section
            // header.
            var verb = line.Word(0, "model, box, cyl or point");
            switch (verb.Text)
            {
                case "model":
                    var name = line.Word(1, "the model name");
                    line.ExpectWords(2, "model NAME tag=T layer=L loose=yes");
                    // Read before the model is built because the default tag and layer depend on
                    // it: a loose model is Untagged on layer Prop, a fixed one UnPenetrable on
                    // layer Cover.
                    bool loose = line.NamedBool("loose") ?? false;
                    _model = new ModelDef
                    {
                        Name = name.Text,
                        Tag = line.NamedText("tag") ?? (loose ? GameObject.Untagged : "UnPenetrable"),
                        Layer = line.NamedText("layer") ?? (loose ? "Prop" : "Cover"),
                        Loose = loose,
                    };
                    // Stored before its shapes are known; later lines fill it through _model. A
                    // name that already exists is replaced by this new, empty model, so an
                    // inherited model is not extended.
                    doc.Models[name.Text] = _model;
                    line.CheckAllRead("a model");
                    return;
                case "box" or "cyl":
                    // The pattern "box" or "cyl" shares one path; the branches below pick the
                    // differing word positions.
                    var model = _model ?? throw line.Error(verb.Column, "a shape belongs to a model: start with 'model NAME'");
                    var centre = new Vector3(line.Float(1, "x"), line.Float(2, "y"), line.Float(3, "z"));
                    Vector3 size = verb.Text == "box"
                        ? new Vector3(Positive(line, line.Word(4, "width"), "width"), Positive(line, line.Word(5, "height"), "height"), Positive(line, line.Word(6, "depth"), "depth"))
                        : new Vector3(Positive(line, line.Word(4, "diameter"), "diameter"), Positive(line, line.Word(5, "height"), "height"), 0f);
                    // A cylinder has one diameter, so it is copied to Z: "cyl 0 1 0 0.6 2 steel"
                    // gives the size (0.6, 2, 0.6).
                    if (verb.Text == "cyl") size.Z = size.X;
                    // The material follows the sizes: words 1 to 3 are the centre, then a box has
                    // three sizes and a cylinder two, which puts it at 7 or 6. ExpectWords then
                    // wants one word more than that index.
                    int matIndex = verb.Text == "box" ? 7 : 6;
                    var material = line.Word(matIndex, "a material");
                    line.ExpectWords(matIndex + 1, verb.Text == "box" ? "box X Y Z WIDTH HEIGHT DEPTH MATERIAL" : "cyl X Y Z DIAMETER HEIGHT MATERIAL");
                    UseMaterial(material.Text, line, material.Column);
                    model.Shapes.Add(new ModelShape
                    {
                        Shape = verb.Text == "box" ? ShapeKind.Box : ShapeKind.Cylinder,
                        Center = centre,
                        Size = size,
                        Material = material.Text,
                        Rotation = new Vector3(line.NamedFloat("pitch") ?? 0f, line.NamedFloat("yaw") ?? 0f, line.NamedFloat("roll") ?? 0f),
                        Solid = line.NamedBool("solid") ?? true,
                        Tag = line.NamedText("tag"),
                        Layer = line.NamedText("layer"),
                        Name = line.NamedText("name"),
                    });
                    line.CheckAllRead("a shape");
                    return;
                case "point":
                    var owner = _model ?? throw line.Error(verb.Column, "a point belongs to a model: start with 'model NAME'");
                    var pname = line.Word(1, "the point name");
                    // Points are kept by name within the model, so repeating a name overwrites the
                    // earlier position. Coordinates may be negative.
                    owner.Points[pname.Text] = new Vector3(line.Float(2, "x"), line.Float(3, "y"), line.Float(4, "z"));
                    line.ExpectWords(5, "point NAME X Y Z");
                    line.CheckAllRead("a point");
                    return;
                default:
                    throw line.Error(verb.Column, $"expected model, box, cyl or point, found '{verb.Text}'");
            }
        }

        // ---- objects ----

        private void ReadObject(MapLine line)
        {
            // Each arm reads its own words and settings, and its arguments are evaluated left to
            // right. Words such as a name are therefore fetched before ReadPoint removes the
            // position and counts what is left: "room at 3 4" takes "at" as the name, then fails
            // because one word remains where two are expected.
            var verb = line.Word(0, "an object kind");
            Placement placement = verb.Text switch
            {
                "spawn" => new SpawnPlacement(line.At,
                    Choice(line, 1, "player, pvp, crash or join", ("player", SpawnSet.Player), ("pvp", SpawnSet.Pvp), ("crash", SpawnSet.Crash), ("join", SpawnSet.Join)),
                    ReadPoint(line, 2, "spawn SET at COL ROW")),
                "objective" => new MarkerPlacement(line.At, ReadPoint(line, 1, "objective at COL ROW")),
                "prop" or "extraction" or "arrival" or "wreck" => ReadModelPlacement(line, verb.Text),
                "sun" => ReadSun(line),
                "lamp" => new LampPlacement(line.At, ReadGroup(line), ReadPoint(line, 2, "lamp day|night at COL ROW"),
                    line.NamedColor("color") ?? new Color(1f, 0.95f, 0.85f), PositiveSetting(line, "range") ?? 8f,
                    PositiveSetting(line, "intensity") ?? 1f, line.NamedBool("fixture") ?? true),
                "sky" => new SkyPlacement(line.At, ReadGroup(line),
                    line.NamedColor("top") ?? throw line.Error(line.EndColumn, "a sky needs top=#RRGGBB"),
                    line.NamedColor("horizon") ?? throw line.Error(line.EndColumn, "a sky needs horizon=#RRGGBB")),
                "room" => new RoomLabel(line.At, line.Word(1, "the room's name").Text, ReadPoint(line, 2, "room NAME at COL ROW")),
                "point" => new PointPlacement(line.At, line.Word(1, "the point's name").Text, ReadPoint(line, 2, "point NAME at COL ROW")),
                "group" => new GroupPlacement(line.At, line.Word(1, "the group's name").Text, ReadPoint(line, 2, "group NAME at COL ROW"), line.NamedBool("active") ?? true),
                "volume" => ReadVolume(line),
                "template" => ReadTemplate(line),
                _ => throw line.Error(verb.Column,
                    $"unknown object '{verb.Text}'; objects are spawn, objective, prop, extraction, arrival, wreck, sun, lamp, sky, room, point, group, volume and template"),
            };
            // The other arms count their words in ReadPoint, ReadSun or ReadVolume. A sky has no
            // position and calls none of them, so its count is checked here.
            if (verb.Text is "sky") line.ExpectWords(2, "sky day|night top=#RRGGBB horizon=#RRGGBB");
            // Comes after the placement is built, since the readers in the arms are what mark
            // settings as read. A setting belonging to another kind of object fails here.
            line.CheckAllRead($"'{verb.Text}'");
            doc.Objects.Add(placement);
        }

        private static LightGroup ReadGroup(MapLine line) => Choice(line, 1, "day or night", ("day", LightGroup.Day), ("night", LightGroup.Night));

        /// <summary>
        /// Shared by objects that stand on the grid, so each of them accepts storey, y and facing.
        /// The parameter words is the count that must remain once the "at" pair is gone, verb
        /// included: 1 for objective, 2 for the rest.
        /// </summary>
        private MapPoint ReadPoint(MapLine line, int words, string shape)
        {
            var at = line.TakePair("at") ?? throw line.Error(line.EndColumn, $"expected 'at COL ROW' ({shape})");
            line.ExpectWords(words, shape);
            int storey = line.NamedInt("storey") ?? 0;
            // Just the lower bound can be tested now, because [objects] may come before the
            // storeys; Validate tests the upper one. Without the setting the storey is 0.
            if (storey < 0) throw line.Error(line.EndColumn, "storeys count from 0");
            // A missing y stays null, so it can be told apart from y=0, whereas a missing facing
            // becomes 0, which is north.
            return new MapPoint(at.Col, at.Row, storey, line.NamedFloat("y"), line.NamedFacing() ?? 0f);
        }

        private ModelPlacement ReadModelPlacement(MapLine line, string verb)
        {
            var model = line.Word(1, "a model name");
            var role = verb switch
            {
                "extraction" => ModelRole.Extraction,
                "arrival" => ModelRole.Intro,
                "wreck" => ModelRole.Wreck,
                _ => ModelRole.Prop,
            };
            var paint = line.Named("paint");
            // Paint names a material, so it joins the materials checked at the end.
            if (paint is { } pt) UseMaterial(pt.Text, line, pt.Column);
            // The comparison binds tighter than ??, so without active= a wreck starts inactive and
            // the other roles start active.
            var p = new ModelPlacement(line.At, role, model.Text, ReadPoint(line, 2, $"{verb} MODEL at COL ROW"), line.NamedText("name"),
                line.NamedBool("active") ?? role != ModelRole.Wreck, paint?.Text);
            // Whether the model exists is tested in Validate, which lets [models] follow
            // [objects]. The column is kept so that the error can still point at the name.
            _modelUses.Add((p, model.Column));
            return p;
        }

        private static SunPlacement ReadSun(MapLine line)
        {
            // A sun has a day or night group and angles but no position, so two words are expected
            // and "at" is refused as an extra word.
            var group = ReadGroup(line);
            line.ExpectWords(2, "sun day|night pitch=DEG yaw=DEG color=#RRGGBB intensity=I");
            return new SunPlacement(line.At, group, line.NamedFloat("pitch") ?? 50f, line.NamedFloat("yaw") ?? 0f,
                line.NamedColor("color") ?? Color.White, PositiveSetting(line, "intensity") ?? 1f);
        }

        private static VolumePlacement ReadVolume(MapLine line)
        {
            var name = line.Word(1, "the volume's name");
            // Each pair is found by its marker, so "to" may come before "from". Both must be taken
            // out before ExpectWords, which then sees the verb and the name.
            var from = line.TakePair("from") ?? throw line.Error(line.EndColumn, "expected 'from COL ROW'");
            var to = line.TakePair("to") ?? throw line.Error(line.EndColumn, "expected 'to COL ROW'");
            line.ExpectWords(2, "volume NAME from COL ROW to COL ROW y0=H y1=H");
            float y0 = line.NamedFloat("y0") ?? 0f, y1 = line.NamedFloat("y1") ?? 4f;
            // The defaults take part in the check: y0=5 alone fails because y1 is then 4.
            if (y1 <= y0) throw line.Error(name.Column, "a volume's y1 must be above its y0");
            // The two corners may be given in any order; the smaller column and row come first.
            // Casting cuts the fraction off: from 5.9 2 to 1.2 8 becomes columns 1 to 5 and rows 2
            // to 8.
            return new VolumePlacement(line.At, name.Text,
                (int)MathF.Min(from.Col, to.Col), (int)MathF.Min(from.Row, to.Row),
                (int)MathF.Max(from.Col, to.Col), (int)MathF.Max(from.Row, to.Row), y0, y1);
        }

        private TemplatePlacement ReadTemplate(MapLine line)
        {
            var path = line.Word(1, "a template path");
            // A path that IsSafeRelativePath refuses is reported at the path's own column, before
            // the rest of the line is read.
            if (!ContentPaths.IsSafeRelativePath(path.Text)) throw line.Error(path.Column, $"'{path.Text}' is not a template path");
            var point = ReadPoint(line, 2, "template PATH at COL ROW Component.field=VALUE…");
            string? name = line.NamedText("name");
            string? parent = line.NamedText("parent");
            var fields = new List<FieldValue>();
            // Going through the whole list marks each dotted setting as read, so the final check
            // in ReadObject is left with undotted leftovers.
            foreach (var (key, value) in line.DottedSettings())
            {
                int dot = key.Text.IndexOf('.');
                // There must be one dot with text on both sides: Door.speed passes, while "Door."
                // and "Door.a.b" fail.
                if (dot <= 0 || dot == key.Text.Length - 1 || key.Text.IndexOf('.', dot + 1) >= 0)
                    throw line.Error(key.Column, $"a field value reads Component.field=VALUE, not '{key.Text}'");
                // Parsed to test the syntax and dropped at once; the raw text is what gets stored.
                // Raw keeps the quotes, so "Exit" with quotes is a JSON string and Exit without
                // them is refused. A space outside quotes ends the value, so a list must be
                // written [1,2].
                try { System.Text.Json.JsonDocument.Parse(value.Raw).Dispose(); }
                catch (System.Text.Json.JsonException) { throw line.Error(value.Column, $"'{value.Raw}' is not a JSON value (text needs quotes)"); }
                fields.Add(new FieldValue(key.Text[..dot], key.Text[(dot + 1)..], value.Raw));
            }
            return new TemplatePlacement(line.At, path.Text, point, name, fields) { Parent = parent };
        }

        // ---- cross-checks once everything is read ----

        private void UseMaterial(string name, MapLine line, int column) => _materialUses.Add((name, line.At, column));

        /// <summary>
        /// Runs after the last line, when definitions from the whole text are known. It stops at
        /// the first fault, in the order materials, storeys, models, positions.
        /// </summary>
        private void Validate(int lineCount, bool isMap)
        {
            foreach (var (name, at, column) in _materialUses)
                if (!doc.Materials.ContainsKey(name)) throw new ContentException($"{at.File}:{at.Line}:{column}: unknown material '{name}'");
            // A kit ends here: its material names are checked, but it has no grid to measure
            // positions against.
            if (!isMap) return;
            if (doc.Storeys.Count == 0) throw new ContentException($"{File}:{lineCount}: a map needs at least [storey 0] with its grid");
            foreach (var (p, column) in _modelUses)
                if (!doc.Models.ContainsKey(p.Model)) throw new ContentException($"{p.At.File}:{p.At.Line}:{column}: unknown model '{p.Model}'");
            // Lists the placement types that carry a point; suns, skies and volumes fall to null
            // and skip the position checks. A new type with a point needs an arm here, or its
            // position goes unchecked.
            foreach (var p in doc.Objects)
            {
                var point = p switch
                {
                    SpawnPlacement s => s.Point,
                    MarkerPlacement m => m.Point,
                    ModelPlacement m => m.Point,
                    LampPlacement l => l.Point,
                    RoomLabel r => r.Point,
                    PointPlacement q => q.Point,
                    GroupPlacement g => g.Point,
                    TemplatePlacement t => t.Point,
                    _ => (MapPoint?)null,
                };
                if (point is { } pt)
                {
                    // A negative storey was refused in ReadPoint, so the upper bound completes the
                    // range. It also has to hold before anything indexes doc.Storeys with this
                    // number.
                    if (pt.Storey >= doc.Storeys.Count) throw p.At.Error($"there is no storey {pt.Storey}");
                    // Whole numbers stand for the middle of a cell, so the grid reaches half a
                    // cell beyond the first and last: with a width of 10, columns from -0.5 to 9.5
                    // are accepted, both ends included.
                    if (pt.Col < -0.5f || pt.Row < -0.5f || pt.Col > doc.Width - 0.5f || pt.Row > doc.Depth - 0.5f)
                        throw p.At.Error($"({pt.Col}, {pt.Row}) lies outside the {doc.Width}×{doc.Depth} grid");
                }
            }
        }
    }
}
