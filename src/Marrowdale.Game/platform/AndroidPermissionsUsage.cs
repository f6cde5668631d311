using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Platform;
using Marrowdale.Sdks.Permissions;

namespace Marrowdale.Game.Platform;

/// <summary>
/// Asks Android for the external-storage permissions when the write permission is not held yet, and logs what
/// the player answered; the game does not depend on the outcome. Nothing in the game calls it: the desktop build
/// reads and writes only its own data folder, and off Android it never asks.
/// </summary>
public sealed class AndroidPermissionsUsage
{
    public const string WRITE_STORAGE_PERMISSION = "android.permission.WRITE_EXTERNAL_STORAGE";
    public const string READ_STORAGE_PERMISSION = "android.permission.READ_EXTERNAL_STORAGE";

    private readonly string[] permissionNames;
    private readonly AppInfo _app;
    private readonly PermissionsPlugin _plugin;
    private readonly GameLog _log;

    internal AndroidPermissionsUsage(AppInfo app, PermissionsPlugin plugin, GameLog log)
    {
        _app = app;
        _plugin = plugin;
        _log = log;
        permissionNames = [WRITE_STORAGE_PERMISSION, READ_STORAGE_PERMISSION];
    }

    /// <summary>The current game's instance, made on first use for its platform; its lines go to the game's log.</summary>
    public static AndroidPermissionsUsage Instance => Of(GameRuntime.Current ?? throw new InvalidOperationException("No game is current on this thread to ask for permissions."));

    /// <summary>The instance of <paramref name="runtime"/>.</summary>
    public static AndroidPermissionsUsage Of(GameRuntime runtime) =>
        runtime.GetService(rt => new AndroidPermissionsUsage(rt.App, PermissionsPlugin.Of(rt), rt.Log));

    /// <summary>Asks for the permissions unless they are not needed or already held. Every call while the write permission is missing asks again.</summary>
    public void InitiatePermissionsUsage()
    {
        if (CheckPermissions()) return;
        AskForGrantPermissions();
    }

    /// <summary>True when the game may go on without asking: off Android, or with the write permission held (the read one is not tested).</summary>
    private bool CheckPermissions() => !_app.IsAndroid || _plugin.IsPermissionGranted(WRITE_STORAGE_PERMISSION);

    private void AskForGrantPermissions() => _plugin.RequestPermissions(permissionNames, new PermissionCallbacks
    {
        PermissionGranted = _ => _log.Info("permissions granted"),
        PermissionDenied = _ => _log.Info("permissions denied"),
    });
}
