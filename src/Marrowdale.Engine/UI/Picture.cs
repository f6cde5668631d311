namespace Marrowdale.Engine.UI;

/// <summary>
/// A picture in memory: RGBA8 pixels, top row first. The window host turns it into a texture the first time it is drawn
/// and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Picture
{
    public const int MaxSide = 8192;

    public Picture(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"A picture must be between 1 and {MaxSide} pixels on each side; '{name}' is {width}x{height}.");
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"'{name}' needs {width * height * 4} bytes of RGBA pixels but has {rgba.Length}.", nameof(rgba));
        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public int Version { get; private set; }

    /// <summary>Call after changing <see cref="Pixels"/> so that the window host uploads them again.</summary>
    public void MarkChanged() => Version++;

    /// <summary>Makes a picture by asking <paramref name="pixel"/> for the colour at the centre of every pixel, in 0..1 coordinates.</summary>
    public static Picture Draw(string name, int width, int height, Func<float, float, Rgba> pixel)
    {
        var data = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            var c = pixel((x + 0.5f) / width, (y + 0.5f) / height);
            int i = (y * width + x) * 4;
            data[i] = c.R; data[i + 1] = c.G; data[i + 2] = c.B; data[i + 3] = c.A;
        }
        return new Picture(name, width, height, data);
    }
}
