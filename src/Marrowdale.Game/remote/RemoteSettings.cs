using Marrowdale.Engine.Hosting;

namespace Marrowdale.Game.Remote;

/// <summary>
/// Where the ad configuration is fetched from: the command line's --config-url, else the setting
/// <see cref="Frontend.GameSettings.ConfigUrl"/>, else the local configuration server.
/// </summary>
public sealed class RemoteSettings
{
    public const string DefaultConfigUrl = "http://127.0.0.1:5080/AdsXML/com.quillfen.marrowdale.xml";

    /// <summary>The address given on the command line, if any.</summary>
    public string? ConfigUrl { get; init; }

    public static string ConfigUrlFor(GameRuntime runtime)
    {
        if (runtime.FindService<RemoteSettings>()?.ConfigUrl is { Length: > 0 } given) return given;
        string saved = Frontend.GameSettings.Of(runtime).ConfigUrl;
        return saved.Length > 0 ? saved : DefaultConfigUrl;
    }
}
