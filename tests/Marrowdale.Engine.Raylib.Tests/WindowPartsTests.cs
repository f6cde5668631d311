using System.Net.Sockets;
using System.Numerics;
using Marrowdale.Engine.Raylib;

namespace Marrowdale.Engine.Raylib.Tests;

public sealed class WindowPartsTests
{
    [Theory]
    [InlineData(1920, 1080, 1f, 0f, 0f)]
    [InlineData(1280, 720, 2f / 3f, 0f, 0f)]
    [InlineData(1000, 700, 1000f / 1920f, 0f, (700 - 1080 * (1000f / 1920f)) / 2)]  // bars above and below
    [InlineData(2560, 1080, 1f, 320f, 0f)]                                           // bars left and right
    public void The_canvas_is_scaled_uniformly_and_centred(int width, int height, float scale, float offsetX, float offsetY)
    {
        var ui = UiScale.For(width, height);
        Assert.Equal(scale, ui.Scale, 4);
        Assert.Equal(offsetX, ui.Offset.X, 2);
        Assert.Equal(offsetY, ui.Offset.Y, 2);
        var p = new Vector2(640, 360);
        var back = ui.ToCanvas(ui.ToScreen(p));
        Assert.True(Vector2.Distance(p, back) < 1e-3f);
    }

    [Theory]
    [InlineData("640,360@1.5", true, 640f, 360f, 1.5f)]
    [InlineData("12.5,-3@0", true, 12.5f, -3f, 0f)]
    [InlineData("960,540", false, 0f, 0f, 0f)]
    [InlineData("960@1", false, 0f, 0f, 0f)]
    [InlineData("a,b@c", false, 0f, 0f, 0f)]
    [InlineData("1,2@-1", false, 0f, 0f, 0f)]
    [InlineData("NaN,2@1", false, 0f, 0f, 0f)]
    public void A_scripted_click_is_read_from_XY_at_seconds(string text, bool ok, float x, float y, float at)
    {
        Assert.Equal(ok, ScriptedClick.TryParse(text, out var click));
        if (ok) Assert.Equal(new ScriptedClick(new Vector2(x, y), at), click);
    }

    [Theory]
    [InlineData(":0", true, "", 0)]
    [InlineData(":99.0", true, "", 99)]
    [InlineData("localhost:10.0", true, "localhost", 10)]
    [InlineData("unix:1", true, "unix", 1)]
    [InlineData("[::1]:2", true, "[::1]", 2)]
    [InlineData("bogus", false, "", -1)]
    [InlineData(":x", false, "", -1)]
    [InlineData(":-1", false, "", -1)]
    public void A_display_name_is_split_into_host_and_number(string display, bool ok, string host, int number)
    {
        Assert.Equal(ok, DisplayProbe.TryParse(display, out var h, out int n));
        if (ok) Assert.Equal((host, number), (h, n));
    }

    // An X server left with no client resets itself, and a window connecting meanwhile waits for it: the probe's
    // connection stays open until the window has its own.
    [Fact]
    public void The_display_probe_holds_its_connection_until_let_go()
    {
        if (!OperatingSystem.IsLinux()) return;
        var folder = Directory.CreateTempSubdirectory("marrowdale-probe-");
        try
        {
            // A display named by a path: the probe connects to "PATH:NUMBER", here a socket standing in for the server.
            using var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            server.Bind(new UnixDomainSocketEndPoint(Path.Combine(folder.FullName, "x") + ":5"));
            server.Listen(1);
            var answer = DisplayProbe.Ask(Path.Combine(folder.FullName, "x") + ":5", null);
            Assert.Null(answer.WhyNot);
            using var client = server.Accept();
            var read = SelectMode.SelectRead;
            Assert.False(client.Poll(0, read)); // still open: nothing to read, and no end of the stream either
            answer.Dispose();
            Assert.True(client.Poll(10_000_000, read)); // (the wait only guards against a hang: a close is seen at once)
            Assert.Equal(0, client.Receive(new byte[1])); // closed: the end of the stream
            answer.Dispose(); // once is enough; a second time does nothing
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData(null, null, "there is no display (neither DISPLAY nor WAYLAND_DISPLAY is set)")]
    [InlineData("", "wayland-0", "there is no X display (DISPLAY is not set; on Wayland the window needs XWayland)")]
    [InlineData("bogus", null, "DISPLAY 'bogus' is not a display name like :0 or host:0")]
    [InlineData("/nonexistent/marrowdale-x:3", null, "the X display /nonexistent/marrowdale-x:3 does not answer")]
    public void The_display_probe_says_why_no_window_can_open(string? display, string? wayland, string why)
    {
        using var answer = DisplayProbe.Ask(display, wayland);
        Assert.Equal(why, answer.WhyNot);
    }
}

public sealed unsafe class TextWrapTests
{
    // Every byte is 10 units wide.
    private readonly struct TenPerByte : ITextMeasure
    {
        public float Width(byte* utf8) { int n = 0; while (utf8[n] != 0) n++; return n * 10; }
    }

    private static string[] Lay(string text, float width, ref byte[] buffer, List<Line> lines)
    {
        TextWrap.Lay(text, width, ref buffer, lines, new TenPerByte());
        var b = buffer;
        return lines.Select(l =>
        {
            Assert.Equal(0, b[l.Start + l.Length]); // each line is null-terminated for raylib
            Assert.Equal(l.Length * 10f, l.Width);
            return System.Text.Encoding.UTF8.GetString(b, l.Start, l.Length);
        }).ToArray();
    }

    [Theory]
    [InlineData("one two three", 0f, new[] { "one two three" })]                     // no wrapping
    [InlineData("one two three", 1000f, new[] { "one two three" })]                  // fits
    [InlineData("one two three", 70f, new[] { "one two", "three" })]                 // "one two" is exactly 70
    [InlineData("one two three", 69f, new[] { "one", "two", "three" })]
    [InlineData("a verylongword b", 50f, new[] { "a", "verylongword", "b" })]          // too long: alone, whole
    [InlineData("first\nsecond line\r\n", 1000f, new[] { "first", "second line", "" })] // breaks kept
    [InlineData("two  spaces here", 60f, new[] { "two ", "spaces", "here" })]        // an empty word between two spaces
    [InlineData("trailing ", 80f, new[] { "trailing", "" })]               // the space alone does not fit
    [InlineData("Zeit: 1:05 · Ziel", 90f, new[] { "Zeit:", "1:05 ·", "Ziel" })]     // bytes, not characters, are measured here
    [InlineData("", 100f, new[] { "" })]
    public void Lines_break_at_words_where_the_width_is_reached(string text, float width, string[] expected)
    {
        byte[] buffer = new byte[4];
        Assert.Equal(expected, Lay(text, width, ref buffer, new List<Line>()));
    }

    [Fact]
    public void Laying_out_a_changed_value_again_allocates_nothing_once_the_buffer_is_long_enough()
    {
        // The timer and the speed change every frame: their layouts are made again in the same buffers.
        byte[] buffer = new byte[64];
        var lines = new List<Line>(4);
        string[] values = ["0:59", "12 km/h", "a much longer line that wraps", "1:00"];
        foreach (var v in values) TextWrap.Lay(v, 120f, ref buffer, lines, new TenPerByte()); // warm
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) TextWrap.Lay(values[i % values.Length], 120f, ref buffer, lines, new TenPerByte());
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(64, buffer.Length);
    }
}

public sealed class InputNamesTests
{
    [Theory]
    [InlineData("3,2,1", "1,2,3")]
    [InlineData("1,1,0.5", "0.5,1,1")]  // the two at one moment keep the order they were given in
    [InlineData("", "")]
    public void Scripted_clicks_come_in_time_order(string given, string expected)
    {
        var clicks = given.Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select((t, i) => new ScriptedClick(new Vector2(i, 0), float.Parse(t, System.Globalization.CultureInfo.InvariantCulture))).ToArray();
        var sorted = InputReader.InTimeOrder(clicks);
        Assert.Equal(expected, string.Join(",", sorted.Select(c => c.AtSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        // Same moment: the one given first (the lower index) comes first.
        for (int i = 1; i < sorted.Count; i++)
            if (sorted[i].AtSeconds == sorted[i - 1].AtSeconds) Assert.True(sorted[i - 1].Point.X < sorted[i].Point.X);
    }

    [Fact]
    public void Every_key_button_and_axis_a_game_can_bind_is_one_the_window_can_read()
    {
        // The host maps the engine's names to raylib's by name, once: a name raylib does not know fails here, not in a player's window.
        var reader = new InputReader([]);
        Assert.NotNull(reader);
    }
}

public sealed class AudioOutputTests
{
    [Fact]
    public void A_sound_asked_for_before_the_device_is_opened_waits_for_it_and_is_then_taken()
    {
        // The window asks for the device only once its first frame is on the screen: the first frame's sounds wait.
        var log = new Marrowdale.Engine.Platform.GameLog(echoToConsole: false);
        using var audio = new AudioOutput(log);
        var mixer = new Marrowdale.Engine.Audio.AudioMixer();
        var click = new Marrowdale.Engine.Audio.AudioClip("click", 441, () => new short[441]);
        mixer.PlayOnce(click, Vector3.Zero);
        audio.Update([], mixer, 0);
        Assert.False(audio.Ready);
        Assert.True(mixer.TryTakeOneShot(out var waiting), "the sound was dropped before the device was asked for");
        Assert.Same(click, waiting.Clip);

        mixer.PlayOnce(click, Vector3.Zero);
        audio.OpenDevice();
        audio.Update([], mixer, 1 / 60.0);
        // Played on a device, or let go without one (the log then says the game runs silent): taken either way.
        Assert.False(mixer.TryTakeOneShot(out _));
        Assert.Equal(audio.Ready ? 0 : 1, log.RecentLines().Count(l => l.Contains("No audio device")));
        Assert.Empty(log.Errors());
    }
}
