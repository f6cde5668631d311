/*
 * Feeds families of damaged save files to LevelDataFormat.TryRead, then plays a few of them
 * through the game. Kinds names the families, Files builds the byte arrays for one name, and the
 * test reads each array while measuring its allocations. Some files are altered copies of Valid,
 * others are written field by field in the .NET binary formatter's layout by Stream and Nested.
 * AssertFirstStart puts rejected files on disk and checks what the level manager makes of them.
 * The byte offsets used here depend on the layout and array lengths of Valid, so the record and
 * the offsets have to change together.
 */
using System.Text;
using Marrowdale.Game.Progress;
using SaveRecord = Marrowdale.Game.Progress.LevelData;

namespace Marrowdale.Game.Tests.Progress;

/// <summary>
/// Damaged or hostile save files: each one is taken as a first start (progress rebuilt, file rewritten, the old file
/// kept aside), with no crash and no large allocation.
/// </summary>
public class HostileSaveFileTests
{
    /// <summary>A file the decoder takes apart without growing: this much per file byte, plus a little.</summary>
    private const long AllocationBudget = 16L << 20;

    private const string FlipKind = "bit flips in the structure";
    /// <summary>
    /// StructuralBytes relies on ten entries in each array: it steps over 40 bytes of stars (10 x
    /// 4) to find the levels header. With another length it would flip value bytes, and the values
    /// are expected to stay as they are.
    /// </summary>
    private static readonly SaveRecord ValidRecord = new([3, 3, 1, 0, 0, 0, 0, 0, 0, 0], 0,
        [true, true, true, true, false, false, false, false, false, false], false);
    /// <summary>
    /// Static fields are initialised in textual order, so this has to stay below ValidRecord.
    /// </summary>
    private static readonly byte[] Valid = LevelDataFormat.Write(ValidRecord);

    /// <summary>
    /// Each name must match a case in Files, whose default branch throws.
    /// </summary>
    public static TheoryData<string> Kinds => new()
    {
        "zero bytes", "random bytes", "random bytes after a valid header", "every truncation", FlipKind,
        "another root class", "a member of another type", "a missing member", "an array root", "array lengths in the billions",
        "deeply nested records", "more than the file cap",
    };

    [Theory, MemberData(nameof(Kinds))]
    public void A_hostile_file_is_a_first_start(string kind)
    {
        // The list is built before measuring starts, so the cost of generating the files is not
        // counted against the reader.
        var files = Files(kind).ToList();
        Assert.NotEmpty(files);
        foreach (var bytes in files)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var read = LevelDataFormat.TryRead(bytes, out var problem);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            // The limit is the same 16,777,216 bytes for an empty file and for one over the cap.
            // Reserving an Int32 array for a claimed 1,000,000,000 entries would take about 4 GB
            // and fail here.
            Assert.True(allocated < AllocationBudget, $"{kind}: reading {bytes.Length} bytes allocated {allocated} bytes");
            if (read is not null && kind == FlipKind)
            {
                // The decoder overlooks a few bytes (the header id, the declared array element types, the library
                // name); a flip there must leave every value as it was.
                Assert.Equal(ValidRecord.getStars(), read.getStars());
                Assert.Equal(ValidRecord.getLevels(), read.getLevels());
                Assert.Equal(ValidRecord.getHighScore(), read.getHighScore());
                Assert.Equal(ValidRecord.getIsGameStartedFirstTime(), read.getIsGameStartedFirstTime());
                continue;
            }
            Assert.True(read is null, $"{kind}: a file of {bytes.Length} bytes was read as a record");
            Assert.False(string.IsNullOrEmpty(problem));
        }
        // Through the game, for a few of the rejected ones (every one would only repeat the same path).
        var rejected = files.Where(b => LevelDataFormat.TryRead(b, out _) is null).ToList();
        // Guards rejected[^1] below, which would throw on an empty list.
        Assert.NotEmpty(rejected);
        // The last file is added so that the far end of a family, such as the longest truncation,
        // is played too. With three files or fewer it runs twice, each time in a fresh world.
        foreach (var bytes in rejected.Take(3).Append(rejected[^1]))
            AssertFirstStart(bytes);
    }

    private static void AssertFirstStart(byte[] bytes)
    {
        using var world = new ProgressWorld();
        world.WriteSave(bytes);

        world.Enter();

        // Valid has four open levels and seven stars, so a partly used file would show up here as
        // more than a new game.
        Assert.Equal("O---------", Pattern.Open(world.Manager.Levels));
        Assert.Equal(new int[10], world.Manager.Stars);
        Assert.Equal(1, world.Manager.currentLevel);
        var rewritten = world.ReadSave();
        Assert.NotNull(rewritten);
        Assert.False(rewritten.getIsGameStartedFirstTime());
        Assert.Equal(bytes, File.ReadAllBytes(world.SavePath + LevelSaveFile.UnreadableSuffix));
        Assert.True(world.Runtime.Log.Contains("cannot be read"));
    }

    private static IEnumerable<byte[]> Files(string kind)
    {
        // The fixed seed gives the same bytes on each run, so a failing file can be produced
        // again.
        var random = new Random(20261223);
        switch (kind)
        {
            case "zero bytes":
                yield return [];
                break;
            case "random bytes":
                foreach (int n in new[] { 1, 17, 256, 4096, 65536 })
                {
                    var b = new byte[n];
                    random.NextBytes(b);
                    yield return b;
                }
                break;
            case "random bytes after a valid header":
                for (int i = 0; i < 200; i++)
                {
                    var b = new byte[17 + random.Next(1, 400)];
                    random.NextBytes(b);
                    // Copied after the random fill, which would otherwise overwrite the header.
                    Valid.AsSpan(0, 17).CopyTo(b);
                    yield return b;
                }
                break;
            case "every truncation":
                // Starts at 1 because the empty file has its own kind, and stops one byte short of
                // the full, valid file.
                for (int n = 1; n < Valid.Length; n++) yield return Valid[..n];
                break;
            case FlipKind:
                foreach (int at in StructuralBytes())
                    for (int bit = 0; bit < 8; bit++)
                    {
                        var b = (byte[])Valid.Clone();
                        b[at] ^= (byte)(1 << bit);
                        yield return b;
                    }
                break;
            case "another root class":
                yield return Stream("Other", "Stars", "highScore", "Levels", "IsGameStartedFirstTime");
                yield return Stream("Game.LevelData", "Stars", "highScore", "Levels", "IsGameStartedFirstTime");
                yield return Stream("leveldata", "Stars", "highScore", "Levels", "IsGameStartedFirstTime");
                break;
            case "a member of another type":
                yield return Stream("LevelData", "Stars", "highScore", "Levels", "IsGameStartedFirstTime", starsType: 1); // a Boolean array for Stars
                yield return Stream("LevelData", "Stars", "highScore", "Levels", "IsGameStartedFirstTime", scoreType: 9);  // Int64 high score
                yield return Stream("LevelData", "Stars", "highScore", "Levels", "IsGameStartedFirstTime", levelsType: 8); // an Int32 array for Levels
                break;
            case "a missing member":
                // The member count stays at four and only the case of one letter differs, so the
                // names have to be compared exactly.
                yield return Stream("LevelData", "Stars", "highscore", "Levels", "IsGameStartedFirstTime");
                yield return Stream("LevelData", "Stars", "highScore", "Level", "IsGameStartedFirstTime");
                break;
            case "an array root":
                yield return Hex("0001000000FFFFFFFF01000000000000000F0100000002000000080300000001000000" + "0B");
                break;
            case "array lengths in the billions":
                foreach (int length in new[] { int.MaxValue, 2_000_000_000, 1_000_000_000, LevelDataFormat.MaxLevels + 1, -1 })
                {
                    yield return WithStarsLength(length);
                }
                break;
            case "deeply nested records":
                // A decoder that called itself once per nested record could overflow the stack
                // here, which in .NET ends the process and cannot be caught.
                yield return Nested(1000);
                yield return Nested(10_000); // about 250 KB, just under the file cap
                break;
            case "more than the file cap":
                // The front is a complete valid file and the rest is zeros, so a reader that
                // stopped at the message end would accept it.
                var big = new byte[LevelDataFormat.MaxFileBytes + 1];
                Valid.CopyTo(big, 0);
                yield return big;
                break;
            default:
                throw new ArgumentException(kind);
        }
    }

    /// <summary>Byte positions of record types, ids, counts, names and type codes: everything but the library name and the values.</summary>
    private static IEnumerable<int> StructuralBytes()
    {
        // The header takes 17 bytes (0x11), then come the library record's type byte and its
        // 4-byte id, which puts the name's length at 0x16.
        int library = 0x11 + 5;            // the library name's length byte
        int nameEnd = library + 1 + Valid[library];
        var positions = Enumerable.Range(0, library + 1).ToList();
        // 0x09 is also the length prefix of "LevelData" and "highScore". Both lie within the first
        // 0x40 bytes after the library name, so the search starts beyond them.
        int valuesAt = Array.IndexOf(Valid, (byte)0x09, nameEnd + 0x40); // the first member reference
        positions.AddRange(Enumerable.Range(nameEnd, valuesAt - nameEnd));
        positions.AddRange([valuesAt, valuesAt + 1, valuesAt + 9, valuesAt + 10]); // the two member references and their ids
        // The values take 15 bytes: a reference (1 + 4), the Int32 high score (4), a second
        // reference (1 + 4) and the Boolean (1).
        int arrays = valuesAt + 15;
        positions.AddRange(Enumerable.Range(arrays, 10));                         // the stars array's header
        positions.AddRange(Enumerable.Range(arrays + 10 + 40, 10));               // the levels array's header
        positions.Add(Valid.Length - 1);                                          // the message end
        return positions;
    }

    private static byte[] Hex(string hex) => Convert.FromHexString(hex);

    private static byte[] WithStarsLength(int length)
    {
        var b = (byte[])Valid.Clone();
        // Takes the first 0x0F as the stars array's record type. Its 4-byte id follows, so the
        // length sits at offset 5. The ten stored entries stay in place whatever length is
        // claimed.
        int at = Array.IndexOf(b, (byte)0x0F);
        BitConverter.GetBytes(length).CopyTo(b, at + 5);
        return b;
    }

    /// <summary>A well-formed stream of a class with the given name, members and types (8 = Int32, 1 = Boolean, 9 = Int64).</summary>
    private static byte[] Stream(string className, string stars, string score, string levels, string first, byte starsType = 8, byte scoreType = 8, byte levelsType = 1)
    {
        var buffer = new MemoryStream();
        var w = new BinaryWriter(buffer, Encoding.UTF8);
        // The byte casts matter: without them a record type would be written as a 4-byte int and
        // shift all that follows.
        w.Write((byte)0); w.Write(1); w.Write(-1); w.Write(1); w.Write(0);
        w.Write((byte)12); w.Write(2); w.Write("Elsewhere, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null");
        w.Write((byte)5); w.Write(1); w.Write(className); w.Write(4);
        w.Write(stars); w.Write(score); w.Write(levels); w.Write(first);
        w.Write([7, 0, 7, 0]);
        w.Write([starsType, scoreType, levelsType, 1]);
        w.Write(2);
        w.Write((byte)9); w.Write(3);
        // Values are written in the width of their declared type, so the stream stays consistent
        // and the type itself is what the reader has to object to.
        if (scoreType == 9) w.Write(7L); else w.Write(7);
        w.Write((byte)9); w.Write(4);
        w.Write(false);
        w.Write((byte)15); w.Write(3); w.Write(2); w.Write(starsType);
        if (starsType == 8) { w.Write(3); w.Write(3); } else { w.Write(true); w.Write(true); }
        w.Write((byte)15); w.Write(4); w.Write(2); w.Write(levelsType);
        if (levelsType == 1) { w.Write(true); w.Write(false); } else { w.Write(1); w.Write(0); }
        w.Write((byte)11);
        return buffer.ToArray();
    }

    /// <summary>"LevelData" whose Stars is an object holding an object holding an object ... <paramref name="depth"/> deep.</summary>
    private static byte[] Nested(int depth)
    {
        var buffer = new MemoryStream();
        var w = new BinaryWriter(buffer, Encoding.UTF8);
        w.Write((byte)0); w.Write(1); w.Write(-1); w.Write(1); w.Write(0);
        w.Write((byte)12); w.Write(2); w.Write("N");
        for (int i = 0; i < depth; i++)
        {
            // Id 2 belongs to the library, so the objects are numbered 1, 3, 4, 5 and so on.
            w.Write((byte)5); w.Write(i == 0 ? 1 : i + 2);
            w.Write(i == 0 ? "LevelData" : "Nest");
            w.Write(1); w.Write("Stars");
            w.Write((byte)2); // member type: object
            w.Write(2);
        }
        w.Write((byte)10);
        w.Write((byte)11);
        return buffer.ToArray();
    }
}
