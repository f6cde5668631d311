using Marrowdale.Engine.Input;
using Marrowdale.Vehicles;

namespace Marrowdale.Game.Gameplay;

/// <summary>The game's own actions beside the vehicle kit's driving ones, and the keys and buttons they are played with.</summary>
public static class GameActions
{
    /// <summary>Restarts the level (R, a gamepad's Select).</summary>
    public const string Restart = "restart";
    /// <summary>Cycles the chase camera (C, a gamepad's Y).</summary>
    public const string Camera = "camera";
    /// <summary>Puts an overturned car back on its wheels (F, a gamepad's d-pad up).</summary>
    public const string Recover = "recover";

    /// <summary>Every action of the game: the kit's driving ones and the game's own.</summary>
    public static InputActions BindDefaults(InputActions actions) => DrivingActions.BindDefaults(actions)
        .Bind(Restart, InputBinding.Of(Key.R), InputBinding.Of(PadButton.MiddleLeft))
        .Bind(Camera, InputBinding.Of(Key.C), InputBinding.Of(PadButton.RightFaceUp))
        .Bind(Recover, InputBinding.Of(Key.F), InputBinding.Of(PadButton.LeftFaceUp))
        // The track editor's: undo, redo, and the chosen piece's length down and up.
        .Bind(Scenes.TrackEditor.UndoAction, InputBinding.Of(Key.Z))
        .Bind(Scenes.TrackEditor.RedoAction, InputBinding.Of(Key.Y))
        .Bind(Scenes.TrackEditor.LessAction, InputBinding.Of(Key.Q))
        .Bind(Scenes.TrackEditor.MoreAction, InputBinding.Of(Key.E));
}
