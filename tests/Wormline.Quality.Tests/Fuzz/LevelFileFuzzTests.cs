/*
 * Fuzzes LevelReader with damaged copies of the Sandbox level and builds templates from variants
 * it accepts. Generate clones the parsed sample, edits random slots found by Slots through Get and
 * Set, writes the JSON text, swaps markers for raw tokens and passes the result to
 * Malformer.Damage. FuzzRun hands each variant to the check, which wants either errors that name
 * the file or a level that AssertFinite and LevelBuilder can take. The sample is parsed once and
 * shared, so edits must stay on the clone.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Wormline.Engine;
using Wormline.Game.Levels;
using Wormline.LevelFlow;
using Xunit.Abstractions;

namespace Wormline.Quality.Tests.Fuzz;

public sealed class LevelFileFuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// Stands in the document for a token that a JsonNode cannot hold. The control characters keep
    /// it apart from ordinary level text.
    /// </summary>
    const string Marker = "\u0001raw\u0001";

    static JsonNode Sample()
    {
        var path = Path.Combine(Repo.Root, "assets", "levels", "Sandbox.json");
        return JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
    }

    /// <summary>Every value slot of the document, as (parent, key or index).</summary>
    static List<(JsonNode parent, object slot)> Slots(JsonNode root)
    {
        // For {"a":[1,2]} this gives (root, "a"), (array, 0) and (array, 1). A null value is
        // listed but not entered, and the root is no slot, so it is never replaced itself.
        var list = new List<(JsonNode, object)>();
        void Walk(JsonNode n)
        {
            if (n is JsonObject o) foreach (var kv in o.ToList()) { list.Add((o, kv.Key)); if (kv.Value is not null) Walk(kv.Value); }
            else if (n is JsonArray a) for (int i = 0; i < a.Count; i++) { list.Add((a, i)); if (a[i] is not null) Walk(a[i]!); }
        }
        Walk(root);
        return list;
    }

    static void Set(JsonNode parent, object slot, JsonNode? value)
    {
        // The slot's type has to match its parent, a string for an object and an int for an array,
        // or the cast throws.
        if (parent is JsonObject o) o[(string)slot] = value; else ((JsonArray)parent)[(int)slot] = value;
    }

    static JsonNode? Get(JsonNode parent, object slot) => parent is JsonObject o ? o[(string)slot] : ((JsonArray)parent)[(int)slot];

    /// <summary>The sample level with a few values swapped for odd ones, then byte damage. Raw tokens that JSON cannot
    /// hold (NaN and friends) go in through a marker string replaced after writing.</summary>
    static Variant Generate(Malformer f, int index, JsonNode sample)
    {
        var doc = sample.DeepClone();
        var raw = new List<string>();
        var badRaw = new List<int>();
        int edits = f.Rng.Next(0, 4);
        for (int e = 0; e < edits; e++)
        {
            // The slots are listed afresh for each edit because the one before may have removed or
            // replaced part of the tree.
            var slots = Slots(doc);
            if (slots.Count == 0) break;
            var (parent, slot) = slots[f.Rng.Next(slots.Count)];
            var old = Get(parent, slot);
            switch (f.Rng.Next(7))
            {
                case 0:
                    // Applies to object members; when the slot is an array element this edit does
                    // nothing.
                    if (parent is JsonObject po) { po.Remove((string)slot); f.Note($"removed {slot}"); }
                    break;
                case 1:
                    {
                        string token = f.Pick("NaN", "Infinity", "-Infinity", "01", "0x10", "tru", "'x'", ".5");
                        raw.Add(token);
                        // The token is remembered but not yet noted as breaking, since a later
                        // edit may overwrite or remove the slot that holds it.
                        badRaw.Add(raw.Count - 1);
                        Set(parent, slot, JsonValue.Create(Marker + (raw.Count - 1) + Marker));
                        f.Note($"{slot} = {token}");
                        break;
                    }
                case 2:
                    {
                        // The number is valid JSON even when it is out of range, such as 1e400, so
                        // the reader may accept or reject it.
                        string number = f.Number();
                        raw.Add(number);
                        Set(parent, slot, JsonValue.Create(Marker + (raw.Count - 1) + Marker));
                        f.Note($"{slot} = {number}");
                        break;
                    }
                case 3:
                    raw.Add(f.AnyValue());
                    Set(parent, slot, JsonValue.Create(Marker + (raw.Count - 1) + Marker));
                    f.Note($"{slot} replaced by another value");
                    break;
                case 4:
                    // A JsonNode can have one parent only, so the value is cloned. The copy may
                    // carry a marker with it, which the replacement below fills in as well.
                    if (parent is JsonObject uo) { uo["unknown_" + f.Rng.Next(100)] = old?.DeepClone(); f.Note("unknown field"); }
                    break;
                case 5:
                    {
                        // Deep notes its own recipe step. Its text goes in raw, so nesting of up
                        // to 5000 levels never has to exist as nodes.
                        string deep = f.Deep();
                        raw.Add(deep);
                        Set(parent, slot, JsonValue.Create(Marker + (raw.Count - 1) + Marker));
                        break;
                    }
                default:
                    // Emptied lists and objects are common slips in a hand-written file.
                    if (old is JsonArray) { Set(parent, slot, new JsonArray()); f.Note($"{slot} emptied"); }
                    else if (old is JsonObject) { Set(parent, slot, new JsonObject()); f.Note($"{slot} emptied"); }
                    else { Set(parent, slot, JsonValue.Create(f.StringLiteral().Trim('"'))); f.Note($"{slot} became a string"); }
                    break;
            }
        }
        string text = doc.ToJsonString(new JsonSerializerOptions { WriteIndented = f.Chance(0.5) });
        string Quoted(int i) => "\"" + Marker.Replace("\u0001", "\\u0001") + i + Marker.Replace("\u0001", "\\u0001") + "\"";
        // A bad token makes the file certainly malformed only if a later edit did not remove it again.
        if (badRaw.Any(i => text.Contains(Quoted(i)))) f.Note("a bad token is in the file", breaks: true);
        // The quotes are replaced along with the marker, so the token stands bare in the text, as
        // in "x": NaN.
        for (int i = 0; i < raw.Count; i++) text = text.Replace(Quoted(i), raw[i]);
        // The text ends with the root's closing brace, so a cut that loses it leaves certainly
        // invalid JSON.
        return f.Finish(index, f.Damage(text, truncationBreaks: true));
    }

    /// <summary>Every float, vector and quaternion reachable from a level's data is finite.</summary>
    static void AssertFinite(object? o, string path)
    {
        switch (o)
        {
            case null or string or bool or int or Enum: return;
            case float f: Assert.True(float.IsFinite(f), $"{path} = {f}"); return;
            case Vector3 v: Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z), $"{path} = {v}"); return;
            case IList list:
                for (int i = 0; i < list.Count; i++) AssertFinite(list[i], $"{path}[{i}]");
                return;
        }
        // Other types are walked through their public instance fields, which also covers a
        // Quaternion by its components. The path grows on the way, so a failure names the exact
        // field.
        foreach (var field in o.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
            AssertFinite(field.GetValue(o), path + "." + field.Name);
    }

    [Fact]
    public void MalformedLevelFilesAreReportedByFileAndFieldAndGoodOnesBuild()
    {
        var sample = Sample();
        using var dir = new TempFolder();
        string path = dir.File("Sandbox.json");
        using var host = new HeadlessHost();
        int built = 0;
        var tally = FuzzRun.Run("level file", Knobs.FuzzCases, Knobs.FuzzSeed, (f, i) => Generate(f, i, sample), v =>
        {
            File.WriteAllBytes(path, v.Bytes);
            var result = LevelReader.ReadFile(path);
            if (!result.Ok)
            {
                // A rejection without errors would leave the level's author nothing to go on, so
                // it fails the test just as a wrong file name does.
                Assert.NotEmpty(result.Errors);
                foreach (var e in result.Errors)
                {
                    Assert.Equal(path, e.File);
                    Assert.False(string.IsNullOrWhiteSpace(e.Problem));
                    Assert.Contains(path, e.ToString());
                }
                return false;
            }
            Assert.False(v.MustFail, "a malformed level file was accepted");
            AssertFinite(result.Level, "level");
            // What the reader lets through, the builder must be able to build (a few hundred of them is enough).
            if (built < 300)
            {
                // The check runs on FuzzRun's worker task and not in the test method's own flow,
                // so the host's world is made current right before the build.
                host.World.MakeCurrent();
                var template = LevelBuilder.BuildTemplate(result.Level!);
                // Each template is destroyed at once so that up to 300 of them do not pile up in
                // the one world shared by the run.
                template.DestroyImmediate();
                built++;
            }
            return true;
        }, output);
        output.WriteLine($"templates built from accepted variants: {built}");
        Assert.True(tally.Accepted > 0 && tally.Rejected > 0, $"the generator should make both kinds: {tally}");
    }
}
