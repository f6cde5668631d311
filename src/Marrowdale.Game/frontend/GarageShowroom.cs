using System.Globalization;
using System.Numerics;
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.UI;
using Marrowdale.Game.Progress;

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
/// power and fuel as bars against their caps, with the caps written beside them.
/// </summary>
public sealed class GarageShowroom : Component, IEveryFrame
{
    public VelkInAppPurchase? Garage;
    /// <summary>Display names of vehicles 0, 1, 2.</summary>
    public string[] Names = [];
    public Text? NameText, SpeedCap, PowerCap, FuelCap;
    public Image? SpeedBar, PowerBar, FuelBar;
    /// <summary>The coin before the price, hidden while the price reads "Owned".</summary>
    public SceneObject? PriceCoin;
    private int _shown = -1;

    public void EveryFrame()
    {
        if (Garage?.Shown is not { } p) return;
        int index = Garage.ShownIndex;
        if (index != _shown)
        {
            // Names and caps change only with the vehicle shown: written then, not every frame.
            _shown = index;
            if (NameText is not null) NameText.Value = index < Names.Length ? Names[index] : "";
            if (SpeedCap is not null) SpeedCap.Value = Cap(p.maxSpeed);
            if (PowerCap is not null) PowerCap.Value = Cap(p.maxEnginePower);
            if (FuelCap is not null) FuelCap.Value = Cap(p.maxFuel);
        }
        if (PriceCoin is not null && p.item is { } item)
        {
            bool owned = Runtime.Preferences.GetInt(PrefKeys.Owned(item.Name)) != 0;
            if (PriceCoin.ActiveSelf == owned) PriceCoin.SetActive(!owned);
        }
        Fill(SpeedBar, p.speed, p.maxSpeed);
        Fill(PowerBar, p.Enginepower, p.maxEnginePower);
        Fill(FuelBar, p.fuel, p.maxFuel);
    }

    private static string Cap(float cap) => "/ " + cap.ToString(CultureInfo.InvariantCulture);

    private static void Fill(Image? bar, float value, float cap)
    {
        if (bar is not null) bar.FillAmount = cap > 0 ? value / cap : 0;
    }
}
