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
    /// <summary>Null when a display answers (or the platform is not Linux); otherwise why the window cannot open.</summary>
    public static string? WhyNot()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "there is no display (neither DISPLAY nor WAYLAND_DISPLAY is set)"
                : "there is no X display (DISPLAY is not set; on Wayland the window needs XWayland)";
        if (!TryParse(display, out var host, out int number)) return $"DISPLAY '{display}' is not a display name like :0 or host:0";
        return Answers(host, number) ? null : $"the X display {display} does not answer";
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

    private static bool Answers(string host, int number)
    {
        try
        {
            if (host.Length == 0 || host == "unix" || host.StartsWith('/'))
            {
                // Path-named socket first, then the same name in the abstract namespace.
                string path = host.StartsWith('/') ? $"{host}:{number}" : $"/tmp/.X11-unix/X{number}";
                return TryUnix(path) || TryUnix("\0" + path);
            }
            using var tcp = new TcpClient();
            return tcp.ConnectAsync(host, 6000 + number).Wait(TimeSpan.FromSeconds(3)) && tcp.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>
    /// Connects to the display's local socket with the C library's own calls: the window waits for this answer, and
    /// the managed socket stack takes far longer to get going on its first use than one connect takes.
    /// </summary>
    private static unsafe bool TryUnix(string path)
    {
        const int AfUnix = 1, SockStream = 1, PathBytes = 108;
        byte[] name = System.Text.Encoding.UTF8.GetBytes(path);
        bool abstractName = name.Length > 0 && name[0] == 0;
        if (name.Length >= PathBytes) return false;
        try
        {
            int fd = socket(AfUnix, SockStream, 0);
            if (fd < 0) return false;
            try
            {
                var address = stackalloc byte[2 + PathBytes];
                new Span<byte>(address, 2 + PathBytes).Clear();
                *(ushort*)address = AfUnix;
                name.AsSpan().CopyTo(new Span<byte>(address + 2, PathBytes));
                // A path ends at its NUL; a name in the abstract namespace is exactly its bytes long.
                int length = 2 + name.Length + (abstractName ? 0 : 1);
                return connect(fd, address, length) == 0;
            }
            finally
            {
                close(fd);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return TryUnixManaged(path);
        }
    }

    private static bool TryUnixManaged(string path)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    [DllImport("libc.so.6")] private static extern int socket(int domain, int type, int protocol);
    [DllImport("libc.so.6")] private static extern unsafe int connect(int fd, byte* address, int length);
    [DllImport("libc.so.6")] private static extern int close(int fd);
}
