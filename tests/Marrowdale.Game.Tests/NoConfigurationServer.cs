namespace Marrowdale.Game.Tests;

/// <summary>
/// A refused loopback address for a test runtime's configuration reader, so that a configuration server left
/// running on this machine's default port never changes what a test sees.
/// </summary>
internal static class NoConfigurationServer
{
    public const string Address = "http://127.0.0.1:1/none.xml";
}
