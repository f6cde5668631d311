namespace Marrowdale.Engine.Content;

/// <summary>A folder of JSON content files (vehicles, levels), read the same way for every kind.</summary>
public static class ContentFolder
{
    /// <summary>
    /// Hands every *.json of <paramref name="folder"/>, in name order, to <paramref name="take"/> (its text and file
    /// name), each read through <see cref="JsonFields.ReadCapped"/>. A file that cannot be read, or that
    /// <paramref name="take"/> refuses with a <typeparamref name="TRefusal"/>, becomes one line of
    /// <paramref name="problems"/> and the rest go on; a missing folder is one line too.
    /// </summary>
    /// <remarks>
    /// A folder named like a content file is one line too, never skipped without a word. <paramref name="checkStop"/>
    /// is called before each file, so that a stop request ends a long read within one file (it throws to stop).
    /// </remarks>
    public static void Read<TRefusal>(string folder, int maxBytes, Func<string, TRefusal> refuse, Action<string, string> take, List<string> problems, Action? checkStop = null)
        where TRefusal : Exception
    {
        if (!Directory.Exists(folder))
        {
            problems.Add($"the folder {folder} does not exist");
            return;
        }
        string[] entries;
        try { entries = Directory.GetFileSystemEntries(folder, "*.json"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add($"the folder {folder} cannot be listed ({e.Message})");
            return;
        }
        foreach (var file in entries.Order(StringComparer.Ordinal))
        {
            checkStop?.Invoke();
            string name = Path.GetFileName(file);
            if (Platform.DataFile.Inspect(file).Kind == Platform.DataFileKind.Folder)
            {
                problems.Add($"{name}: is a folder, not a file; it is left out");
                continue;
            }
            try
            {
                take(JsonFields.ReadCapped(file, maxBytes, refuse), name);
            }
            catch (Exception e) when (e is TRefusal or IOException or UnauthorizedAccessException)
            {
                problems.Add(e is TRefusal ? e.Message : $"{name}: cannot be read ({e.Message})");
            }
        }
    }
}
