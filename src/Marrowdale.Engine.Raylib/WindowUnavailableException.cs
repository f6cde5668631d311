namespace Marrowdale.Engine.Raylib;

/// <summary>No window can be opened (no display); the message says how to run the game instead.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);
