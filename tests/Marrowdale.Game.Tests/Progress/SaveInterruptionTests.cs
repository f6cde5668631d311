using System.Diagnostics;
using Marrowdale.Game.Progress;
using Marrowdale.TestTools;

namespace Marrowdale.Game.Tests.Progress;

public class SaveInterruptionTests
{
    [Fact]
    public void A_process_killed_in_the_middle_of_saving_leaves_one_whole_saved_state()
    {
        string dir = Directory.CreateTempSubdirectory("marrowdale-save-loop-").FullName;
        string tool = Path.Combine(AppContext.BaseDirectory, "Marrowdale.TestTools.dll");
        // the test runner names the dotnet it runs under; elsewhere the one on the path
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var random = new Random(7);
        int lastState = 0;
        try
        {
            for (int round = 0; round < 24; round++)
            {
                using var process = Process.Start(new ProcessStartInfo(dotnet, [tool, "save-loop", dir])
                {
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                    UseShellExecute = false,
                })!;
                Assert.Equal("ready", process.StandardOutput.ReadLine());
                Thread.Sleep(random.Next(5, 120));
                process.Kill(entireProcessTree: true);
                process.WaitForExit();

                var data = LevelDataFormat.TryRead(File.ReadAllBytes(Path.Combine(dir, LevelSaveFile.FileName)), out var problem);
                Assert.True(data is not null, $"round {round}: the save file cannot be read: {problem}");
                int n = data.getHighScore();
                Assert.True(n >= lastState, $"round {round}: state {n} is older than the {lastState} read before");
                var (stars, levels) = SaveLoopState.For(n);
                if (n > 0)
                {
                    Assert.Equal(stars, data.getStars());
                    Assert.Equal(levels, data.getLevels());
                }
                lastState = n;
            }
            Assert.True(lastState > 0, "the save loop never saved");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
