using System.Numerics;
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.UI;

namespace Marrowdale.Game.Frontend;

/// <summary>Turns its object steadily about the vertical axis (the garage's turntable), in real time.</summary>
public sealed class Turntable : Component, IEveryFrame
{
    /// <summary>Degrees per second.</summary>
    public float Speed = 18f;

    public void EveryFrame() =>
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Speed * Clock.UnscaledDeltaTime * MathF.PI / 180f) * Transform.LocalRotation;
}

/// <summary>
/// What the garage shows of the vehicle on the turntable besides the garage's own texts: its name, and its speed,
/// power and fuel as bars against their caps.
/// </summary>
public sealed class GarageShowroom : Component, IEveryFrame
{
    public VelkInAppPurchase? Garage;
    /// <summary>Display names of vehicles 0, 1, 2.</summary>
    public string[] Names = [];
    public Text? NameText, UpgradeHint;
    public Image? SpeedBar, PowerBar, FuelBar;
    private int _shownName = -1;

    public void EveryFrame()
    {
        if (Garage?.Shown is not { } p) return;
        int index = Garage.ShownIndex;
        if (index != _shownName && NameText is not null)
        {
            _shownName = index;
            NameText.Value = index < Names.Length ? Names[index] : "";
        }
        Fill(SpeedBar, p.speed, p.maxSpeed);
        Fill(PowerBar, p.Enginepower, p.maxEnginePower);
        Fill(FuelBar, p.fuel, p.maxFuel);
    }

    private static void Fill(Image? bar, float value, float cap)
    {
        if (bar is not null) bar.FillAmount = cap > 0 ? value / cap : 0;
    }
}
