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
    public static void Read<TRefusal>(string folder, int maxBytes, Func<string, TRefusal> refuse, Action<string, string> take, List<string> problems)
        where TRefusal : Exception
    {
        if (!Directory.Exists(folder))
        {
            problems.Add($"the folder {folder} does not exist");
            return;
        }
        foreach (var file in Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileName(file);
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
