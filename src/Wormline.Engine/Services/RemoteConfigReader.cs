using System.Globalization;
using System.Text.Json;

namespace Wormline.Engine.Services;

/// <summary>Reads the remote configuration's "game_settings" object into a <see cref="MarloGameConfig"/>.</summary>
public static class RemoteConfigReader
{
    /// <summary>Largest remote configuration file read: it carries a few settings, so anything near this is a mistake.</summary>
    public const long MaxFileBytes = 256 * 1024;

    /// <summary>Fills <paramref name="config"/> from <paramref name="json"/>; returns null on success or the problem.
    /// On a problem the record keeps every value it had: nothing is half applied.</summary>
    public static string? Apply(string json, MarloGameConfig config)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { return "is not valid JSON (" + e.Message + ")"; }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "the top level is not a JSON object";
            if (!doc.RootElement.TryGetProperty("game_settings", out var settings)) return "has no \"game_settings\" object";
            if (settings.ValueKind != JsonValueKind.Object) return "\"game_settings\" is not a JSON object";

            string list = config.levelsList;
            int loopFrom = config.levelsLoopFrom;
            if (settings.TryGetProperty("levelsList", out var l))
            {
                if (l.ValueKind != JsonValueKind.String) return "\"game_settings.levelsList\" is not a string";
                // A lone surrogate escape ("\uD800") is valid JSON syntax but no string can hold it.
                try { list = l.GetString() ?? list; }
                catch (InvalidOperationException) { return "\"game_settings.levelsList\" holds an escape that is not valid Unicode (a lone surrogate)"; }
            }
            if (settings.TryGetProperty("levelsLoopFrom", out var f))
            {
                if (f.ValueKind != JsonValueKind.Number || !f.TryGetInt32(out loopFrom))
                    return "\"game_settings.levelsLoopFrom\" is not a whole number";
                if (loopFrom < 1)
                    return "\"game_settings.levelsLoopFrom\" is " + loopFrom.ToString(CultureInfo.InvariantCulture) + ", below the first position 1";
            }
            config.levelsList = list;
            config.levelsLoopFrom = loopFrom;
            return null;
        }
    }
}
