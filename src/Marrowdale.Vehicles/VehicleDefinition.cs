using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Marrowdale.Engine.Rendering;
using Marrowdale.Engine.UI;

namespace Marrowdale.Vehicles;

public enum DrivenWheels { Front, Rear, All }

/// <summary>A box of the chassis collider, in the vehicle's local space.</summary>
public sealed record ChassisBox(Vector3 Size, Vector3 Offset);

/// <summary>A primitive of the vehicle's look (body, cabin, windows, lights, bumpers).</summary>
public sealed record VehiclePart(string Name, MeshShape Shape, Vector3 Size, Vector3 Position, Vector3 RotationDegrees, Rgba Color, bool Unlit);

/// <summary>Where the wheels sit and how they hold the road.</summary>
public sealed record WheelSetup(
    float Radius, float Width, float Track, float FrontZ, float RearZ, float MountY,
    float SuspensionTravel, float Spring, float Damper, float Grip, float AntiRoll, Rgba TyreColor, Rgba RimColor);

/// <summary>
/// One vehicle as authored in content/vehicles/*.json: how it drives and how it looks.
/// Speeds are km/h, torque N·m, mass kg, lengths metres; +Z is forward, +X is the vehicle's left.
/// </summary>
public sealed record VehicleDefinition
{
    public required int Index { get; init; }
    public required string Name { get; init; }
    public required float Mass { get; init; }
    public required float TopSpeed { get; init; }
    public required float EngineTorque { get; init; }
    public required float FuelCapacity { get; init; }
    /// <summary>Fuel used per second at full throttle and full revs.</summary>
    public required float FuelPerSecond { get; init; }
    public required float MaxSteerAngle { get; init; }
    public required DrivenWheels Drive { get; init; }
    /// <summary>Gearing times final drive: drive force = torque × ratio ÷ wheel radius.</summary>
    public required float DriveRatio { get; init; }
    /// <summary>Total brake force in newtons.</summary>
    public required float BrakeForce { get; init; }
    public required Vector3 CenterOfMass { get; init; }
    public required IReadOnlyList<ChassisBox> Chassis { get; init; }
    public required WheelSetup Wheels { get; init; }
    public required int Gears { get; init; }
    public required IReadOnlyList<VehiclePart> Parts { get; init; }
    public string Source { get; init; } = "";
}

/// <summary>A vehicle file that cannot be used, with the file and the field at fault.</summary>
public sealed class VehicleDefinitionException(string message) : Exception(message);

/// <summary>Reads and checks one vehicle file.</summary>
public static class VehicleDefinitionReader
{
    public static VehicleDefinition Parse(string json, string source)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            throw new VehicleDefinitionException($"{source}: not valid JSON ({e.Message}).");
        }
        using (doc)
        {
            var r = new Reader(source);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw r.Fail("", "the file must hold one JSON object");
            var wheels = r.Object(root, "wheels");
            var chassis = r.Array(root, "chassis");
            var parts = r.Array(root, "parts");
            if (chassis.GetArrayLength() == 0) throw r.Fail("chassis", "at least one box is needed");
            if (parts.GetArrayLength() == 0) throw r.Fail("parts", "at least one part is needed");
            var travel = r.Number(wheels, "suspensionTravel", 0.05f, 1f, "wheels.");
            return new VehicleDefinition
            {
                Source = source,
                Index = (int)r.Number(root, "index", 0, 99, whole: true),
                Name = r.Text(root, "name"),
                Mass = r.Number(root, "mass", 100, 20000),
                TopSpeed = r.Number(root, "topSpeed", 1, 1000),
                EngineTorque = r.Number(root, "engineTorque", 1, 5000),
                FuelCapacity = r.Number(root, "fuelCapacity", 1, 1000),
                FuelPerSecond = r.Number(root, "fuelPerSecond", 0, 100),
                MaxSteerAngle = r.Number(root, "maxSteerAngle", 1, 70),
                Drive = r.Enum<DrivenWheels>(root, "drive"),
                DriveRatio = r.Number(root, "driveRatio", 0.5f, 100),
                BrakeForce = r.Number(root, "brakeForce", 100, 200000),
                CenterOfMass = r.Vector(root, "centerOfMass"),
                Gears = (int)r.Number(root, "gears", 1, 10, whole: true),
                Chassis = chassis.EnumerateArray().Select((e, i) => new ChassisBox(
                    r.Size(e, "size", $"chassis[{i}]."), r.Vector(e, "offset", $"chassis[{i}].")) ).ToArray(),
                Wheels = new WheelSetup(
                    r.Number(wheels, "radius", 0.1f, 1.5f, "wheels."), r.Number(wheels, "width", 0.05f, 1f, "wheels."),
                    r.Number(wheels, "track", 0.5f, 4f, "wheels."), r.Number(wheels, "frontZ", 0.2f, 5f, "wheels."),
                    r.Number(wheels, "rearZ", -5f, -0.2f, "wheels."), r.Number(wheels, "mountY", 0f, 3f, "wheels."),
                    travel, r.Number(wheels, "spring", 1000, 1_000_000, "wheels."), r.Number(wheels, "damper", 0, 100_000, "wheels."),
                    r.Number(wheels, "grip", 0.1f, 5f, "wheels."), r.Number(wheels, "antiRoll", 0, 1_000_000, "wheels."),
                    r.Color(wheels, "tyreColor", "wheels."), r.Color(wheels, "rimColor", "wheels.")),
                Parts = parts.EnumerateArray().Select((e, i) => r.Part(e, i)).ToArray(),
            };
        }
    }

    private sealed class Reader(string source)
    {
        public VehicleDefinitionException Fail(string field, string what) =>
            new($"{source}: {(field.Length > 0 ? $"'{field}': " : "")}{what}.");

        private JsonElement Get(JsonElement o, string name, string path)
        {
            if (o.ValueKind != JsonValueKind.Object) throw Fail(path.TrimEnd('.'), "must be an object");
            return o.TryGetProperty(name, out var v) ? v : throw Fail(path + name, "is missing");
        }

        public JsonElement Object(JsonElement o, string name, string path = "")
        {
            var v = Get(o, name, path);
            return v.ValueKind == JsonValueKind.Object ? v : throw Fail(path + name, "must be an object");
        }

        public JsonElement Array(JsonElement o, string name, string path = "")
        {
            var v = Get(o, name, path);
            return v.ValueKind == JsonValueKind.Array ? v : throw Fail(path + name, "must be a list");
        }

        public string Text(JsonElement o, string name, string path = "")
        {
            var v = Get(o, name, path);
            return v.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(v.GetString()) ? v.GetString()! : throw Fail(path + name, "must be a non-empty text");
        }

        public float Number(JsonElement o, string name, float min, float max, string path = "", bool whole = false)
        {
            var v = Get(o, name, path);
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d)) throw Fail(path + name, "must be a number");
            if (d < min || d > max) throw Fail(path + name, $"must be from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not {d.ToString(CultureInfo.InvariantCulture)}");
            if (whole && d != Math.Floor(d)) throw Fail(path + name, "must be a whole number");
            return (float)d;
        }

        public T Enum<T>(JsonElement o, string name, string path = "") where T : struct, System.Enum
        {
            var text = Text(o, name, path);
            return System.Enum.TryParse<T>(text, ignoreCase: true, out var value) && System.Enum.IsDefined(value) ? value
                : throw Fail(path + name, $"must be one of {string.Join(", ", System.Enum.GetNames<T>().Select(n => n.ToLowerInvariant()))}, not '{text}'");
        }

        public Vector3 Vector(JsonElement o, string name, string path = "")
        {
            var v = Get(o, name, path);
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3) throw Fail(path + name, "must be a list of three numbers");
            var n = new float[3];
            for (int i = 0; i < 3; i++)
            {
                if (v[i].ValueKind != JsonValueKind.Number || !float.IsFinite(v[i].GetSingle()) || MathF.Abs(v[i].GetSingle()) > 100) throw Fail(path + name, "must be a list of three numbers from -100 to 100");
                n[i] = v[i].GetSingle();
            }
            return new Vector3(n[0], n[1], n[2]);
        }

        public Vector3 Size(JsonElement o, string name, string path)
        {
            var s = Vector(o, name, path);
            return s.X > 0 && s.Y > 0 && s.Z > 0 ? s : throw Fail(path + name, "must be above 0 on every axis");
        }

        public Rgba Color(JsonElement o, string name, string path = "")
        {
            var text = Text(o, name, path);
            if (text.Length == 7 && text[0] == '#' && uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint rgb))
                return new Rgba((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
            throw Fail(path + name, $"must be a colour written #rrggbb, not '{text}'");
        }

        public VehiclePart Part(JsonElement e, int i)
        {
            string path = $"parts[{i}].";
            var shape = Enum<MeshShape>(e, "shape", path);
            if (shape is MeshShape.Custom or MeshShape.Plane) throw Fail(path + "shape", "must be box, cylinder or sphere");
            var rotation = e.ValueKind == JsonValueKind.Object && e.TryGetProperty("rotation", out _) ? Vector(e, "rotation", path) : Vector3.Zero;
            bool unlit = e.TryGetProperty("unlit", out var u) && u.ValueKind == JsonValueKind.True;
            return new VehiclePart(Text(e, "name", path), shape, Size(e, "size", path), Vector(e, "position", path), rotation, Color(e, "color", path), unlit);
        }
    }
}
