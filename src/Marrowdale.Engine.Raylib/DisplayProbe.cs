using System.Runtime.InteropServices;
using System.Net.Sockets;

namespace Marrowdale.Engine.Raylib;

/// <summary>
/// Finds out, before raylib is asked, whether there is an X display to open the window on. raylib's Linux build
/// talks X11 only (on Wayland through XWayland), and it crashes instead of failing when the display does not answer,
/// so the game asks the display itself first.
/// </summary>
internal static unsafe class DisplayProbe
{
    /// <summary>
    /// Whether the window can open: <see cref="DisplayAnswer.WhyNot"/> is null when a display answers (or the
    /// platform is not Linux), otherwise why it cannot. The connection that asked comes with the answer, to be held
    /// until the window has its own: an X server left with no client resets itself (Xvfb, as in tests, does), and
    /// a window connecting during that waits for the reset, some 40 ms.
    /// </summary>
    public static DisplayAnswer Ask() => OperatingSystem.IsLinux()
        ? Ask(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
        : new(null, null);

    /// <summary>As <see cref="Ask()"/>, for the display named <paramref name="display"/> (DISPLAY's value).</summary>
    public static DisplayAnswer Ask(string? display, string? waylandDisplay)
    {
        if (string.IsNullOrEmpty(display))
            return new(string.IsNullOrEmpty(waylandDisplay)
                ? "there is no display (neither DISPLAY nor WAYLAND_DISPLAY is set)"
                : "there is no X display (DISPLAY is not set; on Wayland the window needs XWayland)", null);
        if (!TryParse(display, out var host, out int number)) return new($"DISPLAY '{display}' is not a display name like :0 or host:0", null);
        var connection = Connect(host, number);
        return connection is null ? new($"the X display {display} does not answer", null) : new(null, connection);
    }

    /// <summary>Splits "host:number.screen" (host empty or "unix" for this machine).</summary>
    public static bool TryParse(string display, out string host, out int number)
    {
        host = "";
        number = -1;
        int colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        host = display[..colon];
        var rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (dot >= 0) rest = rest[..dot];
        return int.TryParse(rest, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out number);
    }

    private static IDisposable? Connect(string host, int number)
    {
        try
        {
            if (host.Length == 0 || host == "unix" || host.StartsWith('/'))
            {
                // Path-named socket first, then the same name in the abstract namespace.
                string path = host.StartsWith('/') ? $"{host}:{number}" : $"/tmp/.X11-unix/X{number}";
                return ConnectUnix(path) ?? ConnectUnix("\0" + path);
            }
            var tcp = new TcpClient();
            bool connected = false;
            try
            {
                connected = tcp.ConnectAsync(host, 6000 + number).Wait(TimeSpan.FromSeconds(3)) && tcp.Connected;
                return connected ? tcp : null;
            }
            finally
            {
                if (!connected) tcp.Dispose();
            }
        }
        catch (Exception e) when (e is SocketException or AggregateException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>
    /// Connects to the display's local socket with the C library's own calls: the window waits for this answer, and
    /// the managed socket stack takes far longer to get going on its first use than one connect takes.
    /// </summary>
    private static unsafe IDisposable? ConnectUnix(string path)
    {
        const int AfUnix = 1, SockStream = 1, SockCloseOnExec = 0x80000, PathBytes = 108;
        byte[] name = System.Text.Encoding.UTF8.GetBytes(path);
        bool abstractName = name.Length > 0 && name[0] == 0;
        if (name.Length >= PathBytes) return null;
        try
        {
            // Close-on-exec: the connection is held a while, and a program the game starts must not keep it open.
            int fd = socket(AfUnix, SockStream | SockCloseOnExec, 0);
            if (fd < 0) return null;
            var address = stackalloc byte[2 + PathBytes];
            new Span<byte>(address, 2 + PathBytes).Clear();
            *(ushort*)address = AfUnix;
            name.AsSpan().CopyTo(new Span<byte>(address + 2, PathBytes));
            // A path ends at its NUL; a name in the abstract namespace is exactly its bytes long.
            int length = 2 + name.Length + (abstractName ? 0 : 1);
            bool connected = false;
            try
            {
                connected = connect(fd, address, length) == 0;
                return connected ? new NativeSocket(fd) : null;
            }
            finally
            {
                if (!connected) close(fd);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return ConnectUnixManaged(path);
        }
    }

    private static Socket? ConnectUnixManaged(string path)
    {
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Connect(new UnixDomainSocketEndPoint(path));
            return socket;
        }
        catch (SocketException)
        {
            socket.Dispose();
            return null;
        }
    }

    /// <summary>A socket opened with the C library's calls, closed once.</summary>
    private sealed class NativeSocket(int fd) : IDisposable
    {
        private int _fd = fd;

        public void Dispose()
        {
            int fd = Interlocked.Exchange(ref _fd, -1);
            if (fd >= 0) close(fd);
        }
    }

    [DllImport("libc.so.6")] private static extern int socket(int domain, int type, int protocol);
    [DllImport("libc.so.6")] private static extern unsafe int connect(int fd, byte* address, int length);
    [DllImport("libc.so.6")] private static extern int close(int fd);
}

/// <summary>
/// The display probe's answer: why the window cannot open (null: it can), and the connection that asked, if one was
/// made, which <see cref="Dispose"/> closes once the window has connected.
/// </summary>
internal sealed class DisplayAnswer(string? whyNot, IDisposable? connection) : IDisposable
{
    public string? WhyNot { get; } = whyNot;

    public void Dispose() => connection?.Dispose();
}
