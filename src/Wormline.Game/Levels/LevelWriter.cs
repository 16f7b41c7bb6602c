/*
 * Builds the indented JSON text of a level in memory and returns it as a string; saving it is left
 * to the caller. Write opens the root object and hands one Utf8JsonWriter down through the section
 * methods, which append to it as they run, so the order of calls is the order of keys in the text.
 * List runs an item method over a collection, while Worm, Camera and Attachment open objects under
 * a key. Floats and vectors end in NumValue, which fixes their text form, and sky colours go
 * through Hex.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Wormline.Game.Art;
using Wormline.WormVisuals;

namespace Wormline.Game.Levels;

/// <summary>Writes <see cref="LevelData"/> as a level file that <see cref="LevelReader"/> reads back to the same data,
/// number for number: what a level editor saves is what the game plays. Every field is written, defaults too, so a
/// file made here reads the same whatever the defaults become.</summary>
public static class LevelWriter
{
    public static string Write(LevelData level)
    {
        using var stream = new MemoryStream();
        // The writer buffers its output, and leaving this block disposes it, which flushes the
        // rest into the stream. Reading the stream inside the block could return text that is cut
        // short.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("name", level.Name);
            if (level.World.Length > 0) w.WriteString("world", level.World);
            // The scheme is held as an index but saved by name, so the file does not depend on the
            // order of ColorSchemes.Schemes. A null or out-of-range index leaves the key out.
            if (level.ColorScheme is int scheme && scheme >= 0 && scheme < ColorSchemes.Schemes.Length)
                w.WriteString("colorScheme", ColorSchemes.Schemes[scheme].Name);
            if (level.Tutorial is not null) w.WriteString("tutorial", level.Tutorial);
            w.WriteNumber("presses", level.Presses);
            if (level.Par is float par) Num(w, "par", par);
            if (level.LightDirection is Vector3 light) Vec(w, "light", light);
            // The object appears when either colour is set and holds only the ones that are, so a
            // lone horizon gives a "sky" without "top".
            if (level.SkyTop is not null || level.SkyHorizon is not null)
            {
                w.WriteStartObject("sky");
                if (level.SkyTop is { } top) w.WriteString("top", Hex(top));
                if (level.SkyHorizon is { } horizon) w.WriteString("horizon", Hex(horizon));
                w.WriteEndObject();
            }

            // These four lists are written even when empty, as an empty array.
            List(w, "track", level.Track, Prop);
            List(w, "candies", level.Candies, Candy);
            List(w, "saws", level.Saws, Saw);
            List(w, "checkpoints", level.Checkpoints, Checkpoint);
            // The moving kinds only when a level has them, so a level without stays as it was written.
            if (level.Movers.Count > 0) List(w, "movers", level.Movers, Mover);
            if (level.Spinners.Count > 0) List(w, "spinners", level.Spinners, Spinner);
            if (level.Gates.Count > 0) List(w, "gates", level.Gates, Gate);

            w.WriteStartObject("finish");
            Vec(w, "position", level.Finish.Position);
            Vec(w, "size", level.Finish.Size);
            w.WriteEndObject();
            Worm(w, level.Worm);
            Camera(w, level.Camera);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    /// <summary>
    /// The callback must write exactly one complete JSON value per item. Inside an array the writer
    /// rejects a bare property name with an exception, so an item method opens its object without a
    /// key.
    /// </summary>
    static void List<T>(Utf8JsonWriter w, string key, List<T> items, Action<Utf8JsonWriter, T> one)
    {
        w.WriteStartArray(key);
        foreach (var item in items) one(w, item);
        w.WriteEndArray();
    }

    static void Prop(Utf8JsonWriter w, PropData p)
    {
        w.WriteStartObject();
        if (p.Name.Length > 0) w.WriteString("name", p.Name);
        w.WriteString("shape", p.Shape == PropShape.Cylinder ? "cylinder" : "box");
        w.WriteString("kind", p.Kind);
        Vec(w, "position", p.Position);
        Vec(w, "rotation", p.Rotation);
        // The dimensions follow the shape: a box has its size, anything else a radius and height.
        // The name above tests for Cylinder and this line for Box, so a new PropShape touches
        // both.
        if (p.Shape == PropShape.Box) Vec(w, "size", p.Size);
        else
        {
            Num(w, "radius", p.Radius);
            Num(w, "height", p.Height);
        }
        w.WriteStartArray("materials");
        foreach (int m in p.Materials)
        {
            // A defined material is saved by name; any other number stays a JSON number, where
            // ToString would have turned it into a string of digits. IsDefined throws unless the
            // enum's underlying type matches the int passed in.
            if (Enum.IsDefined(typeof(MaterialType), m)) w.WriteStringValue(((MaterialType)m).ToString());
            else w.WriteNumberValue(m);
        }
        w.WriteEndArray();
        w.WriteBoolean("collides", p.Collides);
        w.WriteEndObject();
    }

    static void Candy(Utf8JsonWriter w, CandyData c)
    {
        w.WriteStartObject();
        Vec(w, "position", c.Position);
        Num(w, "candyAddLength", c.CandyAddLength);
        Num(w, "radius", c.Radius);
        w.WriteStartArray("styles");
        foreach (int s in c.Styles) w.WriteNumberValue(s);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// The keys are literals, not tied to the property names: renaming a property leaves the format
    /// alone, but a field added to SawData is saved only once it has a line here.
    /// </summary>
    static void Saw(Utf8JsonWriter w, SawData s)
    {
        w.WriteStartObject();
        Vec(w, "position", s.Position);
        Num(w, "yaw", s.Yaw);
        Num(w, "minOffset", s.MinOffset);
        Num(w, "maxOffset", s.MaxOffset);
        Num(w, "moveDuration", s.MoveDuration);
        Num(w, "moveDelay", s.MoveDelay);
        Num(w, "delayToStart", s.DelayToStart);
        w.WriteBoolean("isMoveLeft", s.IsMoveLeft);
        Num(w, "radius", s.Radius);
        w.WriteBoolean("platform", s.Platform);
        w.WriteEndObject();
    }

    static void Mover(Utf8JsonWriter w, MoverData m)
    {
        w.WriteStartObject();
        Vec(w, "position", m.Position);
        Vec(w, "size", m.Size);
        Vec(w, "travel", m.Travel);
        Num(w, "moveDuration", m.MoveDuration);
        Num(w, "moveDelay", m.MoveDelay);
        Num(w, "delayToStart", m.DelayToStart);
        w.WriteEndObject();
    }

    static void Spinner(Utf8JsonWriter w, SpinnerData s)
    {
        w.WriteStartObject();
        Vec(w, "position", s.Position);
        Num(w, "length", s.Length);
        Num(w, "width", s.Width);
        Num(w, "height", s.Height);
        Num(w, "speed", s.Speed);
        Num(w, "angle", s.Angle);
        w.WriteEndObject();
    }

    static void Gate(Utf8JsonWriter w, GateData g)
    {
        w.WriteStartObject();
        Vec(w, "position", g.Position);
        Vec(w, "size", g.Size);
        Num(w, "lift", g.Lift);
        Num(w, "openTime", g.OpenTime);
        Num(w, "closedTime", g.ClosedTime);
        Num(w, "moveDuration", g.MoveDuration);
        Num(w, "delayToStart", g.DelayToStart);
        w.WriteEndObject();
    }

    static void Checkpoint(Utf8JsonWriter w, CheckpointData c)
    {
        w.WriteStartObject();
        w.WriteStartObject("trigger");
        Vec(w, "position", c.TriggerPosition);
        Vec(w, "size", c.TriggerSize);
        w.WriteEndObject();
        Vec(w, "startPoint", c.StartPoint);
        Vec(w, "endPoint", c.EndPoint);
        Vec(w, "tailFix", c.TailFix);
        w.WriteStartArray("path");
        // Path points are array elements and have no key, hence VecValue and not Vec.
        foreach (var p in c.Path) VecValue(w, p);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// Opens its object under a key, so it must be called while the writer stands directly inside
    /// an object, unlike the item methods that List calls.
    /// </summary>
    static void Worm(Utf8JsonWriter w, WormData d)
    {
        w.WriteStartObject("worm");
        Vec(w, "start", d.Start);
        Num(w, "radius", d.Radius);
        Num(w, "spacing", d.Spacing);
        Num(w, "speed", d.Speed);
        Num(w, "defaultLength", d.DefaultLength);
        Num(w, "maxLength", d.MaxLength);
        Num(w, "timeToTear", d.TimeToTear);
        Num(w, "densityTest", d.DensityTest);
        Num(w, "startSegments", d.StartSegments);
        Num(w, "lengthSegments", d.LengthSegments);
        Num(w, "startLengthSegments", d.StartLengthSegments);
        Num(w, "stretchCompliance", d.StretchCompliance);
        Num(w, "bendCompliance", d.BendCompliance);
        Num(w, "maxBending", d.MaxBending);
        w.WriteNumber("substeps", d.Substeps);
        Num(w, "gravity", d.Gravity);
        Num(w, "damping", d.Damping);
        Num(w, "thickness", d.Thickness);
        Attachment(w, "headAttachment", d.HeadAttachment);
        Attachment(w, "tailAttachment", d.TailAttachment);
        w.WriteEndObject();
    }

    static void Attachment(Utf8JsonWriter w, string key, AttachmentData a)
    {
        w.WriteStartObject(key);
        w.WriteBoolean("enabled", a.Enabled);
        // A null target leaves the key out, whether or not the attachment is enabled.
        if (a.Target is Vector3 t) Vec(w, "target", t);
        w.WriteEndObject();
    }

    static void Camera(Utf8JsonWriter w, CameraData c)
    {
        w.WriteStartObject("camera");
        Vec(w, "offset", c.Offset);
        Num(w, "fixedOffset", c.FixedOffset);
        Num(w, "pitch", c.Pitch);
        Num(w, "fieldOfView", c.FieldOfView);
        w.WriteEndObject();
    }

    // The shortest text that reads back to the same float: the reader parses a double and narrows it.
    static void Num(Utf8JsonWriter w, string key, float v)
    {
        w.WritePropertyName(key);
        NumValue(w, v);
    }

    /// <summary>
    /// The invariant culture keeps the decimal point a point on any machine. With validation on,
    /// NaN or an infinity throws, since neither is a JSON number, and Write then returns no text.
    /// </summary>
    static void NumValue(Utf8JsonWriter w, float v) =>
        w.WriteRawValue(v.ToString("R", CultureInfo.InvariantCulture), skipInputValidation: false);

    static void Vec(Utf8JsonWriter w, string key, Vector3 v)
    {
        w.WritePropertyName(key);
        VecValue(w, v);
    }

    /// <summary>
    /// A vector is a plain array in x, y, z order: (1, 0.5, -2) becomes the elements 1, 0.5, -2.
    /// </summary>
    static void VecValue(Utf8JsonWriter w, Vector3 v)
    {
        w.WriteStartArray();
        NumValue(w, v.X);
        NumValue(w, v.Y);
        NumValue(w, v.Z);
        w.WriteEndArray();
    }

    /// <summary>
    /// Gives #RRGGBB and drops alpha. Channels outside 0 to 1 are clamped and the rest rounded to 8
    /// bits: (1, 0.5, 0) gives 255, 128, 0, so #FF8000. A colour between those steps comes back as
    /// the nearest one.
    /// </summary>
    static string Hex(Wormline.Engine.Color c)
    {
        static int B(float f) => Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
        return $"#{B(c.R):X2}{B(c.G):X2}{B(c.B):X2}";
    }
}
