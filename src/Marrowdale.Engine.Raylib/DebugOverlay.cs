using System.Numerics;
using System.Text.Unicode;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Marrowdale.Engine.Raylib;

/// <summary>
/// The F3 overlay: frame time, frames per second and draw calls, formatted without allocating. It sits at the right
/// edge, below the corner buttons, where no screen keeps a figure the player reads (the coins and the timer are
/// top left and top middle).
/// </summary>
internal sealed unsafe class DebugOverlay
{
    private readonly byte[] _line1 = new byte[96], _line2 = new byte[96];
    private float _smoothedMs;

    public bool Visible { get; set; }

    public const float Width = 330, Height = 70;

    /// <summary>Where the overlay's box stands in a window of this size.</summary>
    public static Rectangle Box(int windowWidth, int windowHeight) => new(windowWidth - Width - 10, MathF.Round(windowHeight * 0.16f), Width, Height);

    public void Draw(GpuResources gpu, float frameMs, int drawCalls, int meshes, int windowWidth, int windowHeight)
    {
        _smoothedMs = _smoothedMs <= 0 ? frameMs : _smoothedMs + (frameMs - _smoothedMs) * 0.1f;
        if (!Visible) return;
        float fps = _smoothedMs > 0 ? 1000f / _smoothedMs : 0;
        Utf8.TryWrite(_line1.AsSpan(0, _line1.Length - 1), $"{_smoothedMs:F2} ms  {fps:F0} fps", out int n1);
        _line1[n1] = 0;
        Utf8.TryWrite(_line2.AsSpan(0, _line2.Length - 1), $"{drawCalls} draw calls  {meshes} meshes", out int n2);
        _line2[n2] = 0;
        var font = gpu.Bold.For(22);
        var box = Box(windowWidth, windowHeight);
        RL.DrawRectangleRounded(box, 0.2f, 6, new Color(10, 14, 22, 200));
        fixed (byte* a = _line1) RL.DrawTextEx(font, (sbyte*)a, new Vector2(box.X + 12, box.Y + 8), 22, 0, new Color(140, 255, 170, 255));
        fixed (byte* b = _line2) RL.DrawTextEx(font, (sbyte*)b, new Vector2(box.X + 12, box.Y + 36), 20, 0, Color.White);
    }
}
