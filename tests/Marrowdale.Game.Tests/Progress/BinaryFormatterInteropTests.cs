using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;
using Marrowdale.Game.Progress;
using SaveRecord = Marrowdale.Game.Progress.LevelData;

namespace Marrowdale.Game.Tests.Progress;

/// <summary>
/// Save files must be what .NET's own formatter writes and reads for the record, so that files from other builds
/// load here and ours load there. The formatter is used in this test only.
/// </summary>
public class BinaryFormatterInteropTests
{
    /// <summary>Maps any "LevelData" to the test's own record class, whatever library the stream names.</summary>
    private sealed class LevelDataBinder : SerializationBinder
    {
        public override Type BindToType(string assemblyName, string typeName) =>
            typeName == "LevelData" ? typeof(global::LevelData) : throw new SerializationException($"unexpected type {typeName}");
    }

    public static TheoryData<int[]?, int, bool[]?, bool> Records => new()
    {
        { [0, 0, 0, 0, 0, 0, 0, 0, 0, 0], 0, [true, false, false, false, false, false, false, false, false, false], false },
        { [3, 3, 3, 0, 1], 12345, [true, true, true, true, false], true },
        { null, -7, [], false },
        { [], 0, null, true },
    };

    [Theory, MemberData(nameof(Records))]
    public void A_file_we_write_deserialises_there_into_the_same_record(int[]? stars, int highScore, bool[]? levels, bool firstTime)
    {
        var bytes = LevelDataFormat.Write(new SaveRecord(stars, highScore, levels, firstTime));

        var formatter = new BinaryFormatter { Binder = new LevelDataBinder() };
        var read = (global::LevelData)formatter.Deserialize(new MemoryStream(bytes));

        Assert.Equal(stars, read.Stars);
        Assert.Equal(highScore, read.highScore);
        Assert.Equal(levels, read.Levels);
        Assert.Equal(firstTime, read.IsGameStartedFirstTime);
    }

    [Theory, MemberData(nameof(Records))]
    public void A_file_it_writes_loads_in_the_game(int[]? stars, int highScore, bool[]? levels, bool firstTime)
    {
        var record = new global::LevelData { Stars = stars, highScore = highScore, Levels = levels, IsGameStartedFirstTime = firstTime };
        var buffer = new MemoryStream();
        new BinaryFormatter().Serialize(buffer, record);

        var read = LevelDataFormat.TryRead(buffer.ToArray(), out var problem);

        Assert.Null(problem);
        Assert.Equal(stars, read!.getStars());
        Assert.Equal(highScore, read.getHighScore());
        Assert.Equal(levels, read.getLevels());
        Assert.Equal(firstTime, read.getIsGameStartedFirstTime());
        // the same values in the same order: only the library name differs from what we write
        Assert.Equal(LevelDataFormat.Write(new SaveRecord(stars, highScore, levels, firstTime), typeof(global::LevelData).Assembly.FullName!), buffer.ToArray());
    }

    [Fact]
    public void The_formatters_file_drives_the_strip()
    {
        var record = new global::LevelData { Stars = [3, 3, 0, 0, 0, 0, 0, 0, 0, 0], Levels = [true, true, true, false, false, false, false, false, false, false] };
        var buffer = new MemoryStream();
        new BinaryFormatter().Serialize(buffer, record);
        using var world = new ProgressWorld();
        world.WriteSave(buffer.ToArray());

        world.Enter();

        Assert.Equal(3, world.Manager.currentLevel);
        Assert.Equal(3, world.Card(2).Stars.Count(s => s.ActiveSelf));
    }
}
