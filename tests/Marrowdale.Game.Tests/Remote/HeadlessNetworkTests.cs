using Marrowdale.Engine.Platform;
using Marrowdale.Game.Remote;
using Marrowdale.Game.Scenes;
using Marrowdale.Testing;

namespace Marrowdale.Game.Tests.Remote;

/// <summary>
/// Headless, the network keeps a run deterministic: the menu's configuration request, made in the first frame,
/// is finished in the second whatever the answer is and however long it takes in real time (up to its time-out).
/// </summary>
public sealed class HeadlessNetworkTests(TestConfigServer server) : IClassFixture<TestConfigServer>
{
    public static TheoryData<string, double, bool> Answers => new()
    {
        // what the address gives, the request's time-out in seconds, whether a document arrives
        { "refused", 10, false },
        { "/AdsXML/com.quillfen.marrowdale.xml", 10, true },
        { "/late/400", 10, true }, // far longer than a frame takes
        { "/slow", 0.5, false }, // never answers: the request's own time-out ends it
        { "/status/503", 10, false },
    };

    [Theory, MemberData(nameof(Answers))]
    public void The_menus_configuration_request_is_finished_in_the_frame_after_the_one_that_made_it(string answer, double timeout, bool document)
    {
        string url = answer == "refused" ? NoConfigurationServer.Address : server.Url(answer);
        var errors = new LogErrors();
        using var game = GameSession.Create(new GameSessionOptions { EchoLogToConsole = false, ConfigUrl = url });
        WebRequests.Of(game.Runtime).Timeout = TimeSpan.FromSeconds(timeout);
        var host = game.Headless().Start(SceneNames.MainMenu);

        host.RunFrames(1);
        var reader = RemoteSetup.Of(game.Runtime)!.Reader;
        Assert.True(reader.IsWaiting); // asked in the first frame
        host.RunFrames(1);

        Assert.False(reader.IsWaiting);
        Assert.Equal(document, reader.xmlObj is not null);
        bool failed = game.Runtime.Log.RecentLines().Any(l => l.StartsWith("warning: The ad configuration could not be fetched", StringComparison.Ordinal));
        Assert.Equal(!document, failed);
        errors.Check(game.Runtime.Log);
    }
}
