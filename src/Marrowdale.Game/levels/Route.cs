using System.Numerics;

namespace Marrowdale.Game.LevelContent;

/// <summary>
/// The way the bot drives a level: the deck's centre line from the start to beyond the finish, moved sideways
/// into the wider free lane round each obstacle ("hurdles", fans, trolleys), eased in before it and out after it.
/// </summary>
public static class Route
{
    public const float Step = 3f, EaseBefore = 26f, EaseAfter = 10f, Beyond = 20f;
    /// <summary>Room the bot needs beside an obstacle: the widest car plus a margin each side.</summary>
    public const float PassingRoom = 3.2f;

    public static List<Vector3> Of(LevelFile level, TrackPath path)
    {
        var points = new List<Vector3>();
        float end = MathF.Min(path.Length, level.Finish + Beyond);
        for (float d = level.Start + Step; d <= end; d += Step)
        {
            var pose = path.At(d);
            points.Add(pose.Position + pose.Right * Offset(level, path, d));
        }
        return points;
    }

    /// <summary>How far right of the centre line the route runs at <paramref name="d"/>.</summary>
    public static float Offset(LevelFile level, TrackPath path, float d)
    {
        float best = 0, weight = 0;
        foreach (var item in level.Items)
        {
            if (!Items.IsObstacle(item.Kind)) continue;
            for (int k = 0; k < item.Count; k++)
            {
                float at = item.At + k * item.Every;
                float w = d < at ? 1 - (at - d) / EaseBefore : 1 - (d - at) / EaseAfter;
                if (w <= 0) continue;
                w = 0.5f - 0.5f * MathF.Cos(MathF.PI * MathF.Min(1, w * 1.6f));
                if (w > weight)
                {
                    weight = w;
                    best = LaneBeside(path.WidthAt(at), item.Side, Items.HalfWidthOf(item.Kind), out _);
                }
            }
        }
        return best * weight;
    }

    /// <summary>The middle of the wider lane left beside an obstacle at <paramref name="side"/>, and how wide that lane is.</summary>
    public static float LaneBeside(float width, float side, float halfWidth, out float room)
    {
        float half = width / 2;
        float leftRoom = (side - halfWidth) - (-half), rightRoom = half - (side + halfWidth);
        if (leftRoom >= rightRoom)
        {
            room = leftRoom;
            return -half + leftRoom / 2;
        }
        room = rightRoom;
        return half - rightRoom / 2;
    }
}
