/*
 * Runs the storage permission request against a plugin whose platform, held permissions and
 * player's answer are set by the test. The plugin keeps each dialog it shows and the log collects
 * the outcome, so a case is judged by both lists. The last test uses real game sessions instead,
 * to check how the shared instance is tied to a game.
 */
using Marrowdale.Engine.Platform;
using Marrowdale.Game.Platform;
using Marrowdale.Sdks.Permissions;

namespace Marrowdale.Game.Tests.Analytics;

/// <summary>The storage permission request, on and off Android (the platform is a setting of the app).</summary>
public class PermissionsTests
{
    private const string Write = AndroidPermissionsUsage.WRITE_STORAGE_PERMISSION;
    private const string Read = AndroidPermissionsUsage.READ_STORAGE_PERMISSION;

    /// <summary>
    /// Only the write permission decides whether to ask, but a request names both. In the last row
    /// read is held and the player refuses: the dialog still lists write then read, and the log
    /// answers in that order, denied then granted.
    /// </summary>
    public static TheoryData<string, string[], bool, string[], string[]> Requests => new()
    {
        // platform, held already, player says yes: the requests sent (permissions in order), the log lines
        { "desktop", [], true, [], [] },
        { "desktop", [], false, [], [] },
        { "android", [Write], true, [], [] }, // the read permission is not tested
        { "android", [Write, Read], false, [], [] },
        { "android", [], true, [$"{Write},{Read}"], ["permissions granted", "permissions granted"] },
        { "android", [], false, [$"{Write},{Read}"], ["permissions denied", "permissions denied"] },
        { "android", [Read], false, [$"{Write},{Read}"], ["permissions denied", "permissions granted"] },
    };

    [Theory, MemberData(nameof(Requests))]
    public void The_request_is_sent_only_on_android_without_the_write_permission(string platform, string[] held, bool playerSaysYes, string[] requests, string[] lines)
    {
        var plugin = new PermissionsPlugin(platform, held, _ => playerSaysYes);
        var log = new List<string>();
        var gameLog = new GameLog(echoToConsole: false);
        gameLog.LineWritten += log.Add;
        var usage = new AndroidPermissionsUsage(new AppInfo { Platform = platform }, plugin, gameLog);

        usage.InitiatePermissionsUsage();

        // Joining each dialog's permissions into one string makes the comparison cover the number
        // of dialogs and the order inside each.
        Assert.Equal(requests, plugin.DialogsShown.Select(d => string.Join(",", d)));
        Assert.Equal(lines, log);
    }

    [Fact]
    public void Every_call_while_the_write_permission_is_missing_asks_again()
    {
        // The player refuses every time, so the write permission is still missing at the second
        // call.
        var plugin = new PermissionsPlugin("android", playerGrants: _ => false);
        var usage = new AndroidPermissionsUsage(new AppInfo { Platform = "android" }, plugin, new GameLog(echoToConsole: false));

        usage.InitiatePermissionsUsage();
        usage.InitiatePermissionsUsage();

        Assert.Equal(2, plugin.DialogsShown.Count);
    }

    [Fact]
    public void The_game_on_the_desktop_never_asks_and_each_game_has_its_own_instance()
    {
        using var game = GameSession.Create(new GameSessionOptions { EchoLogToConsole = false, LongLived = [], Scenes = [] });
        AndroidPermissionsUsage.Instance.InitiatePermissionsUsage();

        Assert.Empty(PermissionsPlugin.Desktop.DialogsShown);
        Assert.Same(AndroidPermissionsUsage.Instance, AndroidPermissionsUsage.Instance);
        Assert.Same(AndroidPermissionsUsage.Of(game.Runtime), AndroidPermissionsUsage.Instance);
        using var other = GameSession.Create(new GameSessionOptions { EchoLogToConsole = false, LongLived = [], Scenes = [] });
        // Instance follows the game created last, even while the earlier one is still alive; Of
        // reaches the object of a particular game.
        Assert.NotSame(AndroidPermissionsUsage.Of(game.Runtime), AndroidPermissionsUsage.Instance);
    }
}
