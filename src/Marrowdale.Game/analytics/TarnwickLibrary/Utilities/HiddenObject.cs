using Marrowdale.Engine.Scenes;

namespace TarnwickLibrary.Utilities;

/// <summary>
/// Marks an object a lookup made for itself rather than one a scene placed. It sits with the objects kept across
/// scene loads, so no scene load or clean-up removes it; it has nothing to draw, and as scenes are built from code,
/// nothing ever saves it.
/// </summary>
public sealed class HiddenObject : Component
{
}
