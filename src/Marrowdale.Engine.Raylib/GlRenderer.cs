using System.Runtime.InteropServices;

namespace Marrowdale.Engine.Raylib;

/// <summary>
/// The name of the GL renderer of the current context (glGetString(GL_RENDERER)), such as "llvmpipe (LLVM 15.0.6,
/// 256 bits)" or a GPU's name. raylib does not pass it on, so it is asked of GL directly: through the function raylib
/// itself loaded when its build exports it (no library to load, before the first frame), else through the system's
/// GL library.
/// </summary>
internal static unsafe class GlRenderer
{
    private const uint GL_RENDERER = 0x1F01;

    /// <summary>The renderer's name, or null when no GL library or no current context answers.</summary>
    public static string? Name()
    {
        var ours = RaylibsGetString();
        if (ours is not null) return Read(ours);
        foreach (string library in OperatingSystem.IsWindows() ? ["opengl32.dll"] : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"] : new[] { "libGL.so.1", "libGL.so" })
        {
            if (!NativeLibrary.TryLoad(library, out var handle)) continue;
            if (!NativeLibrary.TryGetExport(handle, "glGetString", out var export)) continue;
            return Read((delegate* unmanaged<uint, byte*>)export);
        }
        return null;
    }

    /// <summary>raylib's GL loader keeps each GL function in an exported pointer ("glad_glGetString"), set once the window is open.</summary>
    private static delegate* unmanaged<uint, byte*> RaylibsGetString()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var raylib)) return null;
        if (!NativeLibrary.TryGetExport(raylib, "glad_glGetString", out var slot)) return null;
        nint function = *(nint*)slot;
        return function == 0 ? null : (delegate* unmanaged<uint, byte*>)function;
    }

    private static string? Read(delegate* unmanaged<uint, byte*> getString)
    {
        byte* text = getString(GL_RENDERER);
        if (text is null) return null;
        string name = Marshal.PtrToStringUTF8((nint)text) ?? "";
        // Printable characters only, and no longer than the settings keep.
        Span<char> kept = stackalloc char[Marrowdale.Engine.Platform.Multisampling.MaxRendererLength];
        int n = 0;
        foreach (char c in name)
        {
            if (n == kept.Length) break;
            if (!char.IsControl(c)) kept[n++] = c;
        }
        name = new string(kept[..n]).Trim();
        return name.Length > 0 ? name : null;
    }
}
