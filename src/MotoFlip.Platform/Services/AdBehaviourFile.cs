using System.Text.Json;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Storage;

namespace MotoFlip.Platform.Services;

/// <summary>
/// A player's (or tester's) ad options: an optional <c>ads.json</c> in the data folder, e.g.
/// <code>{ "loadDelaySeconds": 1.5, "fillRate": 0.5, "failLoads": false, "failShows": false,
///   "fullScreenSeconds": 3, "interstitialSeconds": 0, "autoClose": true }</code>
/// Any subset of the keys; unknown keys and bad values are reported in the log and ignored.
/// </summary>
public static class AdBehaviourFile
{
    public const string FileName = "ads.json";

    public static void ApplyFrom(string? dataDir, AdBehaviour behaviour, EngineLog log)
    {
        if (dataDir is null) return;
        var path = Path.Combine(dataDir, FileName);
        if (!DataFile.TryReadBytes(path, DataFile.SmallFileCap, out var bytes, out var problem))
        {
            if (problem is not null) log.Warn($"Ad options in '{path}' ignored: the file is {problem}.");
            return;
        }
        var text = DataFile.DecodeUtf8(bytes, out problem);
        if (text is null)
        {
            log.Warn($"Ad options in '{path}' ignored: the file is {problem}.");
            return;
        }
        try
        {
            Apply(text, behaviour, log);
            log.Info($"Ad options read from {FileName}.");
        }
        catch (Exception ex) when (DataFile.IsBadContent(ex))
        {
            // Also a key written as an escape that names no character ("\uDFAA").
            log.Warn($"Ad options in '{path}' ignored: {ex.Message}");
        }
    }

    /// <summary>Applies the options of a JSON text; throws <see cref="JsonException"/> when it is not a JSON object.</summary>
    public static void Apply(string json, AdBehaviour behaviour, EngineLog log)
    {
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the file must hold one JSON object.");
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            switch (p.Name)
            {
                case "loadDelaySeconds" when Seconds(p.Value) is { } d: behaviour.LoadDelaySeconds = d; break;
                case "fullScreenSeconds" when Seconds(p.Value) is { } d: behaviour.FullScreenSeconds = d; break;
                case "interstitialSeconds" when Seconds(p.Value) is { } d: behaviour.InterstitialSeconds = d; break;
                case "fillRate" when p.Value.ValueKind == JsonValueKind.Number && p.Value.GetDouble() is >= 0 and <= 1:
                    behaviour.FillRate = p.Value.GetDouble();
                    break;
                case "failLoads" when p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False: behaviour.FailLoads = p.Value.GetBoolean(); break;
                case "failShows" when p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False: behaviour.FailShows = p.Value.GetBoolean(); break;
                case "autoClose" when p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False: behaviour.AutoClose = p.Value.GetBoolean(); break;
                default:
                    log.Warn($"Ad option '{p.Name}' ignored: unknown, or its value is out of range.");
                    break;
            }
        }
    }

    private static double? Seconds(JsonElement e) =>
        e.ValueKind == JsonValueKind.Number && e.GetDouble() is var d && double.IsFinite(d) && d is >= 0 and <= 600 ? d : null;
}
