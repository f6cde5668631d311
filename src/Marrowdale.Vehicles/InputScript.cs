using System.Globalization;

using Marrowdale.Engine.Input;

namespace Marrowdale.Vehicles;

/// <summary>
/// Driving input played from a script instead of the devices, for debugging and for tests that drive in the window:
/// a list of <c>NAME[=AMOUNT]@FROM-TO</c> pieces, separated by commas, in seconds of game time since the start, for
/// example <c>throttle@0-6,right=0.5@2-3,brake@6-8</c>. Names: throttle, brake, left, right, handbrake. While a
/// script is set it owns the driving part of the input: outside its pieces nothing is pressed.
/// </summary>
public sealed class InputScript : IDrivingInput
{
    private enum Control { Throttle, Brake, Left, Right, Handbrake }

    private readonly record struct Piece(Control Control, float Amount, double From, double To);

    private readonly Piece[] _pieces;

    private InputScript(Piece[] pieces) => _pieces = pieces;

    /// <summary>Reads a script; on failure <paramref name="error"/> says which piece is wrong and why.</summary>
    public static bool TryParse(string text, out InputScript? script, out string error)
    {
        script = null;
        error = "";
        var pieces = new List<Piece>();
        foreach (var raw in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (!TryParsePiece(raw, out var piece, out string why))
            {
                error = $"'{raw}': {why}";
                return false;
            }
            pieces.Add(piece);
        }
        if (pieces.Count == 0)
        {
            error = "the script is empty";
            return false;
        }
        script = new InputScript(pieces.ToArray());
        return true;
    }

    private static bool TryParsePiece(string text, out Piece piece, out string why)
    {
        piece = default;
        var ci = CultureInfo.InvariantCulture;
        int at = text.IndexOf('@');
        if (at < 0) { why = "wants NAME@FROM-TO"; return false; }
        string head = text[..at], span = text[(at + 1)..];

        float amount = 1f;
        int eq = head.IndexOf('=');
        string name = eq < 0 ? head : head[..eq];
        if (eq >= 0 && (!float.TryParse(head[(eq + 1)..], NumberStyles.Float, ci, out amount) || !(amount >= 0 && amount <= 1)))
        {
            why = "the amount must be a number from 0 to 1";
            return false;
        }
        if (!TryControl(name, out var control))
        {
            why = $"'{name}' is not one of throttle, brake, left, right, handbrake";
            return false;
        }

        int dash = span.IndexOf('-');
        if (dash < 0 || !double.TryParse(span[..dash], NumberStyles.Float, ci, out double from) ||
            !double.TryParse(span[(dash + 1)..], NumberStyles.Float, ci, out double to))
        {
            why = "wants FROM-TO in seconds, for example 2-3.5";
            return false;
        }
        if (!double.IsFinite(from) || !double.IsFinite(to) || from < 0 || to <= from)
        {
            why = "FROM must be 0 or more and TO after it";
            return false;
        }
        piece = new Piece(control, amount, from, to);
        why = "";
        return true;
    }

    private static bool TryControl(string name, out Control control)
    {
        switch (name.ToLowerInvariant())
        {
            case "throttle": control = Control.Throttle; return true;
            case "brake": control = Control.Brake; return true;
            case "left": control = Control.Left; return true;
            case "right": control = Control.Right; return true;
            case "handbrake": control = Control.Handbrake; return true;
            default: control = default; return false;
        }
    }

    /// <summary>Sets the driving part of <paramref name="input"/> to what the script holds at <paramref name="seconds"/>.</summary>
    public void Apply(InputState input, double seconds)
    {
        float throttle = 0, brake = 0, steer = 0;
        bool handbrake = false;
        foreach (ref readonly var p in _pieces.AsSpan())
        {
            if (seconds < p.From || seconds >= p.To) continue;
            switch (p.Control)
            {
                case Control.Throttle: throttle = MathF.Max(throttle, p.Amount); break;
                case Control.Brake: brake = MathF.Max(brake, p.Amount); break;
                case Control.Left: steer -= p.Amount; break;
                case Control.Right: steer += p.Amount; break;
                case Control.Handbrake: handbrake |= p.Amount > 0; break;
            }
        }
        input.Throttle = throttle;
        input.Brake = brake;
        input.Steer = steer;
        input.Handbrake = handbrake;
    }
}
