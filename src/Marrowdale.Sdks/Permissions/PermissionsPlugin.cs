using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Platform;

namespace Marrowdale.Sdks.Permissions;

/// <summary>The plugin's answer to a permission request: one handler per outcome, each given the permission's name.</summary>
public sealed class PermissionCallbacks
{
    public Action<string>? PermissionGranted { get; init; }
    public Action<string>? PermissionDenied { get; init; }
}

/// <summary>
/// The runtime-permissions plugin. On the desktop (any platform but Android) every permission is granted and no
/// dialog is ever shown. On Android it keeps the set of granted permissions and, for a request, shows one dialog
/// naming every permission asked for and calls a handler per permission with the player's answer.
/// </summary>
public sealed class PermissionsPlugin
{
    private readonly HashSet<string> _granted;
    private readonly Func<string, bool> _playerGrants;
    private readonly List<IReadOnlyList<string>> _dialogs = new();

    /// <param name="platform">The platform the game runs on (<see cref="AppInfo.Platform"/>).</param>
    /// <param name="granted">Android: the permissions held already.</param>
    /// <param name="playerGrants">Android: what the player answers in the dialog, per permission; by default yes.</param>
    public PermissionsPlugin(string platform, IEnumerable<string>? granted = null, Func<string, bool>? playerGrants = null)
    {
        Platform = platform;
        _granted = new HashSet<string>(granted ?? [], StringComparer.Ordinal);
        _playerGrants = playerGrants ?? (_ => true);
    }

    /// <summary>The plugin of this desktop build, one per game: the current game's (a fresh one while no game is current).</summary>
    public static PermissionsPlugin Desktop => GameRuntime.Current is { } runtime ? Of(runtime) : new(AppInfo.DesktopPlatform);

    /// <summary>The plugin of <paramref name="runtime"/>, made for its platform on first use.</summary>
    public static PermissionsPlugin Of(GameRuntime runtime) => runtime.GetService(rt => new PermissionsPlugin(rt.App.Platform));

    public string Platform { get; }
    public bool IsAndroid => Platform == "android";
    /// <summary>Every permission dialog shown, with the permissions it named in order.</summary>
    public IReadOnlyList<IReadOnlyList<string>> DialogsShown => _dialogs;

    public bool IsPermissionGranted(string permission) => !IsAndroid || _granted.Contains(permission);

    public void RequestPermissions(string[] permissions, PermissionCallbacks callbacks)
    {
        ArgumentNullException.ThrowIfNull(permissions);
        ArgumentNullException.ThrowIfNull(callbacks);
        if (IsAndroid) _dialogs.Add(permissions.ToArray());
        foreach (var permission in permissions)
        {
            bool yes = !IsAndroid || _granted.Contains(permission) || _playerGrants(permission);
            if (yes)
            {
                _granted.Add(permission);
                callbacks.PermissionGranted?.Invoke(permission);
            }
            else
            {
                callbacks.PermissionDenied?.Invoke(permission);
            }
        }
    }
}
