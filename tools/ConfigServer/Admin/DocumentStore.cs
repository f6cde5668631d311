using System.Globalization;

namespace Marrowdale.ConfigServer.Admin;

/// <summary>One kept version of the document.</summary>
public sealed record HistoryEntry(int Number, DateTimeOffset Published, long Bytes);

/// <summary>
/// The game's document on disk: published atomically (a temporary file, flushed, renamed over the old one, so the game
/// never fetches half a document) and every published version kept in a short history beside AdsXML/ (not served),
/// from which one is restored byte for byte. The document found before the first publish is kept as version 1.
/// </summary>
public sealed class DocumentStore(string documents, TimeProvider clock)
{
    public const int Kept = 10;
    private readonly object _gate = new();

    public string CurrentPath => Path.Combine(documents, ConfigServerApp.DocumentName);
    public string HistoryFolder => Path.Combine(Path.GetDirectoryName(Path.GetFullPath(documents))!, "history");

    /// <summary>The published document's bytes, or null when there is none (or it is no regular file).</summary>
    public byte[]? Current() => ConfigServerApp.ServedFile(documents, ConfigServerApp.DocumentName, Game.Remote.Reader.MaxDocumentBytes);

    /// <summary>The kept versions, newest first.</summary>
    public IReadOnlyList<HistoryEntry> History()
    {
        if (!Directory.Exists(HistoryFolder)) return [];
        var entries = new List<HistoryEntry>();
        foreach (var file in Directory.EnumerateFiles(HistoryFolder, "*.xml"))
        {
            string stem = Path.GetFileNameWithoutExtension(file);
            int dash = stem.IndexOf('-');
            if (dash <= 0 || !int.TryParse(stem[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out int number)) continue;
            if (!long.TryParse(stem[(dash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out long ms)) continue;
            entries.Add(new(number, DateTimeOffset.FromUnixTimeMilliseconds(ms), new FileInfo(file).Length));
        }
        return entries.OrderByDescending(e => e.Number).ToArray();
    }

    /// <summary>The bytes of kept version <paramref name="number"/>, or null.</summary>
    public byte[]? Version(int number)
    {
        var entry = History().FirstOrDefault(e => e.Number == number);
        return entry is null ? null : ConfigServerApp.ServedFile(HistoryFolder, FileName(entry), Game.Remote.Reader.MaxDocumentBytes);
    }

    /// <summary>Makes <paramref name="document"/> the published one and keeps it in the history; returns its version number.</summary>
    public int Publish(byte[] document)
    {
        lock (_gate)
        {
            Directory.CreateDirectory(HistoryFolder);
            var history = History();
            if (history.Count == 0 && Current() is { } before) Keep(1, before);
            int number = (History().FirstOrDefault()?.Number ?? 0) + 1;
            WriteAtomically(CurrentPath, document);
            Keep(number, document);
            foreach (var old in History().Skip(Kept)) File.Delete(Path.Combine(HistoryFolder, FileName(old)));
            return number;
        }
    }

    private void Keep(int number, byte[] document) =>
        WriteAtomically(Path.Combine(HistoryFolder, FileName(new HistoryEntry(number, clock.GetUtcNow(), 0))), document);

    private static string FileName(HistoryEntry e) => $"{e.Number:D6}-{e.Published.ToUnixTimeMilliseconds()}.xml";

    /// <summary>Writes a temporary file in the same folder (named so that it is never served), flushes it and renames it over <paramref name="path"/>.</summary>
    public static void WriteAtomically(string path, byte[] bytes)
    {
        string temp = Path.Combine(Path.GetDirectoryName(path)!, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
