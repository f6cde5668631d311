/*
 * Gives CorvaneEvent<TArgument> a plain class name for each argument type used here, so that a
 * field can be declared without type arguments, as EventManagerSingleton does with
 * CorvaneEventInt. The classes add no members; subscribing, unsubscribing and raising all run in
 * the generic base.
 */
using System.Numerics;
using Marrowdale.Engine.Audio;
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.UI;
using Transform = Marrowdale.Engine.Scenes.Transform;

namespace TarnwickLibrary.Managers;

public sealed class CorvaneEventInt : CorvaneEvent<int> { }
public sealed class CorvaneEventFloat : CorvaneEvent<float> { }
public sealed class CorvaneEventString : CorvaneEvent<string> { }
public sealed class CorvaneEventBool : CorvaneEvent<bool> { }
public sealed class CorvaneEventVector3 : CorvaneEvent<Vector3> { }
public sealed class CorvaneEventVector2 : CorvaneEvent<Vector2> { }
public sealed class CorvaneEventSceneObject : CorvaneEvent<SceneObject> { }
public sealed class CorvaneEventQuaternion : CorvaneEvent<Quaternion> { }
/// <summary>
/// The alias above binds Transform to the engine's scene type, ahead of any imported type of that
/// name.
/// </summary>
public sealed class CorvaneEventTransform : CorvaneEvent<Transform> { }
public sealed class CorvaneEventColor : CorvaneEvent<Rgba> { }
/// <summary>Carries a 2D picture (the engine's texture).</summary>
public sealed class CorvaneEventTexture : CorvaneEvent<Picture> { }
/// <summary>Carries a loaded sound.</summary>
public sealed class CorvaneEventSound : CorvaneEvent<AudioClip> { }
