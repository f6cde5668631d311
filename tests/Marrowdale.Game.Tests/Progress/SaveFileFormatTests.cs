/*
 * Holds LevelDataFormat to an exact byte layout, in both directions. Writing is compared as hex
 * with a captured reference stream or with hand-laid tails behind its fixed head, and reading must
 * give back the same stars, score, levels and first-time flag. The tests pass ProbeLibrary where
 * bytes must match the reference, because the library name is part of the stream and its length
 * moves all that follows. The remaining tests cover long library names, the default name and the
 * largest progress allowed.
 */
using Marrowdale.Game.Progress;
using SaveRecord = Marrowdale.Game.Progress.LevelData;

namespace Marrowdale.Game.Tests.Progress;

public class SaveFileFormatTests
{
    private const string ProbeLibrary = "LevelProbe, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>What .NET's formatter wrote for Stars [3,2,0,1], highScore 12345, Levels [T,T,F,F], first time true.</summary>
    private const string Reference =
        "0001000000FFFFFFFF01000000000000000C02000000414C6576656C50726F62652C2056657273696F6E3D312E302E302E302C2043756C747572653D6E65757472616C2C205075626C69634B6579546F6B656E3D6E756C6C" +
        "0501000000094C6576656C4461746104000000055374617273096869676853636F7265064C6576656C7316497347616D6553746172746564466972737454696D65" +
        "07000700080801010200000009030000003930000009040000000" +
        "10F030000000400000008030000000200000000000000010000000F040000000400000001010100000B";

    /// <summary>Everything up to and including the class record's library id (0xA5 bytes), the same for every value.</summary>
    private static readonly string Head = Reference[..(0xA5 * 2)];

    [Fact]
    public void The_writer_matches_the_reference_stream_byte_for_byte()
    {
        var data = new SaveRecord([3, 2, 0, 1], 12345, [true, true, false, false], true);
        Assert.Equal(Reference, Convert.ToHexString(LevelDataFormat.Write(data, ProbeLibrary)));
    }

    /// <summary>
    /// Each tail begins after Head, with the four members in order: stars, score, levels,
    /// first-time flag. The score 12345 is 0x3039, written low byte first as 39300000. Array
    /// contents come after all four members, so a row with two absent arrays goes straight from the
    /// flag to the closing 0B.
    /// </summary>
    public static TheoryData<int[]?, bool[]?, string> Members => new()
    {
        // an absent array is a null record and the next array takes its id
        { null, [], "0A" + "39300000" + "0903000000" + "01" + "0F03000000" + "00000000" + "01" + "0B" },
        { [], null, "0903000000" + "39300000" + "0A" + "01" + "0F03000000" + "00000000" + "08" + "0B" },
        { null, null, "0A" + "39300000" + "0A" + "01" + "0B" },
        { [-1], [true], "0903000000" + "39300000" + "0904000000" + "01" + "0F03000000" + "01000000" + "08" + "FFFFFFFF" + "0F04000000" + "01000000" + "01" + "01" + "0B" },
    };

    [Theory, MemberData(nameof(Members))]
    public void Absent_and_empty_arrays_are_laid_out_as_the_format_says(int[]? stars, bool[]? levels, string tail)
    {
        var bytes = LevelDataFormat.Write(new SaveRecord(stars, 12345, levels, true), ProbeLibrary);
        Assert.Equal(Head + tail, Convert.ToHexString(bytes));

        // TryRead hands back null when it cannot read the bytes, so problem must be null here.
        // Null and empty arrays have to stay distinct on the way back, not just in the bytes.
        var back = LevelDataFormat.TryRead(bytes, out var problem)!;
        Assert.Null(problem);
        Assert.Equal(stars, back.getStars());
        Assert.Equal(levels, back.getLevels());
    }

    /// <summary>
    /// The stream names LevelProbe, not the game's own assembly, so this fails if the reader ever
    /// starts to insist on a matching library name.
    /// </summary>
    [Fact]
    public void The_reference_stream_reads_back_whatever_library_it_names()
    {
        var data = LevelDataFormat.TryRead(Convert.FromHexString(Reference), out _)!;

        Assert.Equal([3, 2, 0, 1], data.getStars()!);
        Assert.Equal(12345, data.getHighScore());
        Assert.Equal([true, true, false, false], data.getLevels()!);
        Assert.True(data.getIsGameStartedFirstTime());
    }

    [Fact]
    public void A_library_name_over_127_bytes_takes_a_two_byte_length()
    {
        string library = "Marrowdale." + new string('x', 189); // 200 bytes = C8 01
        var bytes = LevelDataFormat.Write(new SaveRecord([1], 0, [true], false), library);

        // The length sits at 0x16 with seven bits to a byte, low bits first: 200 = 1 * 128 + 72,
        // so 72 with the continuation bit is C8 and the rest is 01.
        Assert.Equal([0xC8, 0x01], bytes[0x16..0x18]);
        Assert.Equal([1], LevelDataFormat.TryRead(bytes, out _)!.getStars()!);
    }

    [Fact]
    public void The_game_names_its_own_code_module()
    {
        var bytes = LevelDataFormat.Write(new SaveRecord([0], 0, [true], false));
        string expected = typeof(SaveRecord).Assembly.FullName!;

        Assert.StartsWith("Marrowdale.Game, ", expected);
        // The text starts at 0x17 only while the assembly's full name is under 128 bytes; a longer
        // one takes a second length byte and moves it to 0x18.
        Assert.Equal(expected, System.Text.Encoding.UTF8.GetString(bytes, 0x17, expected.Length));
    }

    [Fact]
    public void The_largest_allowed_progress_round_trips_within_the_file_cap()
    {
        // The patterns run through star counts 0 to 3 and a mix of open and closed levels, so a
        // shifted or truncated array cannot compare equal by chance.
        var stars = Enumerable.Range(0, LevelDataFormat.MaxLevels).Select(i => i % 4).ToArray();
        var levels = Enumerable.Range(0, LevelDataFormat.MaxLevels).Select(i => i % 3 == 0).ToArray();
        var bytes = LevelDataFormat.Write(new SaveRecord(stars, int.MinValue, levels, false));

        Assert.True(bytes.Length <= LevelDataFormat.MaxFileBytes);
        var back = LevelDataFormat.TryRead(bytes, out _)!;
        Assert.Equal(stars, back.getStars());
        Assert.Equal(levels, back.getLevels());
        Assert.Equal(int.MinValue, back.getHighScore());
    }
}
