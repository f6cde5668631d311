using System.Formats.Nrbf;
using System.Reflection.Metadata;
using System.Runtime.Serialization;
using System.Text;

namespace Marrowdale.Game.Progress;

/// <summary>
/// The save file's bytes: one MS-NRBF stream whose root is a "LevelData" class record with the members Stars (Int32
/// array), highScore (Int32), Levels (Boolean array) and IsGameStartedFirstTime (Boolean), the two arrays as
/// single-dimension primitive array records after it. Written by a small writer of our own; read with the NRBF
/// decoder, which builds records and never instantiates types, under size limits checked before anything is copied.
/// </summary>
public static class LevelDataFormat
{
    public const string ClassName = "LevelData";
    /// <summary>
    /// Files larger than this are not read at all. A save of the largest allowed progress is about 80 KiB; the cap
    /// also bounds what a hostile file can make the decoder allocate (about 40 bytes per byte of deeply nested records).
    /// </summary>
    public const int MaxFileBytes = 256 * 1024;
    /// <summary>Arrays longer than this are taken as damage, not as a game with that many levels.</summary>
    public const int MaxLevels = 16384;

    /// <summary>The library record names the game's code module, as .NET's own formatter would.</summary>
    public static string LibraryName { get; } = typeof(LevelData).Assembly.FullName!;

    private const int RootId = 1, LibraryId = 2;

    // record types
    private const byte SerializedStreamHeader = 0, ClassWithMembersAndTypes = 5, MemberReference = 9,
        ObjectNull = 10, MessageEnd = 11, BinaryLibrary = 12, ArraySinglePrimitive = 15;
    // member types and primitive types
    private const byte BinaryTypePrimitive = 0, BinaryTypePrimitiveArray = 7, PrimitiveBoolean = 1, PrimitiveInt32 = 8;

    public static byte[] Write(LevelData data) => Write(data, LibraryName);

    /// <summary>Serialises <paramref name="data"/>; ids after the root's are given in the order the arrays are met.</summary>
    public static byte[] Write(LevelData data, string libraryName)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentException.ThrowIfNullOrEmpty(libraryName);
        var stars = data.getStars();
        var levels = data.getLevels();
        using var buffer = new MemoryStream(256 + (stars?.Length ?? 0) * 4 + (levels?.Length ?? 0));
        using (var w = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(SerializedStreamHeader);
            w.Write(RootId);
            w.Write(-1); // header id
            w.Write(1);  // major version
            w.Write(0);  // minor version

            w.Write(BinaryLibrary);
            w.Write(LibraryId);
            w.Write(libraryName); // 7-bit length + UTF-8, which is NRBF's length-prefixed string

            w.Write(ClassWithMembersAndTypes);
            w.Write(RootId);
            w.Write(ClassName);
            w.Write(4);
            w.Write("Stars");
            w.Write("highScore");
            w.Write("Levels");
            w.Write("IsGameStartedFirstTime");
            w.Write(BinaryTypePrimitiveArray); w.Write(BinaryTypePrimitive); w.Write(BinaryTypePrimitiveArray); w.Write(BinaryTypePrimitive);
            w.Write(PrimitiveInt32); w.Write(PrimitiveInt32); w.Write(PrimitiveBoolean); w.Write(PrimitiveBoolean);
            w.Write(LibraryId);

            int nextId = LibraryId + 1;
            int starsId = stars is null ? 0 : nextId++;
            int levelsId = levels is null ? 0 : nextId++;
            WriteReference(w, starsId);
            w.Write(data.getHighScore());
            WriteReference(w, levelsId);
            w.Write(data.getIsGameStartedFirstTime());

            if (stars is not null)
            {
                WriteArrayHeader(w, starsId, stars.Length, PrimitiveInt32);
                foreach (int s in stars) w.Write(s);
            }
            if (levels is not null)
            {
                WriteArrayHeader(w, levelsId, levels.Length, PrimitiveBoolean);
                foreach (bool l in levels) w.Write(l);
            }
            w.Write(MessageEnd);
        }
        return buffer.ToArray();
    }

    private static void WriteReference(BinaryWriter w, int id)
    {
        if (id == 0) { w.Write(ObjectNull); return; }
        w.Write(MemberReference);
        w.Write(id);
    }

    private static void WriteArrayHeader(BinaryWriter w, int id, int length, byte primitiveType)
    {
        w.Write(ArraySinglePrimitive);
        w.Write(id);
        w.Write(length);
        w.Write(primitiveType);
    }

    /// <summary>
    /// Reads a save file's bytes. Returns null, with the reason, for anything that is not a whole, well-formed
    /// LevelData stream within the limits; never throws for bad input. Any library name is accepted.
    /// </summary>
    public static LevelData? TryRead(ReadOnlySpan<byte> bytes, out string? problem)
    {
        if (bytes.Length == 0) { problem = "the file is empty"; return null; }
        if (bytes.Length > MaxFileBytes) { problem = $"the file is {bytes.Length} bytes, more than the {MaxFileBytes} a save file can hold"; return null; }
        if (!NrbfDecoder.StartsWithPayloadHeader(bytes)) { problem = "the file does not start with a serialisation header"; return null; }
        try
        {
            using var stream = new MemoryStream(bytes.ToArray(), writable: false);
            var root = NrbfDecoder.Decode(stream, Options, leaveOpen: false);
            if (root is not ClassRecord record) { problem = $"the root record is a {root.RecordType}, not a class"; return null; }
            if (record.TypeName.FullName != ClassName) { problem = $"the root class is '{record.TypeName.FullName}', not '{ClassName}'"; return null; }
            foreach (var member in (ReadOnlySpan<string>)["Stars", "highScore", "Levels", "IsGameStartedFirstTime"])
                if (!record.HasMember(member)) { problem = $"the record has no member '{member}'"; return null; }

            var stars = ReadArray<int>(record, "Stars", out problem);
            if (problem is not null) return null;
            var levels = ReadArray<bool>(record, "Levels", out problem);
            if (problem is not null) return null;
            if (record.GetRawValue("highScore") is not int highScore) { problem = "highScore is not a 32-bit integer"; return null; }
            if (record.GetRawValue("IsGameStartedFirstTime") is not bool first) { problem = "IsGameStartedFirstTime is not a boolean"; return null; }
            return new LevelData(stars, highScore, levels, first);
        }
        catch (Exception e) when (e is SerializationException or EndOfStreamException or NotSupportedException or InvalidOperationException
                                      or InvalidCastException or FormatException or DecoderFallbackException or ArgumentException
                                      or KeyNotFoundException or IOException or OverflowException)
        {
            problem = $"the stream is malformed ({e.GetType().Name}: {e.Message})";
            return null;
        }
    }

    private static readonly PayloadOptions Options = new() { TypeNameParseOptions = new TypeNameParseOptions { MaxNodes = 10 } };

    private static T[]? ReadArray<T>(ClassRecord record, string member, out string? problem) where T : unmanaged
    {
        problem = null;
        switch (record.GetRawValue(member))
        {
            case null:
                return null;
            case SZArrayRecord<T> array when array.Length <= MaxLevels:
                return array.GetArray();
            case SZArrayRecord<T> array:
                problem = $"{member} claims {array.Length} entries, more than {MaxLevels}";
                return null;
            default:
                problem = $"{member} is not an array of {typeof(T).Name}";
                return null;
        }
    }
}
