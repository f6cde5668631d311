using Marrowdale.Engine.UI;
using SkiaSharp;

namespace Marrowdale.Game.Remote;

/// <summary>
/// Decoding and encoding of promotion pictures. They come from a server, so a picture is refused before decoding
/// when its bytes are too many, and after reading only its header when it declares too many pixels.
/// </summary>
public static class PromoPictures
{
    /// <summary>Largest download accepted as a picture.</summary>
    public const int MaxBytes = 2 * 1024 * 1024;
    /// <summary>The data folder's folder of downloaded pictures; nothing else is kept in it.</summary>
    public const string FolderName = "promotions";
    /// <summary>Largest side and largest area a promotion picture may declare.</summary>
    public const int MaxSide = 2048;
    public const long MaxPixels = 2048L * 1024;

    /// <summary>Decodes <paramref name="bytes"/> into RGBA pixels, or gives null and the reason.</summary>
    public static Picture? Decode(string name, byte[]? bytes, out string why)
    {
        why = "";
        if (bytes is null || bytes.Length == 0) { why = "no bytes"; return null; }
        if (bytes.Length > MaxBytes) { why = $"{bytes.Length} bytes is more than the {MaxBytes} allowed"; return null; }
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        if (codec is null) { why = "not a picture"; return null; }
        int width = codec.Info.Width, height = codec.Info.Height;
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide || (long)width * height > MaxPixels)
        {
            why = $"it declares {width}x{height} pixels, more than {MaxSide} a side or {MaxPixels} in all";
            return null;
        }
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        var result = codec.GetPixels(info, bitmap.GetPixels());
        if (result != SKCodecResult.Success) { why = $"it does not decode ({result})"; return null; }
        return new Picture(name, width, height, bitmap.Bytes);
    }

    /// <summary>Encodes RGBA pixels as a PNG file's bytes.</summary>
    public static byte[] EncodePng(Picture picture)
    {
        var info = new SKImageInfo(picture.Width, picture.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        System.Runtime.InteropServices.Marshal.Copy(picture.Pixels, 0, bitmap.GetPixels(), picture.Pixels.Length);
        using var image = SKImage.FromBitmap(bitmap);
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }
}
