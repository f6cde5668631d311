using System.Numerics;
using Marrowdale.Engine.Platform;
using Marrowdale.Engine.Rendering;
using Marrowdale.Engine.UI;
using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace Marrowdale.Engine.Raylib;

/// <summary>
/// Every GPU resource of the window, loaded or uploaded on first use and kept by key: the lit shader and its
/// material, the unit primitives, generated meshes (by <see cref="MeshData"/> and its version), picture textures (by
/// <see cref="Picture"/> and its version), the fonts and the shadow blob. Resources not drawn for a while are let go;
/// everything is unloaded before the window closes.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    // A level's merged stretches leave the view behind the car and come back in bends and on the way back; 600 frames
    // (5 s at 120 fps) had them uploaded again and again. One minute at up to 160 fps; a scene left is let go of then.
    private const int KeepUnusedFrames = 160 * 60;
    private readonly GameLog _log;
    private readonly Dictionary<MeshData, CachedMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Picture, CachedTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _stale = new();
    private readonly Mesh[] _primitives = new Mesh[4];
    private long _frame;

    private sealed class CachedMesh { public Mesh Mesh; public int Version; public long LastUsed; }
    private sealed class CachedTexture { public Texture2D Texture; public int Version; public long LastUsed; }

    /// <summary>The typefaces' atlases, baked on the thread pool from before the window opens (see <see cref="BakeFonts"/>).</summary>
    public readonly record struct Fonts(Task<BakedFont> Regular, Task<BakedFont> Bold);

    /// <summary>Starts rasterising the game's two typefaces; needs no window.</summary>
    public static Fonts BakeFonts() => new(FontSet.Bake(AssetPath("DejaVuSans.ttf")), FontSet.Bake(AssetPath("DejaVuSans-Bold.ttf")));

    public GpuResources(GameLog log, Fonts fonts)
    {
        _log = log;
        Shader = Raylib_cs.Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        if (!Raylib_cs.Raylib.IsShaderValid(Shader)) _log.Warn("The lit shader did not compile; meshes are drawn with raylib's default shader.");
        Material = Raylib_cs.Raylib.LoadMaterialDefault();
        if (Raylib_cs.Raylib.IsShaderValid(Shader)) Material.Shader = Shader;
        Locations = new ShaderLocations(Shader);

        _primitives[(int)MeshShape.Box] = Raylib_cs.Raylib.GenMeshCube(1, 1, 1);
        _primitives[(int)MeshShape.Cylinder] = Raylib_cs.Raylib.GenMeshCylinder(0.5f, 1f, 28);
        _primitives[(int)MeshShape.Sphere] = Raylib_cs.Raylib.GenMeshSphere(0.5f, 12, 18);
        _primitives[(int)MeshShape.Plane] = Raylib_cs.Raylib.GenMeshPlane(1, 1, 1, 1);

        var rb = fonts.Regular.GetAwaiter().GetResult();
        Regular = FontSet.Ready(rb, _log);
        Bold = FontSet.Ready(fonts.Bold.GetAwaiter().GetResult(), _log);

        // A soft round shadow: dark in the middle, clear at the rim.
        RlImage blob = Raylib_cs.Raylib.GenImageGradientRadial(128, 128, 0.0f, new Color(0, 0, 0, 150), new Color(0, 0, 0, 0));
        Blob = Raylib_cs.Raylib.LoadTextureFromImage(blob);
        Raylib_cs.Raylib.UnloadImage(blob);
        Raylib_cs.Raylib.SetTextureFilter(Blob, TextureFilter.Bilinear);
    }

    public Shader Shader { get; }
    public Material Material;
    public ShaderLocations Locations { get; }
    public FontSet Regular { get; }
    public FontSet Bold { get; }
    public Texture2D Blob { get; }

    public static string AssetPath(string fileName) => Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", fileName);

    public Mesh Primitive(MeshShape shape) => _primitives[(int)shape];

    /// <summary>The uploaded form of a generated mesh, uploaded again after its version changed.</summary>
    public Mesh Get(MeshData data)
    {
        if (_meshes.TryGetValue(data, out var cached))
        {
            cached.LastUsed = _frame;
            if (cached.Version == data.Version) return cached.Mesh;
            Raylib_cs.Raylib.UnloadMesh(cached.Mesh);
        }
        else
        {
            cached = new CachedMesh();
            _meshes[data] = cached;
        }
        cached.Mesh = MeshUpload.Upload(data);
        cached.Version = data.Version;
        cached.LastUsed = _frame;
        return cached.Mesh;
    }

    /// <summary>
    /// For a mesh out of view: uploaded if it never was, so that the frame it comes into view makes no new entry, and
    /// kept; a changed mesh is uploaded again only once it is drawn (an editor rebuilds pieces the camera may not see).
    /// </summary>
    public void Keep(MeshData data)
    {
        if (_meshes.TryGetValue(data, out var cached)) cached.LastUsed = _frame;
        else Get(data);
    }

    /// <summary>The texture of a picture, uploaded again after its version changed.</summary>
    public Texture2D Get(Picture picture)
    {
        if (_textures.TryGetValue(picture, out var cached))
        {
            cached.LastUsed = _frame;
            if (cached.Version == picture.Version) return cached.Texture;
            Raylib_cs.Raylib.UnloadTexture(cached.Texture);
        }
        else
        {
            cached = new CachedTexture();
            _textures[picture] = cached;
        }
        fixed (byte* pixels = picture.Pixels)
        {
            var image = new RlImage { Data = pixels, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            cached.Texture = Raylib_cs.Raylib.LoadTextureFromImage(image); // copies the pixels; the image is not raylib's to free
        }
        if (!Raylib_cs.Raylib.IsTextureValid(cached.Texture)) _log.Warn($"The picture '{picture.Name}' could not be made into a texture.");
        Raylib_cs.Raylib.SetTextureFilter(cached.Texture, TextureFilter.Bilinear);
        cached.Version = picture.Version;
        cached.LastUsed = _frame;
        return cached.Texture;
    }

    /// <summary>Called once a frame: lets go of meshes and textures that have not been drawn for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        foreach (var (key, value) in _meshes) if (key.Released || _frame - value.LastUsed > KeepUnusedFrames) _stale.Add(key);
        foreach (var (key, value) in _textures) if (_frame - value.LastUsed > KeepUnusedFrames) _stale.Add(key);
        if (_stale.Count == 0) return;
        foreach (var key in _stale)
        {
            if (key is MeshData m && _meshes.Remove(m, out var mesh)) Raylib_cs.Raylib.UnloadMesh(mesh.Mesh);
            else if (key is Picture p && _textures.Remove(p, out var tex) && Raylib_cs.Raylib.IsTextureValid(tex.Texture)) Raylib_cs.Raylib.UnloadTexture(tex.Texture);
        }
        _stale.Clear();
    }

    public static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        foreach (var m in _meshes.Values) Raylib_cs.Raylib.UnloadMesh(m.Mesh);
        _meshes.Clear();
        foreach (var t in _textures.Values) if (Raylib_cs.Raylib.IsTextureValid(t.Texture)) Raylib_cs.Raylib.UnloadTexture(t.Texture);
        _textures.Clear();
        for (int i = 0; i < _primitives.Length; i++) Raylib_cs.Raylib.UnloadMesh(_primitives[i]);
        if (Raylib_cs.Raylib.IsTextureValid(Blob)) Raylib_cs.Raylib.UnloadTexture(Blob);
        Regular.Dispose();
        Bold.Dispose();
        // Unloading the material also unloads its shader (it is not raylib's default one).
        Raylib_cs.Raylib.UnloadMaterial(Material);
    }
}

/// <summary>The uniform locations of the lit shader that the renderer sets.</summary>
internal sealed class ShaderLocations(Shader shader)
{
    public readonly int LightDir = Raylib_cs.Raylib.GetShaderLocation(shader, "lightDir");
    public readonly int LightColor = Raylib_cs.Raylib.GetShaderLocation(shader, "lightColor");
    public readonly int SkyAmbient = Raylib_cs.Raylib.GetShaderLocation(shader, "skyAmbient");
    public readonly int GroundAmbient = Raylib_cs.Raylib.GetShaderLocation(shader, "groundAmbient");
    public readonly int ViewPos = Raylib_cs.Raylib.GetShaderLocation(shader, "viewPos");
    public readonly int FogColor = Raylib_cs.Raylib.GetShaderLocation(shader, "fogColor");
    public readonly int FogDensity = Raylib_cs.Raylib.GetShaderLocation(shader, "fogDensity");
    public readonly int Unlit = Raylib_cs.Raylib.GetShaderLocation(shader, "unlit");
}

/// <summary>
/// One typeface at a few pixel sizes, so that text is drawn from a size close to the one on screen. Each size's atlas
/// goes to the GPU the first time text is drawn at that size: a screen draws few of them, and uploading all of them
/// before the first frame held it up.
/// </summary>
internal sealed class FontSet : IDisposable
{
    private static readonly int[] Sizes = { 20, 34, 56, 96 };
    private readonly Font[] _fonts;
    private readonly BakedFont.Size?[] _pending; // baked, not yet on the GPU
    private readonly bool _owned;

    private FontSet(Font[] fonts, BakedFont.Size?[] pending, bool owned) { _fonts = fonts; _pending = pending; _owned = owned; }

    /// <summary>Measured at this size; widths scale linearly with the size drawn. Measuring needs no atlas on the GPU.</summary>
    public Font Measuring => _fonts[^1];

    public Font For(float pixelSize)
    {
        int i = 0;
        while (i < _fonts.Length - 1 && _fonts[i].BaseSize < pixelSize * 0.95f) i++;
        if (_pending[i] is { } baked)
        {
            _pending[i] = null;
            _fonts[i] = baked.Upload();
            Raylib_cs.Raylib.SetTextureFilter(_fonts[i].Texture, TextureFilter.Bilinear);
        }
        return _fonts[i];
    }

    /// <summary>
    /// Rasterises the typeface at <paramref name="path"/> into its atlases on the thread pool: the CPU half of
    /// loading, which needs no GL context and so runs while the window opens. <see cref="Ready"/> takes it from there.
    /// </summary>
    public static Task<BakedFont> Bake(string path) => Task.Run(() => BakedFont.From(path, Codepoints(), Sizes));

    /// <summary>
    /// The baked typeface, ready to draw (main thread, window open): its atlases go to the GPU as their sizes are
    /// first drawn. A missing or unreadable font falls back to raylib's built-in one.
    /// </summary>
    public static FontSet Ready(BakedFont baked, GameLog log)
    {
        if (baked.Problem is { } problem)
        {
            log.Warn($"The font {baked.Path} {problem}; texts use raylib's built-in font.");
            return new FontSet(new[] { Raylib_cs.Raylib.GetFontDefault() }, new BakedFont.Size?[1], owned: false);
        }
        var fonts = new Font[baked.Sizes.Length];
        for (int i = 0; i < fonts.Length; i++) fonts[i] = baked.Sizes[i].Measurable();
        return new FontSet(fonts, baked.Sizes.ToArray(), owned: true);
    }

    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x25B6, 0x2713, 0x2715, 0x00D7 });
        return list.Distinct().ToArray();
    }

    public void Dispose()
    {
        if (!_owned) return;
        for (int i = 0; i < _fonts.Length; i++)
        {
            if (_pending[i] is { } baked) baked.Free();
            else if (Raylib_cs.Raylib.IsFontValid(_fonts[i])) Raylib_cs.Raylib.UnloadFont(_fonts[i]);
        }
    }
}

/// <summary>
/// A typeface rasterised at a few sizes, each packed into an atlas image in CPU memory (as raylib's LoadFontEx does
/// before its upload), or why it could not be.
/// </summary>
internal sealed unsafe class BakedFont
{
    private BakedFont(string path, Size[] sizes, string? problem) { Path = path; Sizes = sizes; Problem = problem; }

    public string Path { get; }
    public Size[] Sizes { get; }
    public string? Problem { get; }

    /// <summary>One size: the glyphs, their places in the atlas and the atlas, all allocated by raylib.</summary>
    public sealed class Size(int pixels, int count, GlyphInfo* glyphs, Rectangle* recs, RlImage atlas)
    {
        // raylib's own padding around each glyph in a TTF atlas
        public const int Padding = 4;

        /// <summary>
        /// As LoadFontEx leaves them: each glyph's image cut from the atlas (ImageDrawText uses them). Memory work
        /// only, so it is done with the baking, off the window's thread.
        /// </summary>
        public Size CutGlyphs()
        {
            for (int i = 0; i < count; i++)
            {
                Raylib_cs.Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = Raylib_cs.Raylib.ImageFromImage(atlas, recs[i]);
            }
            return this;
        }

        /// <summary>
        /// The font before its atlas is uploaded, for measuring only. raylib measures no font without a texture, so it
        /// carries raylib's 1x1 white one, which measuring never samples.
        /// </summary>
        public Font Measurable() => new()
        {
            BaseSize = pixels, GlyphCount = count, GlyphPadding = Padding, Recs = recs, Glyphs = glyphs,
            Texture = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };

        /// <summary>The atlas as a texture and the font around it; the glyphs and places pass to the font (UnloadFont frees them).</summary>
        public Font Upload()
        {
            var font = new Font { BaseSize = pixels, GlyphCount = count, GlyphPadding = Padding, Recs = recs, Glyphs = glyphs };
            font.Texture = Raylib_cs.Raylib.LoadTextureFromImage(atlas);
            Raylib_cs.Raylib.UnloadImage(atlas);
            return font;
        }

        public void Free()
        {
            for (int i = 0; i < count; i++) Raylib_cs.Raylib.UnloadImage(glyphs[i].Image);
            Raylib_cs.Raylib.MemFree(glyphs);
            Raylib_cs.Raylib.MemFree(recs);
            Raylib_cs.Raylib.UnloadImage(atlas);
        }
    }

    public static BakedFont From(string path, int[] codepoints, int[] pixelSizes)
    {
        if (!File.Exists(path)) return new BakedFont(path, [], "is missing");
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new BakedFont(path, [], $"could not be read ({e.Message})");
        }
        var sizes = new Size[pixelSizes.Length];
        fixed (byte* bytes = data)
        fixed (int* points = codepoints)
        {
            for (int i = 0; i < pixelSizes.Length; i++)
            {
                GlyphInfo* glyphs = Raylib_cs.Raylib.LoadFontData(bytes, data.Length, pixelSizes[i], points, codepoints.Length, FontType.Default);
                if (glyphs is null)
                {
                    for (int j = 0; j < i; j++) sizes[j].Free();
                    return new BakedFont(path, [], "could not be read");
                }
                Rectangle* recs = null;
                var atlas = Raylib_cs.Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, pixelSizes[i], Size.Padding, 0);
                // raylib sizes the atlas by powers of two and fills it row by row from the top: what lies below the
                // last row is empty, and cut off it costs neither memory nor upload time.
                int used = 1;
                for (int g = 0; g < codepoints.Length; g++) used = Math.Max(used, (int)MathF.Ceiling(recs[g].Y + recs[g].Height) + Size.Padding);
                if (used < atlas.Height) Raylib_cs.Raylib.ImageCrop(&atlas, new Rectangle(0, 0, atlas.Width, used));
                sizes[i] = new Size(pixelSizes[i], codepoints.Length, glyphs, recs, atlas).CutGlyphs();
            }
        }
        return new BakedFont(path, sizes, null);
    }
}

/// <summary>Sends a generated mesh to the GPU (also used by the frame benchmark's bare loop).</summary>
public static class MeshUpload
{
    public static Mesh Upload(MeshData data)
    {
        // raylib indexes with 16 bits; bigger meshes are sent as plain triangles.
        bool indexed = data.Vertices.Length <= ushort.MaxValue;
        int vertexCount = indexed ? data.Vertices.Length : data.Indices.Length;
        var mesh = new Mesh(vertexCount, data.Indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        var vertices = mesh.VerticesAs<Vector3>();
        var normals = mesh.NormalsAs<Vector3>();
        Span<Color> colors = default;
        if (data.Colors is not null) { mesh.AllocColors(); colors = mesh.ColorsAs<Color>(); }
        if (indexed)
        {
            data.Vertices.CopyTo(vertices);
            data.Normals.CopyTo(normals);
            if (data.Colors is not null) for (int i = 0; i < vertexCount; i++) colors[i] = GpuResources.ToColor(data.Colors[i]);
            mesh.AllocIndices();
            var indices = mesh.IndicesAs<ushort>();
            for (int i = 0; i < data.Indices.Length; i++) indices[i] = (ushort)data.Indices[i];
        }
        else
        {
            for (int i = 0; i < vertexCount; i++)
            {
                int v = data.Indices[i];
                vertices[i] = data.Vertices[v];
                normals[i] = data.Normals[v];
                if (data.Colors is not null) colors[i] = GpuResources.ToColor(data.Colors[v]);
            }
        }
        Raylib_cs.Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
