namespace Marrowdale.EndToEnd.Tests;

/// <summary>
/// The first look at the raw arguments that decides whether the window opens while the command line is still being
/// checked, and with what. A wrong guess only costs time, but a run that opens no window must never get one.
/// </summary>
public sealed class WindowGuessTests
{
    [Theory]
    [InlineData("--headless")]
    [InlineData("--headless=true")]
    [InlineData("--seconds", "2", "--headless")]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("-?")]
    [InlineData("--version")]
    [InlineData("--check-level", "my.level.json")]
    [InlineData("@arguments.txt")]
    public void A_run_that_may_open_no_window_gets_no_window_ahead(params string[] args) => Assert.Null(WindowGuess.From(args));

    [Theory]
    [InlineData(new string[0], 1280, 720, false, false, null)]
    [InlineData(new[] { "--width", "800", "--height", "450" }, 800, 450, false, false, null)]
    [InlineData(new[] { "--width=800", "--height:450", "--msaa=off" }, 800, 450, false, false, false)]
    [InlineData(new[] { "--fullscreen", "--vsync", "--msaa", "on" }, 1280, 720, true, true, true)]
    [InlineData(new[] { "--fullscreen", "false", "--scene", "Garage" }, 1280, 720, false, false, null)]
    [InlineData(new[] { "--width", "abc", "--height", "-5", "--msaa", "maybe" }, 1280, 720, false, false, null)] // the parse refuses these later
    public void The_window_options_are_read_from_the_plain_forms_of_the_command_line(string[] args, int width, int height, bool fullscreen, bool vsync, bool? msaa)
    {
        var guess = WindowGuess.From(args);
        Assert.NotNull(guess);
        Assert.Equal((width, height, fullscreen, vsync, msaa), (guess.Window.Width, guess.Window.Height, guess.Window.Fullscreen, guess.Window.VSync, guess.Window.Antialias));
    }

    [Fact]
    public void The_data_folder_is_the_one_given_made_whole_else_the_default()
    {
        Assert.Equal(Path.GetFullPath("some/data"), WindowGuess.From(["--data-dir", "some/data"])!.DataPath);
        Assert.Equal(Path.GetFullPath("/tmp/x"), WindowGuess.From(["--data-dir=/tmp/x"])!.DataPath);
        string? home = Marrowdale.Engine.Platform.DataFolder.DefaultPath();
        Assert.Equal(home is null ? null : Path.GetFullPath(home), WindowGuess.From(["--scene", "Garage"])!.DataPath);
    }
}
