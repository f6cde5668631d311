/*
 * Turns a screenshot file into pixels that the window tests can probe by position or by number of
 * colours. Read loads the bytes and hands them to Decode, which walks the chunks, inflates the
 * joined image data, undoes each row's filter and widens the result to four bytes a pixel. The
 * constructor is private, so an instance exists only once decoding has succeeded; input that
 * Decode rejects ends in an InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Marrowdale.EndToEnd.Tests;

/// <summary>A small PNG reader for screenshots: 8-bit RGB or RGBA, not interlaced. Pixels come back as RGBA.</summary>
public sealed class Png
{
    private Png(int width, int height, byte[] rgba) { Width = width; Height = height; Rgba = rgba; }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public (byte R, byte G, byte B) At(int x, int y)
    {
        // Rows run from the top down, four bytes a pixel, so in a picture 1280 wide (60, 650)
        // starts at byte (650 * 1280 + 60) * 4 = 3328240.
        int i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }

    /// <summary>The number of different colours on a grid of every fourth pixel: a flat or blank picture has few.</summary>
    public int DistinctColours()
    {
        var seen = new HashSet<int>();
        for (int y = 0; y < Height; y += 4)
        for (int x = 0; x < Width; x += 4)
        {
            var (r, g, b) = At(x, y);
            // Eight bits a channel keep different colours on different numbers; alpha does not
            // count.
            seen.Add(r << 16 | g << 8 | b);
        }
        return seen.Count;
    }

    public static Png Read(string path) => Decode(File.ReadAllBytes(path));

    public static Png Decode(byte[] file)
    {
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("Not a PNG file.");
        int width = 0, height = 0, channels = 0;
        // The IDAT chunks are pieces of one zlib stream, cut anywhere, so they are joined before
        // inflating.
        using var idat = new MemoryStream();
        for (int at = 8; at + 8 <= file.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            var data = file.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                byte depth = data[8], colour = data[9], interlace = data[12];
                if (depth != 8 || interlace != 0 || (colour != 2 && colour != 6))
                    throw new InvalidDataException($"Unsupported PNG: depth {depth}, colour type {colour}, interlace {interlace}.");
                channels = colour == 6 ? 4 : 3;
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            // Twelve is the length, type and checksum, four bytes each; the 13-byte IHDR at 8
            // leads on to 33. The checksum is stepped over, not compared.
            at += 12 + length;
        }
        // Only an accepted IHDR sets the channels, so zero means none was met.
        if (channels == 0) throw new InvalidDataException("The PNG has no header.");

        idat.Position = 0;
        using var inflated = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.CopyTo(inflated);
        var raw = inflated.ToArray();
        int stride = width * channels;
        // Each row is one filter byte followed by its stride of pixel bytes.
        if (raw.Length < height * (stride + 1)) throw new InvalidDataException("The PNG's pixel data is short.");

        var pixels = new byte[height * stride];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            var row = pixels.AsSpan(y * stride, stride);
            var above = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : Span<byte>.Empty;
            for (int x = 0; x < stride; x++)
            {
                // Filters work on bytes: a is the same channel one pixel to the left, b the byte
                // above, c the one above a, and all count as 0 outside the picture. They are read
                // from rows already unfiltered, so the order must stay left to right, top to
                // bottom.
                int a = x >= channels ? row[x - channels] : 0;
                int b = y > 0 ? above[x] : 0;
                int c = x >= channels && y > 0 ? above[x - channels] : 0;
                int v = filter switch
                {
                    0 => line[x],
                    1 => line[x] + a,
                    2 => line[x] + b,
                    3 => line[x] + (a + b) / 2,
                    4 => line[x] + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"Unknown PNG filter {filter}."),
                };
                // The cast keeps the sum modulo 256, as the filters require: 200 + 100 gives 44.
                row[x] = (byte)v;
            }
        }

        var rgba = new byte[width * height * 4];
        for (int i = 0, j = 0; i < rgba.Length; i += 4, j += channels)
        {
            rgba[i] = pixels[j]; rgba[i + 1] = pixels[j + 1]; rgba[i + 2] = pixels[j + 2];
            rgba[i + 3] = channels == 4 ? pixels[j + 3] : (byte)255;
        }
        return new Png(width, height, rgba);
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, ties going to a, then b: for 10, 20 and 12 the
        // estimate is 18, the distances 8, 2 and 6, and the result 20.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
