using System.Text.Json;
using System.Text.Unicode;

namespace MotoFlip.Platform.Storage;

/// <summary>
/// Reading the small files a player can put in the data folder or beside the game (saved keys, ad
/// options, content files, input scripts) so that no file can hang, exhaust or crash the game: only
/// a file with content up to a size cap is opened (a FIFO would block the start for ever, a link
/// to /dev/zero would be read until memory runs out; both report no length), at most the cap is
/// read, and the bytes must be UTF-8 (a byte-order mark is allowed and dropped).
/// </summary>
public static class DataFile
{
    /// <summary>Saved keys and ad options are a few kilobytes; a megabyte is far more than any real one.</summary>
    public const int SmallFileCap = 1 << 20;

    /// <summary>Reads a file; false with a reason when it cannot be used. The reason is null when the file does not exist.</summary>
    public static bool TryReadBytes(string path, int maxBytes, out byte[] bytes, out string? problem)
    {
        bytes = [];
        problem = null;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists && info.LinkTarget is null) return false;
            var target = info.LinkTarget is null ? info : File.ResolveLinkTarget(path, returnFinalTarget: true) as FileInfo;
            if (target is null || !target.Exists) { problem = "a link to nothing"; return false; }
            if (target.Length == 0) { problem = "empty, or not a regular file"; return false; }
            if (target.Length > maxBytes) { problem = $"{target.Length} bytes, more than the {maxBytes} a file of this kind can hold"; return false; }
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 4096, FileOptions.SequentialScan);
            // The length was only what the file said it held; the read stops at the cap whatever it holds.
            var buffer = new byte[maxBytes + 1];
            var read = 0;
            int n;
            while (read < buffer.Length && (n = fs.Read(buffer, read, buffer.Length - read)) > 0) read += n;
            if (read > maxBytes) { problem = $"more than the {maxBytes} bytes a file of this kind can hold"; return false; }
            bytes = buffer[..read];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = "cannot be read: " + ex.Message;
            return false;
        }
        return true;
    }

    /// <summary>The bytes as text: UTF-8 with an optional byte-order mark, else null with the reason.</summary>
    public static string? DecodeUtf8(ReadOnlySpan<byte> bytes, out string? problem)
    {
        problem = null;
        bytes = WithoutByteOrderMark(bytes);
        if (!Utf8.IsValid(bytes))
        {
            problem = "not UTF-8 text";
            return null;
        }
        return System.Text.Encoding.UTF8.GetString(bytes);
    }

    /// <summary>An editor on Windows starts UTF-8 files with EF BB BF; JSON readers refuse it.</summary>
    public static ReadOnlySpan<byte> WithoutByteOrderMark(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes[3..] : bytes;

    /// <summary>
    /// Parses JSON from bytes that passed <see cref="DecodeUtf8"/>-style checks; the document may
    /// still hold escapes that name no character (a lone surrogate "\uDFAA"), which throw when a
    /// string is read: the readers catch <see cref="IsBadContent"/> exceptions around their walk.
    /// </summary>
    public static JsonDocument ParseJson(ReadOnlyMemory<byte> bytes)
    {
        var span = bytes.Span;
        var start = span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF ? 3 : 0;
        return JsonDocument.Parse(bytes[start..], new JsonDocumentOptions { MaxDepth = 64 });
    }

    /// <summary>The exceptions that mean "the file's content is bad" while a JSON document is read.</summary>
    public static bool IsBadContent(Exception ex) =>
        ex is JsonException or InvalidOperationException or FormatException or ArgumentException;
}
