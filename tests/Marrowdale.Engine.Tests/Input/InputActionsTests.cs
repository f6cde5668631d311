using Marrowdale.Engine.Input;

namespace Marrowdale.Engine.Tests.Input;

/// <summary>The game's actions as the host reads them from the bound devices: one rule for every host.</summary>
public sealed class InputActionsTests
{
    /// <summary>Devices whose held keys, buttons and axes a test sets.</summary>
    private sealed class Devices : IInputDevices
    {
        public readonly HashSet<Key> Keys = new(), Tapped = new();
        public readonly Dictionary<PadAxis, float> Axes = new();
        public float Read(InputBinding b) => b.Kind switch
        {
            BindingKind.Key => Keys.Contains((Key)b.Code) ? 1 : 0,
            BindingKind.Stick or BindingKind.Trigger => Axes.GetValueOrDefault((PadAxis)b.Code),
            _ => 0,
        };
        public bool WentDown(InputBinding b) => b.Kind == BindingKind.Key && Tapped.Contains((Key)b.Code);
    }

    private static InputActions Table() => new InputActions()
        .Bind("steer", InputBinding.Of(Key.A, -1), InputBinding.Of(Key.D), InputBinding.Stick(PadAxis.LeftX))
        .Bind("throttle", InputBinding.Of(Key.W), InputBinding.Trigger(PadAxis.RightTrigger))
        .Bind("horn", InputBinding.Of(Key.H));

    public static TheoryData<string, float, string, float> Cases => new()
    {
        // held keys, stick/trigger, action, value
        { "A", 0, "steer", -1 },
        { "AD", 0, "steer", 0 },        // both ways at once cancel out
        { "D", 0.5f, "steer", 1 },      // key and stick add up, held to 1
        { "A", 0.4f, "steer", -0.6f },
        { "", 0.5f, "throttle", 0.5f }, // a half-pulled trigger
        { "W", 0.5f, "throttle", 1 },
        { "H", 0, "horn", 1 },          // an action the engine has never heard of
        { "", 0, "nothing bound", 0 },
    };

    [Theory, MemberData(nameof(Cases))]
    public void An_actions_value_is_the_sum_of_its_bindings_held_to_one(string keys, float axis, string action, float value)
    {
        var devices = new Devices();
        foreach (char k in keys) devices.Keys.Add(Enum.Parse<Key>(k.ToString()));
        devices.Axes[PadAxis.LeftX] = axis;
        devices.Axes[PadAxis.RightTrigger] = axis;
        var input = new InputState();
        Table().Read(input, devices);
        Assert.Equal(value, input.Value(action), 4);
        Assert.Equal(value != 0, input.Held(action));
    }

    [Fact]
    public void An_action_is_pressed_in_the_frame_its_key_went_down_even_after_a_tap_quicker_than_the_frame()
    {
        var devices = new Devices();
        var input = new InputState();
        var table = Table();
        devices.Tapped.Add(Key.H); // down and up again between two reads: never held when read
        table.Read(input, devices);
        Assert.True(input.Pressed("horn"));
        Assert.False(input.Held("horn"));

        devices.Tapped.Clear();
        input.ClearActions();
        table.Read(input, devices);
        Assert.False(input.Pressed("horn"));
    }
}
