/*
 * Turns the JSON text of one level into a LevelData together with the errors and warnings found on
 * the way. ReadFile fetches the text and passes it to Read, which parses it and hands the root
 * element to ReadLevel; that walks the sections with one reader per kind of item, and those
 * readers lean on the small field helpers near the end. A single Ctx travels through all these
 * calls and collects the problems. A wrong value does not end the reading: the helper records it
 * and returns a fallback, so one pass can report many mistakes. Read then hands out the level only
 * if no error was recorded.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Wormline.Engine;
using Wormline.Game.Art;
using Wormline.WormVisuals;
using Wormline.Game;
using Wormline.LevelFlow;

namespace Wormline.Game.Levels;

/// <summary>A problem found in a level file: which file, which field, what is wrong.</summary>
public sealed record LevelProblem(string File, string Field, string Problem)
{
    /// <summary>
    /// An empty Field marks a problem of the file as a whole, such as broken JSON, and leaves the
    /// field part out. Otherwise Field is a path like track[2].size, counted from 0.
    /// </summary>
    public override string ToString() =>
        Field.Length == 0 ? $"Level file '{File}': {Problem}" : $"Level file '{File}', field '{Field}': {Problem}";
}

/// <summary>The outcome of reading one level file: the data when it can be played, and every problem found.
/// Problems that stop the level (<see cref="Errors"/>) and doubtful spots that do not (<see cref="Warnings"/>) are apart.</summary>
public sealed class LevelReadResult
{
    /// <summary>
    /// Null when reading recorded an error, even if the rest of the file was read well. Check it or
    /// Ok before use.
    /// </summary>
    public LevelData? Level { get; init; }
    public List<LevelProblem> Errors { get; } = new();
    public List<LevelProblem> Warnings { get; } = new();
    /// <summary>
    /// Warnings do not count here: a level with an unknown field or a wrong colour is still Ok.
    /// </summary>
    public bool Ok => Level is not null && Errors.Count == 0;
}

/// <summary>Reads level files (JSON, comments and trailing commas allowed) into <see cref="LevelData"/>.
/// Every field but the track is optional and takes its documented default; a wrong value stops the level
/// with a message naming the file, the field and the problem.</summary>
public static class LevelReader
{
    /// <summary>
    /// Both settings depart from the parser's strict defaults. Without them a comment or a trailing
    /// comma would make JsonDocument.Parse throw, and Read would refuse the file as invalid JSON.
    /// </summary>
    static readonly JsonDocumentOptions options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// The file name without its extension becomes the level's name, so "levels/Level3.json" is
    /// read as "Level3". A refused file comes back as a result with one error and an empty field,
    /// not as an exception; only OutsideFileException is turned into a result this way.
    /// </summary>
    public static LevelReadResult ReadFile(string path)
    {
        string text;
        // Only a regular file within the size cap is read; broken UTF-8 is refused rather than decoded into U+FFFD.
        try { text = OutsideFile.ReadText(path, LevelLimits.MaxFileBytes); }
        catch (OutsideFileException e)
        {
            var r = new LevelReadResult();
            r.Errors.Add(new LevelProblem(path, "", e.Problem));
            return r;
        }
        return Read(text, path, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>
    /// Works on text alone: fileName is used for messages and SourcePath and is not opened. Bad
    /// syntax and a bad text escape each give a result with a single error; otherwise the result
    /// carries what Ctx collected.
    /// </summary>
    public static LevelReadResult Read(string json, string fileName, string levelName)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, options); }
        catch (JsonException e)
        {
            var bad = new LevelReadResult();
            string where = e.LineNumber is long line ? $" at line {line + 1}" : "";
            bad.Errors.Add(new LevelProblem(fileName, "", $"is not valid JSON{where}: {FirstSentence(e.Message)}"));
            return bad;
        }
        // The elements are views into the document and die with it, so the level must be fully
        // built inside this block. The readers copy strings and numbers out; a JsonElement kept in
        // LevelData would fail once the document is disposed.
        using (doc)
        {
            var ctx = new Ctx(fileName);
            LevelData level;
            // GetString throws InvalidOperationException on such an escape, but so do JsonElement
            // getters called on the wrong kind of value. The readers therefore test ValueKind
            // before they get a value; one that forgot would have its mistake reported as a bad
            // text escape. Problems collected before the throw are dropped with ctx.
            try { level = ReadLevel(doc.RootElement, ctx, levelName); }
            catch (InvalidOperationException)
            {
                // A lone surrogate escape ("\uD800") is valid JSON syntax but no string can hold it.
                var bad = new LevelReadResult();
                bad.Errors.Add(new LevelProblem(fileName, "", "holds a text escape that is not valid Unicode (a lone surrogate)"));
                return bad;
            }
            // ReadLevel returns an object even after errors, partly filled with fallbacks.
            // Dropping it here is what lets the helpers return any harmless fallback without it
            // reaching a player.
            var result = new LevelReadResult { Level = ctx.Errors.Count == 0 ? level : null };
            result.Errors.AddRange(ctx.Errors);
            result.Warnings.AddRange(ctx.Warnings);
            return result;
        }
    }

    /// <summary>
    /// The parser's messages end with their own position, as in "'}' is an invalid start of a
    /// value. LineNumber: 4 | BytePositionInLine: 2." Cutting after the first full stop followed by
    /// a space keeps the readable part, since Read already names the line. Text without such a stop
    /// is returned whole.
    /// </summary>
    static string FirstSentence(string s)
    {
        int i = s.IndexOf(". ", StringComparison.Ordinal);
        return i > 0 ? s[..(i + 1)] : s;
    }

    /// <summary>
    /// Created anew for each parsed text, so problems of one level cannot leak into the next.
    /// Problems stay in the order they were found. An entry in Errors costs the level; an entry in
    /// Warnings does not.
    /// </summary>
    sealed class Ctx(string file)
    {
        public readonly string File = file;
        public readonly List<LevelProblem> Errors = new();
        public readonly List<LevelProblem> Warnings = new();
        public void Error(string field, string problem) => Errors.Add(new LevelProblem(File, field, problem));
        public void Warn(string field, string problem) => Warnings.Add(new LevelProblem(File, field, problem));
    }

    // ---- the level ----

    static readonly string[] levelKeys = { "name", "track", "candies", "saws", "checkpoints", "movers", "spinners", "gates", "finish", "worm", "camera", "light", "colorScheme", "sky", "tutorial", "world", "presses", "par" };

    /// <summary>
    /// Only "track" and "finish" must be present; for other sections a missing key leaves the value
    /// LevelData starts with. The returned object is fit for play only if c.Errors is still empty.
    /// </summary>
    static LevelData ReadLevel(JsonElement root, Ctx c, string levelName)
    {
        var level = new LevelData { Name = levelName, SourcePath = c.File };
        // This must come before the first TryGetProperty, which throws on anything but an object;
        // Read would then blame a bad text escape for a file that merely holds a list.
        if (root.ValueKind != JsonValueKind.Object)
        {
            c.Error("", "must hold one JSON object (the level)");
            return level;
        }
        CheckKeys(root, "", levelKeys, c);
        // The field is only compared, never stored: Name comes from the file name. The comparison
        // is exact, so "level1" in Level1.json is an error, while leaving the field out is fine.
        if (root.TryGetProperty("name", out var name))
        {
            if (name.ValueKind != JsonValueKind.String) c.Error("name", "must be a string");
            else if (name.GetString() != levelName)
                c.Error("name", $"is \"{name.GetString()}\" but the file is named \"{levelName}\"; the level list refers to levels by file name");
        }

        // The callback gets an entry and its path, such as track[0], and appends what it read. An
        // entry with a mistake is appended too, with fallbacks in it, which does no harm because
        // the error drops the whole level.
        if (!root.TryGetProperty("track", out var track)) c.Error("track", "is missing; a level needs at least one floor piece");
        else ReadArray(track, "track", c, (e, p) => level.Track.Add(ReadProp(e, p, c)), minCount: 1, maxCount: LevelLimits.MaxTrackPieces);
        if (root.TryGetProperty("candies", out var candies)) ReadArray(candies, "candies", c, (e, p) => level.Candies.Add(ReadCandy(e, p, c)), maxCount: LevelLimits.MaxCandies);
        if (root.TryGetProperty("saws", out var saws)) ReadArray(saws, "saws", c, (e, p) => level.Saws.Add(ReadSaw(e, p, c)), maxCount: LevelLimits.MaxSaws);
        if (root.TryGetProperty("checkpoints", out var cps)) ReadArray(cps, "checkpoints", c, (e, p) => level.Checkpoints.Add(ReadCheckpoint(e, p, c)), maxCount: LevelLimits.MaxCheckpoints);
        if (root.TryGetProperty("movers", out var movers)) ReadArray(movers, "movers", c, (e, p) => level.Movers.Add(ReadMover(e, p, c)), maxCount: LevelLimits.MaxMovers);
        if (root.TryGetProperty("spinners", out var spinners)) ReadArray(spinners, "spinners", c, (e, p) => level.Spinners.Add(ReadSpinner(e, p, c)), maxCount: LevelLimits.MaxSpinners);
        if (root.TryGetProperty("gates", out var gates)) ReadArray(gates, "gates", c, (e, p) => level.Gates.Add(ReadGate(e, p, c)), maxCount: LevelLimits.MaxGates);
        if (!root.TryGetProperty("finish", out var finish)) c.Error("finish", "is missing; a level needs a finish zone");
        else level.Finish = ReadFinish(finish, "finish", c);
        if (root.TryGetProperty("worm", out var worm)) level.Worm = ReadWorm(worm, "worm", c);
        if (root.TryGetProperty("camera", out var cam)) level.Camera = ReadCamera(cam, "camera", c);
        // A zero vector points nowhere, hence nonZero. The straight-down fallback is returned only
        // along with an error; a level without "light" keeps the direction LevelData starts with.
        if (root.TryGetProperty("light", out var light)) level.LightDirection = Vec(light, "light", c, Vector3.UnitY * -1f, nonZero: true);
        if (root.TryGetProperty("colorScheme", out var scheme)) level.ColorScheme = ReadColorScheme(scheme, "colorScheme", c);
        // The sky fills two properties, so its reader gets the level itself rather than returning
        // a value.
        if (root.TryGetProperty("sky", out var sky)) ReadSky(sky, "sky", c, level);
        if (root.TryGetProperty("tutorial", out var tutorial)) level.Tutorial = ReadTutorial(tutorial, "tutorial", c);
        if (root.TryGetProperty("world", out var world)) level.World = ReadWorld(world, "world", c);
        if (root.TryGetProperty("presses", out var presses)) level.Presses = ReadPresses(presses, "presses", c);
        if (root.TryGetProperty("par", out var par)) level.Par = ReadPar(par, "par", c);
        // Has to stay behind the "worm" and "candies" sections, because the size of the grown worm
        // follows from both.
        CheckWormSize(level, c);
        return level;
    }

    // The world's name is only shown: a wrong one is a warning and the level plays without it.
    static string ReadWorld(JsonElement e, string path, Ctx c)
    {
        // Trimming comes before the length test, so surrounding spaces or line breaks neither
        // count nor matter, and a name of blanks only ends up empty and is refused. Null stands
        // for a value that is not text and fails the pattern on the next line.
        var text = e.ValueKind == JsonValueKind.String ? e.GetString()!.Trim() : null;
        // A line break or tab inside the name is a control character and refuses it, which keeps
        // the name on one line.
        if (text is { Length: > 0 and <= MaxWorldNameLength } && !text.Any(char.IsControl)) return text;
        c.Warn(path, $"must be a name of 1 to {MaxWorldNameLength} characters on one line; the level is shown without a world");
        return "";
    }

    /// <summary>
    /// Counted in UTF-16 units after trimming; both ends of the range 1 to 32 are accepted.
    /// </summary>
    public const int MaxWorldNameLength = 32;

    // Only the solver and the meter read this: a wrong value is a warning and they search the default.
    static int ReadPresses(JsonElement e, string path, Ctx c)
    {
        // TryGetInt32 takes only numbers written as integers, so 2.5 gets the warning and so does
        // 3.0. The ValueKind test must come first, since the getter throws on text.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int n) && n >= 1 && n <= Solving.Plan.MaxPresses) return n;
        c.Warn(path, $"must be a whole number from 1 to {Solving.Plan.MaxPresses}, not {Kind(e)}; the solver plans up to {Solving.LevelSolver.DefaultPresses} presses");
        return Solving.LevelSolver.DefaultPresses;
    }

    // Par only decides a star: a wrong one is a warning and the winning script's time stands in.
    static float? ReadPar(JsonElement e, string path, Ctx c)
    {
        // Both limits are allowed values. A number too big for a float becomes infinity and falls
        // to the upper limit. Null means the level sets no usable par of its own.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out float s) && s >= MinParSeconds && s <= MaxParSeconds) return s;
        c.Warn(path, $"must be a time in seconds from {MinParSeconds} to {MaxParSeconds}, not {Kind(e)}; the par is taken from the winning script");
        return null;
    }

    /// <summary>
    /// In seconds, both inclusive. They are used in the test and in the warning text, so the two
    /// stay in step when a limit is changed.
    /// </summary>
    public const float MinParSeconds = 0.5f, MaxParSeconds = 3600f;

    // The look of a level never stops it: a wrong value is a warning and the default look is used.

    static int? ReadColorScheme(JsonElement e, string path, Ctx c)
    {
        // The list of names and the highest number come from the scheme table itself, so a scheme
        // added there is accepted and shown in the warnings without a change here.
        var names = string.Join(", ", ColorSchemes.Schemes.Select(p => p.Name));
        int last = ColorSchemes.Schemes.Length - 1;
        if (e.ValueKind == JsonValueKind.String)
        {
            // A name is turned into its index, so callers see one form whichever way the file
            // wrote it. With four schemes, 0 to 3 would pass as numbers and 4 would be warned
            // about. Null, not 0, is returned for a wrong value, which keeps "nothing chosen"
            // apart from "the first one chosen".
            int i = ColorSchemes.IndexOf(e.GetString()!);
            if (i >= 0) return i;
            c.Warn(path, $"is \"{e.GetString()}\", which is not a colour scheme (use one of {names}); the first scheme is used");
            return null;
        }
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int n) && n >= 0 && n <= last) return n;
        c.Warn(path, $"must be a scheme name ({names}) or a number from 0 to {last}, not {Kind(e)}; the first scheme is used");
        return null;
    }

    /// <summary>
    /// The accepted values of "tutorial", matched exactly: "Drag" is not "drag". The warning lists
    /// them from here.
    /// </summary>
    public static readonly string[] Tutorials = { "drag", "candy" };

    /// <summary>
    /// A wrong value ends up as null with a warning and does not stop the level.
    /// </summary>
    static string? ReadTutorial(JsonElement e, string path, Ctx c)
    {
        if (e.ValueKind == JsonValueKind.String && Array.IndexOf(Tutorials, e.GetString()) >= 0) return e.GetString();
        c.Warn(path, $"must be one of {string.Join(", ", Tutorials.Select(t => "\"" + t + "\""))}, not {Kind(e)}; the level gives no lesson");
        return null;
    }

    static readonly string[] skyKeys = { "top", "horizon" };

    /// <summary>
    /// The two colours are read independently: if "top" is wrong and "horizon" is right, SkyTop is
    /// null and SkyHorizon is still set. CheckKeys also only warns, so nothing in here can refuse
    /// the level.
    /// </summary>
    static void ReadSky(JsonElement e, string path, Ctx c, LevelData level)
    {
        if (e.ValueKind != JsonValueKind.Object) { c.Warn(path, $"must be an object, not {Kind(e)}; the scheme's sky is used"); return; }
        CheckKeys(e, path, skyKeys, c);
        level.SkyTop = SkyColor(e, path, "top", c);
        level.SkyHorizon = SkyColor(e, path, "horizon", c);
    }

    /// <summary>
    /// Null has two causes: the key is absent, which is normal and silent, or its value is no
    /// readable colour, which adds a warning.
    /// </summary>
    static Wormline.Engine.Color? SkyColor(JsonElement e, string path, string key, Ctx c)
    {
        if (!e.TryGetProperty(key, out var v)) return null;
        if (v.ValueKind == JsonValueKind.String && Wormline.Engine.Color.TryParseHex(v.GetString()!, out var color)) return color;
        c.Warn(Join(path, key), $"must be a colour such as \"#9ED6FF\", not {Kind(v)}; the scheme's is used");
        return null;
    }

    // The worm grows by every candy it eats; at its full length it must still fit the particle and mesh limits, or
    // one level could ask for millions of particles or segments and stall or exhaust the game.
    static void CheckWormSize(LevelData level, Ctx c)
    {
        // Example: maxLength 10 and two candies adding 2 each give a full length of 10 + 2 * (2 +
        // 1) = 16. With spacing 0.1 that is 160 spacings plus the head, 161 particles. The small
        // amount taken off before rounding up keeps a quotient that float error pushed just above
        // 160 from counting as 161.
        var w = level.Worm;
        double full = w.MaxLength;
        foreach (var candy in level.Candies) full += candy.CandyAddLength + 1.0;
        // Counted as the rope lays them out: whole spacings along the length, plus the head.
        double particles = Math.Ceiling(full / w.Spacing - 1e-4) + 1;
        // The message explains the full length only when there are candies, since without them it
        // equals maxLength.
        string candies = level.Candies.Count == 0 ? "" : $" (maxLength {Fmt(w.MaxLength)} plus what its {level.Candies.Count} candies add)";
        // With startSegments 20, lengthSegments 8 and a full length of 16 this gives 20 + 8 * 16 =
        // 148. The tolerance in the test lets a worm that lands exactly on the limit through in
        // spite of rounding. This check does not return, so a level can be told about segments and
        // particles together.
        double segments = w.StartSegments + w.LengthSegments * full;
        if (segments - 1e-3 > LevelLimits.MaxBodySegments)
            c.Error("worm.lengthSegments", $"is {Fmt(w.LengthSegments)}: at its full length of {Fmt((float)full)}{candies} the worm's body would have "
                + $"{Math.Ceiling(segments).ToString("N0", CultureInfo.InvariantCulture)} mesh segments (startSegments plus lengthSegments per unit), and at most {LevelLimits.MaxBodySegments} are allowed; "
                + "use fewer segments per unit or a shorter worm");
        if (particles <= LevelLimits.MaxWormParticles) return;
        c.Error("worm.spacing", $"is {Fmt(w.Spacing)}: at its full length of {Fmt((float)full)}{candies} the worm would have "
            + $"{particles.ToString("N0", CultureInfo.InvariantCulture)} particles, and at most {LevelLimits.MaxWormParticles} are allowed; "
            + "use a larger spacing or a shorter worm");
    }

    static readonly string[] propKeys = { "name", "shape", "kind", "position", "rotation", "size", "radius", "height", "materials", "collides" };
    /// <summary>
    /// Besides being the accepted values of "kind", these steer defaults: the kind picks the
    /// materials and decides whether the prop collides.
    /// </summary>
    static readonly string[] propKinds = { "floor", "wall", "pillar", "pad", "decor" };

    /// <summary>
    /// The order of reading matters: shape sets the default kind, and kind sets the default
    /// materials and collision. A cylinder with only a position becomes a "pillar" of radius 0.5
    /// and height 1 with the two pillar materials; a prop with only a position becomes a 1 by 1 by
    /// 1 "floor" box.
    /// </summary>
    static PropData ReadProp(JsonElement e, string path, Ctx c)
    {
        var p = new PropData();
        if (!IsObject(e, path, c)) return p;
        CheckKeys(e, path, propKeys, c);
        p.Name = Str(e, path, "name", c, "");
        string shape = Str(e, path, "shape", c, "box");
        if (shape == "box") p.Shape = PropShape.Box;
        else if (shape == "cylinder") p.Shape = PropShape.Cylinder;
        else c.Error(path + ".shape", $"is \"{shape}\"; use \"box\" or \"cylinder\"");
        p.Kind = Str(e, path, "kind", c, p.Shape == PropShape.Cylinder ? "pillar" : "floor");
        if (Array.IndexOf(propKinds, p.Kind) < 0) c.Error(path + ".kind", $"is \"{p.Kind}\"; use one of {string.Join(", ", propKinds)}");
        // VecField treats a missing key as normal and stays silent, so a required field needs its
        // own presence test. The other item readers with a required position do the same.
        if (!e.TryGetProperty("position", out _)) c.Error(path + ".position", "is missing");
        p.Position = VecField(e, path, "position", c, Vector3.Zero);
        p.Rotation = VecField(e, path, "rotation", c, Vector3.Zero);
        // Only the fields of the chosen shape are read. A "radius" on a box is still a known key,
        // so it is neither used nor warned about.
        if (p.Shape == PropShape.Box) p.Size = VecField(e, path, "size", c, Vector3.One, positive: true);
        else
        {
            p.Radius = Num(e, path, "radius", c, 0.5f, min: 0.01f);
            p.Height = Num(e, path, "height", c, 1f, min: 0.01f);
        }
        p.Materials = Materials(e, path, c, DefaultMaterials(p.Kind));
        // Decoration does not collide unless the file says so; other kinds do unless the file says
        // not. The default depends on the kind read above, not on the shape.
        p.Collides = Bool(e, path, "collides", c, p.Kind != "decor");
        return p;
    }

    /// <summary>
    /// Builds a new list on each call, so props do not share one and a change to one prop's
    /// materials leaves the others alone. "floor", "decor" and an unknown kind share the last case.
    /// </summary>
    internal static List<int> DefaultMaterials(string kind) => kind switch
    {
        "wall" => new() { (int)MaterialType.MATERIAL_WALLS },
        "pillar" => new() { (int)MaterialType.MATERIAL_PILLAR1, (int)MaterialType.MATERIAL_PILLAR2 },
        "pad" => new() { (int)MaterialType.MATERIAL_CHECKPOINT_FLOOR },
        _ => new() { (int)MaterialType.MATERIAL_FLOOR1, (int)MaterialType.MATERIAL_FLOOR2 },
    };

    static readonly string[] candyKeys = { "position", "candyAddLength", "styles", "radius" };

    /// <summary>
    /// Passing d's own value as fallback keeps the default in CandyData: change it there and the
    /// reader follows. The readers below use the same pattern for most of their fields.
    /// </summary>
    static CandyData ReadCandy(JsonElement e, string path, Ctx c)
    {
        var d = new CandyData();
        if (!IsObject(e, path, c)) return d;
        CheckKeys(e, path, candyKeys, c);
        if (!e.TryGetProperty("position", out _)) c.Error(path + ".position", "is missing");
        d.Position = VecField(e, path, "position", c, Vector3.Zero);
        d.CandyAddLength = Num(e, path, "candyAddLength", c, d.CandyAddLength, min: 0f);
        d.Radius = Num(e, path, "radius", c, d.Radius, min: 0.05f);
        if (e.TryGetProperty("styles", out var styles))
        {
            // A given list replaces the default styles. Without the new list the entries would be
            // added behind whatever CandyData starts with. The list may repeat a style, but an
            // empty one is an error.
            d.Styles = new List<int>();
            ReadArray(styles, path + ".styles", c, (s, sp) =>
            {
                if (s.ValueKind != JsonValueKind.Number || !s.TryGetInt32(out int v) || v < 0 || v > 2)
                    c.Error(sp, "must be a candy style number 0, 1 or 2");
                else d.Styles.Add(v);
            }, minCount: 1);
        }
        return d;
    }

    static readonly string[] sawKeys = { "position", "yaw", "minOffset", "maxOffset", "moveDuration", "moveDelay", "delayToStart", "isMoveLeft", "radius", "platform" };

    /// <summary>
    /// Yaw, isMoveLeft and platform take their defaults from the literals here, not from SawData,
    /// so a changed initial value there would have no effect on levels read from a file.
    /// </summary>
    static SawData ReadSaw(JsonElement e, string path, Ctx c)
    {
        var d = new SawData();
        if (!IsObject(e, path, c)) return d;
        CheckKeys(e, path, sawKeys, c);
        if (!e.TryGetProperty("position", out _)) c.Error(path + ".position", "is missing");
        d.Position = VecField(e, path, "position", c, Vector3.Zero);
        d.Yaw = Num(e, path, "yaw", c, 0f);
        d.MinOffset = Num(e, path, "minOffset", c, d.MinOffset);
        d.MaxOffset = Num(e, path, "maxOffset", c, d.MaxOffset);
        // The lower limit keeps a move from taking no time at all; the pauses below may be 0.
        d.MoveDuration = Num(e, path, "moveDuration", c, d.MoveDuration, min: 0.05f);
        d.MoveDelay = Num(e, path, "moveDelay", c, d.MoveDelay, min: 0f);
        d.DelayToStart = Num(e, path, "delayToStart", c, d.DelayToStart, min: 0f);
        d.IsMoveLeft = Bool(e, path, "isMoveLeft", c, false);
        d.Radius = Num(e, path, "radius", c, d.Radius, min: 0.1f);
        d.Platform = Bool(e, path, "platform", c, true);
        return d;
    }

    static readonly string[] moverKeys = { "position", "size", "travel", "moveDuration", "moveDelay", "delayToStart" };

    /// <summary>
    /// Travel is a displacement from the position, not a target point: its length is the distance
    /// covered in moveDuration. A travel of [3, 0, 4] in 2 seconds is 5 units, or 2.5 units a
    /// second, for CheckSpeed.
    /// </summary>
    static MoverData ReadMover(JsonElement e, string path, Ctx c)
    {
        var d = new MoverData();
        if (!IsObject(e, path, c)) return d;
        CheckKeys(e, path, moverKeys, c);
        if (!e.TryGetProperty("position", out _)) c.Error(path + ".position", "is missing");
        d.Position = VecField(e, path, "position", c, Vector3.Zero);
        d.Size = VecField(e, path, "size", c, d.Size, positive: true);
        d.Travel = VecField(e, path, "travel", c, d.Travel);
        d.MoveDuration = Num(e, path, "moveDuration", c, d.MoveDuration, min: 0.05f);
        d.MoveDelay = Num(e, path, "moveDelay", c, d.MoveDelay, min: 0f);
        d.DelayToStart = Num(e, path, "delayToStart", c, d.DelayToStart, min: 0f);
        CheckSpeed(path + ".travel", d.Travel.Length(), d.MoveDuration, "moveDuration", c);
        return d;
    }

    static readonly string[] spinnerKeys = { "position", "length", "width", "height", "speed", "angle" };

    /// <summary>
    /// Length has an upper limit of its own, and together with speed it also has to pass the tip
    /// check below.
    /// </summary>
    static SpinnerData ReadSpinner(JsonElement e, string path, Ctx c)
    {
        var d = new SpinnerData();
        if (!IsObject(e, path, c)) return d;
        CheckKeys(e, path, spinnerKeys, c);
        if (!e.TryGetProperty("position", out _)) c.Error(path + ".position", "is missing");
        d.Position = VecField(e, path, "position", c, Vector3.Zero);
        d.Length = Num(e, path, "length", c, d.Length, min: 0.1f, max: LevelLimits.MaxSpinnerLength);
        d.Width = Num(e, path, "width", c, d.Width, min: 0.05f);
        d.Height = Num(e, path, "height", c, d.Height, min: 0.05f);
        d.Speed = Num(e, path, "speed", c, d.Speed);
        d.Angle = Num(e, path, "angle", c, d.Angle);
        // Speed is in degrees a second; times pi / 180 it is radians, and times half the length it
        // is the path of the arm's end. Speed 90 with length 4 gives 1.571 * 2 = 3.14 units a
        // second. Abs makes the limit hold for both directions of turning.
        float tip = MathF.Abs(d.Speed) * MathF.PI / 180f * d.Length / 2f;
        if (tip > LevelLimits.MaxSpinnerTipSpeed + 1e-3f)
            c.Error(path + ".speed", $"is {Fmt(d.Speed)}: the arm's tip would travel {Fmt(tip)} units a second, and at most {Fmt(LevelLimits.MaxSpinnerTipSpeed)} are allowed (the body could not keep out of its way); turn it slower or make it shorter");
        return d;
    }

    static readonly string[] gateKeys = { "position", "size", "lift", "openTime", "closedTime", "moveDuration", "delayToStart" };

    /// <summary>
    /// Lift is a single distance, so it goes to CheckSpeed as it is. Opening and closing are
    /// bounded by the same moveDuration, while openTime and closedTime are waits and may be 0.
    /// </summary>
    static GateData ReadGate(JsonElement e, string path, Ctx c)
    {
        var d = new GateData();
        if (!IsObject(e, path, c)) return d;
        CheckKeys(e, path, gateKeys, c);
        if (!e.TryGetProperty("position", out _)) c.Error(path + ".position", "is missing");
        d.Position = VecField(e, path, "position", c, Vector3.Zero);
        d.Size = VecField(e, path, "size", c, d.Size, positive: true);
        d.Lift = Num(e, path, "lift", c, d.Lift, min: 0.1f);
        d.OpenTime = Num(e, path, "openTime", c, d.OpenTime, min: 0f);
        d.ClosedTime = Num(e, path, "closedTime", c, d.ClosedTime, min: 0f);
        d.MoveDuration = Num(e, path, "moveDuration", c, d.MoveDuration, min: 0.05f);
        d.DelayToStart = Num(e, path, "delayToStart", c, d.DelayToStart, min: 0f);
        CheckSpeed(path + ".lift", d.Lift, d.MoveDuration, "moveDuration", c);
        return d;
    }

    // A solid that moves faster than this skips through the body between two physics steps.
    static void CheckSpeed(string field, float distance, float seconds, string secondsField, Ctx c)
    {
        // This is the mean speed over the whole move. Callers read the seconds with a minimum of
        // 0.05, so a file cannot bring a zero to divide by. The small tolerance in the test keeps
        // a move exactly at the limit from failing through float rounding.
        float speed = distance / seconds;
        if (speed > LevelLimits.MaxMoverSpeed + 1e-3f)
            c.Error(field, $"is {Fmt(distance)} units covered in {secondsField} {Fmt(seconds)} s, {Fmt(speed)} units a second; at most {Fmt(LevelLimits.MaxMoverSpeed)} are allowed (the body could not keep out of its way); give it longer or a shorter way");
    }

    /// <summary>
    /// Serves both as the known keys and as the required keys of a checkpoint. Adding an optional
    /// field here would make existing levels without it fail.
    /// </summary>
    static readonly string[] checkpointKeys = { "trigger", "startPoint", "endPoint", "tailFix", "path" };
    /// <summary>
    /// Shared by a checkpoint's trigger and the finish zone; a key added for one becomes known for
    /// the other as well.
    /// </summary>
    static readonly string[] triggerKeys = { "position", "size" };

    /// <summary>
    /// All five parts must be present, and the loop names every missing one in a single pass. The
    /// reads after it skip or default what is absent.
    /// </summary>
    static CheckpointData ReadCheckpoint(JsonElement e, string path, Ctx c)
    {
        var d = new CheckpointData();
        if (!IsObject(e, path, c)) return d;
        CheckKeys(e, path, checkpointKeys, c);
        foreach (var key in checkpointKeys)
            if (!e.TryGetProperty(key, out _)) c.Error(path + "." + key, "is missing");
        if (e.TryGetProperty("trigger", out var trig) && IsObject(trig, path + ".trigger", c))
        {
            CheckKeys(trig, path + ".trigger", triggerKeys, c);
            d.TriggerPosition = VecField(trig, path + ".trigger", "position", c, Vector3.Zero);
            d.TriggerSize = VecField(trig, path + ".trigger", "size", c, d.TriggerSize, positive: true);
        }
        d.StartPoint = VecField(e, path, "startPoint", c, Vector3.Zero);
        d.EndPoint = VecField(e, path, "endPoint", c, Vector3.Zero);
        d.TailFix = VecField(e, path, "tailFix", c, Vector3.Zero);
        if (e.TryGetProperty("path", out var pts))
        {
            ReadArray(pts, path + ".path", c, (p, pp) => d.Path.Add(Vec(p, pp, c, Vector3.Zero)), minCount: 2, maxCount: LevelLimits.MaxPathPoints);
            // The count test guards the indexing, as the path stays empty if the list was missing
            // entries or was refused for its length. Only the first segment is measured; later
            // points may coincide. A point that could not be read is stored as zero, so this error
            // can also follow from one of those.
            if (d.Path.Count >= 2 && Vector3.Distance(d.Path[0], d.Path[1]) < 1e-4f)
                c.Error(path + ".path", "its first two points coincide; the path must start with a segment of some length");
        }
        return d;
    }

    /// <summary>
    /// Position must be given, while size falls back to FinishData's own value. A size that is
    /// given must be greater than 0 on all three axes.
    /// </summary>
    static FinishData ReadFinish(JsonElement e, string path, Ctx c)
    {
        var d = new FinishData();
        if (!IsObject(e, path, c)) return d;
        CheckKeys(e, path, triggerKeys, c);
        if (!e.TryGetProperty("position", out _)) c.Error(path + ".position", "is missing");
        d.Position = VecField(e, path, "position", c, Vector3.Zero);
        d.Size = VecField(e, path, "size", c, d.Size, positive: true);
        return d;
    }

    static readonly string[] wormKeys =
    {
        "start", "radius", "spacing", "speed", "defaultLength", "maxLength", "timeToTear", "densityTest",
        "startSegments", "lengthSegments", "startLengthSegments", "stretchCompliance", "bendCompliance", "maxBending",
        "substeps", "gravity", "damping", "headAttachment", "tailAttachment", "thickness",
    };
    static readonly string[] attachmentKeys = { "enabled", "target" };

    /// <summary>
    /// Besides checking fields one by one, it compares the two lengths with each other. Whether the
    /// worm fits the particle and mesh limits is left to CheckWormSize, since that needs the
    /// candies.
    /// </summary>
    static WormData ReadWorm(JsonElement e, string path, Ctx c)
    {
        var d = new WormData();
        if (!IsObject(e, path, c)) return d;
        CheckKeys(e, path, wormKeys, c);
        d.Start = VecField(e, path, "start", c, d.Start);
        d.Radius = Num(e, path, "radius", c, d.Radius, min: 0.02f, max: 2f);
        d.Spacing = Num(e, path, "spacing", c, d.Spacing, min: 0.01f, max: 2f);
        d.Speed = Num(e, path, "speed", c, d.Speed, min: 0f);
        d.DefaultLength = Num(e, path, "defaultLength", c, d.DefaultLength, min: 0.05f);
        d.MaxLength = Num(e, path, "maxLength", c, d.MaxLength, min: 0.05f);
        // Checked against the default maximum too: a long worm under the default would snap short on the first press.
        if (d.MaxLength <= d.DefaultLength)
        {
            // The error goes to the field the level actually wrote: with defaultLength 4 and
            // maxLength 4 it names maxLength, but if maxLength is absent it names defaultLength.
            // Equal lengths are refused as well.
            if (e.TryGetProperty("maxLength", out _))
                c.Error(path + ".maxLength", $"is {Fmt(d.MaxLength)}, not more than defaultLength {Fmt(d.DefaultLength)}; the worm could never stretch");
            else
                c.Error(path + ".defaultLength", $"is {Fmt(d.DefaultLength)}, not less than the default maxLength {Fmt(d.MaxLength)}; the worm would snap to {Fmt(d.MaxLength)} on the first press (give a larger maxLength)");
        }
        d.TimeToTear = Num(e, path, "timeToTear", c, d.TimeToTear, min: 0f);
        d.DensityTest = Num(e, path, "densityTest", c, d.DensityTest, min: 0.001f);
        d.StartSegments = Num(e, path, "startSegments", c, d.StartSegments, min: 0f);
        d.LengthSegments = Num(e, path, "lengthSegments", c, d.LengthSegments, min: 0f);
        d.StartLengthSegments = Num(e, path, "startLengthSegments", c, d.StartLengthSegments, min: 0f);
        d.StretchCompliance = Num(e, path, "stretchCompliance", c, d.StretchCompliance, min: 0f);
        d.BendCompliance = Num(e, path, "bendCompliance", c, d.BendCompliance, min: 0f);
        d.MaxBending = Num(e, path, "maxBending", c, d.MaxBending, min: 0f, max: 1f);
        d.Substeps = Int(e, path, "substeps", c, d.Substeps, 1, 32);
        d.Gravity = Num(e, path, "gravity", c, d.Gravity);
        d.Damping = Num(e, path, "damping", c, d.Damping, min: 0f, max: 1f);
        d.Thickness = Num(e, path, "thickness", c, d.Thickness, min: 0.1f, max: 5f);
        // The whole worm element is passed on rather than the attachment, so that ReadAttachment
        // can tell a missing key from a wrong value.
        d.HeadAttachment = ReadAttachment(e, path, "headAttachment", c, d.HeadAttachment);
        d.TailAttachment = ReadAttachment(e, path, "tailAttachment", c, d.TailAttachment);
        return d;
    }

    /// <summary>
    /// Without the key the fallback object itself is returned. With it a new object is made that
    /// takes over only Enabled: a Target held by the fallback is not carried along, so an
    /// attachment written without "target" keeps what AttachmentData starts with.
    /// </summary>
    static AttachmentData ReadAttachment(JsonElement parent, string path, string key, Ctx c, AttachmentData fallback)
    {
        if (!parent.TryGetProperty(key, out var e)) return fallback;
        string p = path + "." + key;
        var d = new AttachmentData { Enabled = fallback.Enabled };
        if (!IsObject(e, p, c)) return d;
        CheckKeys(e, p, attachmentKeys, c);
        d.Enabled = Bool(e, p, "enabled", c, fallback.Enabled);
        if (e.TryGetProperty("target", out var t)) d.Target = Vec(t, p + ".target", c, Vector3.Zero);
        return d;
    }

    static readonly string[] cameraKeys = { "offset", "fixedOffset", "pitch", "fieldOfView" };

    static CameraData ReadCamera(JsonElement e, string path, Ctx c)
    {
        var d = new CameraData();
        if (!IsObject(e, path, c)) return d;
        CheckKeys(e, path, cameraKeys, c);
        d.Offset = VecField(e, path, "offset", c, d.Offset);
        d.FixedOffset = Num(e, path, "fixedOffset", c, d.FixedOffset);
        // The limits stop one degree short of straight up and straight down.
        d.Pitch = Num(e, path, "pitch", c, d.Pitch, min: -89f, max: 89f);
        d.FieldOfView = Num(e, path, "fieldOfView", c, d.FieldOfView, min: 10f, max: 150f);
        return d;
    }

    // ---- field helpers ----

    static bool IsObject(JsonElement e, string path, Ctx c)
    {
        // Guards the calls that follow in the readers, because TryGetProperty and EnumerateObject
        // throw on other kinds. Most readers return their default object when this is false, so
        // one wrong entry gives one error and not a row of missing fields.
        if (e.ValueKind == JsonValueKind.Object) return true;
        c.Error(path, $"must be an object, not {Kind(e)}");
        return false;
    }

    /// <summary>
    /// Catches typing mistakes: "raduis" is reported, while the real radius silently takes its
    /// default. The known list must name each key its reader asks for, or a field would be used and
    /// at the same time reported as ignored. The element must already be known to be an object.
    /// </summary>
    static void CheckKeys(JsonElement e, string path, string[] known, Ctx c)
    {
        foreach (var p in e.EnumerateObject())
            if (Array.IndexOf(known, p.Name) < 0)
                c.Warn(Join(path, p.Name), "is not a known field and is ignored (known: " + string.Join(", ", known) + ")");
    }

    /// <summary>
    /// At the root the path is empty, and leaving the dot out gives "track" rather than ".track".
    /// </summary>
    static string Join(string path, string key) => path.Length == 0 ? key : path + "." + key;

    /// <summary>
    /// Runs item once per entry, in file order, with a path such as saws[0]. A missing minimum
    /// means an empty list is fine; lists without a cap of their own, like styles and materials,
    /// get the general one.
    /// </summary>
    static void ReadArray(JsonElement e, string path, Ctx c, Action<JsonElement, string> item, int minCount = 0, int maxCount = LevelLimits.MaxListEntries)
    {
        if (e.ValueKind != JsonValueKind.Array) { c.Error(path, $"must be a list, not {Kind(e)}"); return; }
        int n = e.GetArrayLength();
        // Too few entries is an error but not the end: those present are still read, so their own
        // mistakes show up in the same report.
        if (n < minCount) c.Error(path, $"has {n} entries; it needs at least {minCount}");
        // Past the limit nothing is read: the level is refused, and its entries would only cost memory.
        if (n > maxCount) { c.Error(path, $"has {n} entries; at most {maxCount} are allowed"); return; }
        int i = 0;
        foreach (var x in e.EnumerateArray()) item(x, $"{path}[{i++}]");
    }

    /// <summary>
    /// Sets the contract the helpers below share: a missing key gives the fallback without a word,
    /// a wrong value gives an error and the fallback. JSON null is a value, so "name": null is an
    /// error and not the same as leaving the field out.
    /// </summary>
    static string Str(JsonElement e, string path, string key, Ctx c, string fallback)
    {
        if (!e.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.String) return v.GetString()!;
        c.Error(Join(path, key), $"must be a string, not {Kind(v)}");
        return fallback;
    }

    /// <summary>
    /// Only the JSON words true and false are accepted; 0, 1 and "true" in quotes are errors.
    /// </summary>
    static bool Bool(JsonElement e, string path, string key, Ctx c, bool fallback)
    {
        if (!e.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        c.Error(Join(path, key), $"must be true or false, not {Kind(v)}");
        return fallback;
    }

    /// <summary>
    /// Both limits are inclusive and open by default. The fallback is returned as it is, without
    /// being held against them.
    /// </summary>
    static float Num(JsonElement e, string path, string key, Ctx c, float fallback, float min = float.NegativeInfinity, float max = float.PositiveInfinity)
    {
        if (!e.TryGetProperty(key, out var v)) return fallback;
        string p = Join(path, key);
        // A number such as 1e400 parses to infinity, so the finite test turns it away before any
        // arithmetic sees it.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d))
        {
            c.Error(p, $"must be a number, not {Kind(v)}");
            return fallback;
        }
        // Tested as a double, before narrowing, so the message can show the number close to how it
        // was written.
        if (TooLarge(d) is { } large) { c.Error(p, large); return fallback; }
        // The limits are compared after narrowing on purpose: 0.05f is slightly more than the
        // double 0.05, so a file value of exactly 0.05 would fail a minimum of 0.05f if it were
        // compared as a double.
        float f = (float)d;
        if (f < min) { c.Error(p, $"is {Fmt(f)}; it must be at least {Fmt(min)}"); return fallback; }
        if (f > max) { c.Error(p, $"is {Fmt(f)}; it must be at most {Fmt(max)}"); return fallback; }
        return f;
    }

    /// <summary>
    /// Unlike Num it needs both limits, and both are allowed values. A fraction, or a number
    /// outside the range of int, is reported as not whole.
    /// </summary>
    static int Int(JsonElement e, string path, string key, Ctx c, int fallback, int min, int max)
    {
        if (!e.TryGetProperty(key, out var v)) return fallback;
        string p = Join(path, key);
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) { c.Error(p, $"must be a whole number, not {Kind(v)}"); return fallback; }
        if (i < min || i > max) { c.Error(p, $"is {i}; it must be from {min} to {max}"); return fallback; }
        return i;
    }

    /// <summary>
    /// The positive rule is applied only to a vector from the file; the fallback for a missing key
    /// is returned untested.
    /// </summary>
    static Vector3 VecField(JsonElement e, string path, string key, Ctx c, Vector3 fallback, bool positive = false)
        => e.TryGetProperty(key, out var v) ? Vec(v, Join(path, key), c, fallback, positive) : fallback;

    /// <summary>
    /// All or nothing: one bad entry gives the whole fallback, never a mix of file values and
    /// defaults. It stops at the first bad entry, so a vector yields at most one error.
    /// </summary>
    static Vector3 Vec(JsonElement v, string path, Ctx c, Vector3 fallback, bool positive = false, bool nonZero = false)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3)
        {
            c.Error(path, $"must be a list of three numbers [x, y, z], not {Kind(v)}");
            return fallback;
        }
        // Three slots are enough because the length was checked above; that test must stay in
        // front of the loop.
        Span<float> xyz = stackalloc float[3];
        int i = 0;
        foreach (var x in v.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number || !x.TryGetDouble(out double d) || !double.IsFinite(d))
            {
                c.Error(path, $"entry {i} must be a number, not {Kind(x)}");
                return fallback;
            }
            if (TooLarge(d) is { } large) { c.Error(path, $"entry {i} {large}"); return fallback; }
            xyz[i++] = (float)d;
        }
        var r = new Vector3(xyz[0], xyz[1], xyz[2]);
        // Tested on the floats, so a tiny size such as 1e-50, which narrows to 0, is refused too.
        if (positive && (r.X <= 0 || r.Y <= 0 || r.Z <= 0)) { c.Error(path, "every size must be greater than 0"); return fallback; }
        // The limit on the squared length means any vector shorter than 0.0001 counts as zero:
        // [0.00005, 0, 0] has a squared length of 2.5e-9 and is refused.
        if (nonZero && r.LengthSquared() < 1e-8f) { c.Error(path, "must not be [0, 0, 0]"); return fallback; }
        return r;
    }

    /// <summary>
    /// A missing key gives the defaults for the prop's kind. A given list replaces them entirely,
    /// keeping its order and repeats, and must hold at least one entry.
    /// </summary>
    static List<int> Materials(JsonElement e, string path, Ctx c, List<int> fallback)
    {
        if (!e.TryGetProperty("materials", out var v)) return fallback;
        var list = new List<int>();
        ReadArray(v, path + ".materials", c, (m, mp) =>
        {
            // Names must match in case. TryParse also accepts digits in quotes, such as "999", and
            // returns a value without a name, so IsDefined is needed to refuse it.
            if (m.ValueKind == JsonValueKind.String && Enum.TryParse<MaterialType>(m.GetString(), false, out var t) && Enum.IsDefined(t))
                list.Add((int)t);
            else if (m.ValueKind == JsonValueKind.Number && m.TryGetInt32(out int n) && Enum.IsDefined(typeof(MaterialType), n))
                list.Add(n);
            else c.Error(mp, $"is not a material slot; use a name such as \"MATERIAL_FLOOR1\" or a number from 0 to 26");
        }, minCount: 1);
        return list;
    }

    /// <summary>
    /// Words the offending value for the "must be ..., not ..." messages. Numbers are shown as the
    /// file wrote them, not as parsed. GetString can throw here on a lone surrogate, which Read
    /// handles.
    /// </summary>
    static string Kind(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"the text \"{v.GetString()}\"",
        JsonValueKind.Number => "the number " + v.GetRawText(),
        JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => "nothing",
    };

    // A number past the limit is named as written ("is 3e+38"), with the limit.
    static string? TooLarge(double d) => Math.Abs(d) <= LevelLimits.MaxMagnitude ? null
        : $"is {d.ToString("G7", CultureInfo.InvariantCulture)}; numbers in a level are at most {LevelLimits.MaxMagnitude.ToString("N0", CultureInfo.InvariantCulture)} either way";

    /// <summary>
    /// The invariant culture keeps the decimal point a dot on any machine. At most four decimals
    /// are shown and trailing zeros are dropped: 2 prints as "2", 0.05 as "0.05", and 0.00001 as
    /// "0".
    /// </summary>
    static string Fmt(float f) => f.ToString("0.####", CultureInfo.InvariantCulture);
}
