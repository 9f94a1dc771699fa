using System.Globalization;
using System.Text.Json;

namespace MotoFlip.Platform.Storage;

/// <summary>
/// Writing and setting aside the player's own files so that a kill at any moment leaves the old
/// or the new contents, never a torn file: the saved keys and the settings share these.
/// </summary>
public static class SafeFile
{
    /// <summary>Writes a temporary file beside <paramref name="path"/>, syncs it to disk and renames it over the old one.</summary>
    public static void WriteAtomically(string path, byte[] bytes)
    {
        var tmp = path + ".tmp";
        // Whatever stands at the temporary name goes first, and the file is made new: a link left
        // there (by anyone) is removed, never followed, so its target is not overwritten.
        if (File.Exists(tmp) || new FileInfo(tmp).LinkTarget is not null) File.Delete(tmp);
        using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>Moves an unusable file out of the way as NAME.bad-N (the first free N), so the player can still look at it.</summary>
    public static void SetAside(string path, Action<string> info, Action<string> warn)
    {
        try
        {
            for (var n = 1; n < 1000; n++)
            {
                var target = path + ".bad-" + n.ToString(CultureInfo.InvariantCulture);
                if (File.Exists(target)) continue;
                File.Move(path, target);
                info($"The unusable file was kept as {Path.GetFileName(target)}.");
                return;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            warn($"Could not set {Path.GetFileName(path)} aside: {ex.Message}");
        }
    }

    /// <summary>A JSON file's bytes: one indented object (its start and end written here) and a final newline, as the player's files are kept.</summary>
    public static byte[] JsonObject(Action<Utf8JsonWriter> body)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }
}
