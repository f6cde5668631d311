using Marrowdale.Engine.Content;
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
        var r = new JsonFields(source, message => new VehicleDefinitionException(message));
        using var doc = r.Parse(json);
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
            Parts = parts.EnumerateArray().Select((e, i) => Part(r, e, i)).ToArray(),
        };
    }

    private static VehiclePart Part(JsonFields r, JsonElement e, int i)
    {
        string path = $"parts[{i}].";
        var shape = r.Enum<MeshShape>(e, "shape", path);
        if (shape is MeshShape.Custom or MeshShape.Plane) throw r.Fail(path + "shape", "must be box, cylinder or sphere");
        var rotation = r.Has(e, "rotation") ? r.Vector(e, "rotation", path) : Vector3.Zero;
        bool unlit = e.TryGetProperty("unlit", out var u) && u.ValueKind == JsonValueKind.True;
        return new VehiclePart(r.Text(e, "name", path), shape, r.Size(e, "size", path), r.Vector(e, "position", path), rotation, r.Color(e, "color", path), unlit);
    }
}
