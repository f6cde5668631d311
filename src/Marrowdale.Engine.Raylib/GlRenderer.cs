using System.Runtime.InteropServices;

namespace Marrowdale.Engine.Raylib;

/// <summary>
/// The name of the GL renderer of the current context (glGetString(GL_RENDERER)), such as "llvmpipe (LLVM 15.0.6,
/// 256 bits)" or a GPU's name. raylib does not pass it on, so it is asked of the system's GL library directly.
/// </summary>
internal static unsafe class GlRenderer
{
    private const uint GL_RENDERER = 0x1F01;

    /// <summary>The renderer's name, or null when no GL library or no current context answers.</summary>
    public static string? Name()
    {
        foreach (string library in OperatingSystem.IsWindows() ? ["opengl32.dll"] : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"] : new[] { "libGL.so.1", "libGL.so" })
        {
            if (!NativeLibrary.TryLoad(library, out var handle)) continue;
            if (!NativeLibrary.TryGetExport(handle, "glGetString", out var export)) continue;
            var getString = (delegate* unmanaged<uint, byte*>)export;
            byte* text = getString(GL_RENDERER);
            if (text is null) return null;
            string name = Marshal.PtrToStringUTF8((nint)text) ?? "";
            name = new string(name.Where(c => !char.IsControl(c)).Take(Marrowdale.Engine.Platform.Multisampling.MaxRendererLength).ToArray()).Trim();
            return name.Length > 0 ? name : null;
        }
        return null;
    }
}
