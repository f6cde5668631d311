using Marrowdale.Game;
using Marrowdale.Game.LevelContent;

namespace Marrowdale;

/// <summary>--check-level FILE: the file's checks, then the bot's proof with every vehicle, as a table.</summary>
public static class LevelCheck
{
    public const int AllFinish = 0, AVehicleFails = 1, Refused = 2;

    /// <summary>Reads a level file with the content's checks; null with the reason (the field named) when it is refused.</summary>
    public static LevelFile? Read(string path, out string why)
    {
        why = "";
        try
        {
            return OwnLevelRun.Read(path, ContentLimits.Shipped);
        }
        catch (Exception e) when (e is LevelFileException or ContentLimitsException)
        {
            why = e.Message;
            return null;
        }
    }

    public static int Run(string path, TextWriter output, TextWriter errors)
    {
        if (Read(path, out string why) is not { } level)
        {
            errors.WriteLine($"marrowdale: --check-level {path}: {why}");
            return Refused;
        }
        var lines = LevelProof.Run(level);
        output.Write(LevelProof.Table(level, lines));
        bool all = lines.Count > 0 && lines.All(l => l.Finished);
        output.WriteLine(all ? "Every vehicle finishes." : string.Join(" ", lines.Where(l => !l.Finished).Select(l => $"Vehicle {l.Vehicle} ({l.VehicleName}) {l.Result}.")));
        return all ? AllFinish : AVehicleFails;
    }
}
