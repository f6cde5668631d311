using System.Globalization;
using System.Numerics;

namespace Marrowdale.EndToEnd.Tests;

/// <summary>From the UI model's canvas units (1920x1080) to the 1280x720 test window, and a --click-at there.</summary>
internal static class CanvasClicks
{
    /// <summary>Window pixels per canvas unit in the 1280x720 window the tests open.</summary>
    public const float Scale = 720f / 1080f;

    /// <summary>A --click-at value: the window pixel under <paramref name="canvas"/>, after <paramref name="seconds"/> of run time.</summary>
    public static string ClickAt(Vector2 canvas, float seconds)
    {
        var window = canvas * Scale;
        return string.Create(CultureInfo.InvariantCulture, $"{window.X},{window.Y}@{seconds}");
    }
}
