using System.Numerics;
using System.Text.Unicode;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Marrowdale.Engine.Raylib;

/// <summary>The F3 overlay: frame time, frames per second and draw calls, formatted without allocating.</summary>
internal sealed unsafe class DebugOverlay
{
    private readonly byte[] _line1 = new byte[96], _line2 = new byte[96];
    private float _smoothedMs;

    public bool Visible { get; set; }

    public void Draw(GpuResources gpu, float frameMs, int drawCalls, int meshes)
    {
        _smoothedMs = _smoothedMs <= 0 ? frameMs : _smoothedMs + (frameMs - _smoothedMs) * 0.1f;
        if (!Visible) return;
        float fps = _smoothedMs > 0 ? 1000f / _smoothedMs : 0;
        Utf8.TryWrite(_line1.AsSpan(0, _line1.Length - 1), $"{_smoothedMs:F2} ms  {fps:F0} fps", out int n1);
        _line1[n1] = 0;
        Utf8.TryWrite(_line2.AsSpan(0, _line2.Length - 1), $"{drawCalls} draw calls  {meshes} meshes", out int n2);
        _line2[n2] = 0;
        var font = gpu.Bold.For(22);
        RL.DrawRectangleRounded(new Rectangle(10, 10, 330, 70), 0.2f, 6, new Color(10, 14, 22, 200));
        fixed (byte* a = _line1) RL.DrawTextEx(font, (sbyte*)a, new Vector2(22, 18), 22, 0, new Color(140, 255, 170, 255));
        fixed (byte* b = _line2) RL.DrawTextEx(font, (sbyte*)b, new Vector2(22, 46), 20, 0, Color.White);
    }
}
