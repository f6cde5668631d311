using System.Net;
using System.Net.NetworkInformation;
using Marrowdale.Engine.Hosting;

namespace Marrowdale.Engine.Platform;

/// <summary>
/// Whether a network could carry a request, asked before any is sent. On the desktop: some network interface other
/// than loopback is up, or the address is on this machine (a local server needs no network).
/// </summary>
public sealed class NetworkReachability
{
    private readonly Func<bool> _externalInterfaceUp;

    /// <param name="externalInterfaceUp">Replaces the question to the system (tests of a machine without a network).</param>
    public NetworkReachability(Func<bool>? externalInterfaceUp = null) => _externalInterfaceUp = externalInterfaceUp ?? AnyExternalInterfaceUp;

    public static NetworkReachability Of(GameRuntime runtime) => runtime.GetService(_ => new NetworkReachability());

    public bool CanReach(string url) => IsLoopback(url) || _externalInterfaceUp();

    public static bool IsLoopback(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.IsLoopback) return true;
        return IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip);
    }

    private static bool AnyExternalInterfaceUp()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback) return true;
        }
        catch (NetworkInformationException) { }
        return false;
    }
}
