using Marrowdale.Engine.Scenes;
using Xunit.Sdk;

namespace Marrowdale.Engine.Tests.Platform;

/// <summary>The fixtures' check of the log: an error line fails a test unless the test said it expects it.</summary>
public class LogErrorsTests
{
    [Theory]
    [InlineData("scene 'X' broke", null, true)]            // not expected
    [InlineData("scene 'X' broke", "scene 'X'", false)]    // expected
    [InlineData(null, "scene 'X'", true)]                  // expected but never came
    [InlineData(null, null, false)]
    public void A_world_fails_its_test_on_an_error_line_it_did_not_expect(string? logged, string? expected, bool fails)
    {
        var world = new TestWorld(("A", (Action<SceneBuilder>)(_ => { }))).Start("A");
        world.Runtime.Log.Warn("a warning is not an error");
        if (logged is not null) world.Runtime.Log.Error(logged);
        if (expected is not null) world.Errors.Expect(expected);

        var thrown = Record.Exception(world.Dispose);

        if (fails) Assert.IsType<XunitException>(thrown);
        else Assert.Null(thrown);
    }
}
