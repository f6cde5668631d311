using System.Numerics;
using Marrowdale.Engine.Physics;
using Marrowdale.Engine.Scenes;
using Marrowdale.Vehicles;

namespace Marrowdale.Game.Scenes;

/// <summary>
/// A vehicle of the kit built for looking at (garage turntable, menu backdrop): the real vehicle with its body,
/// chassis and controller switched off, and its wheels set where they rest on flat ground.
/// </summary>
public static class DisplayVehicle
{
    public static SceneObject Build(SceneBuilder scene, SceneObject parent, VehicleDefinition definition, string name, Vector3 localPosition, float yawDegrees = 0)
    {
        var controller = VehicleFactory.Build((n, p) => scene.Create(n, p ?? parent), definition, localPosition,
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f), name);
        var root = controller.Object;
        root.Transform.LocalPosition = localPosition;
        root.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        root.Tag = "Untagged";
        controller.IsPlayerVehicle = false;
        controller.Enabled = false;
        if (root.GetComponent<VehicleChassis>() is { } chassis) chassis.Enabled = false;
        if (root.GetComponent<PhysicsBody>() is { } body) body.Enabled = false;

        var w = definition.Wheels;
        var lay = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        int i = 0;
        foreach (var child in root.Transform.Children)
        {
            if (!child.Object.Name.StartsWith("Wheel ", StringComparison.Ordinal)) continue;
            bool front = i < 2, left = i % 2 == 0;
            child.LocalPosition = new Vector3(left ? w.Track / 2 : -w.Track / 2, w.Radius, front ? w.FrontZ : w.RearZ);
            child.LocalRotation = lay;
            i++;
        }
        return root;
    }
}
