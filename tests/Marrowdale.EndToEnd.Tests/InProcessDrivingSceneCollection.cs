namespace Marrowdale.EndToEnd.Tests;

/// <summary>
/// Window tests that also build the driving scene in the test process (to read its layout and its level) run one
/// after the other: the game keeps one run per process in statics (`GamePlay.instance`, the mediator's instance), and
/// two runtimes building the scene side by side in one process once left a test reading an empty level.
/// </summary>
[CollectionDefinition(Name)]
public sealed class InProcessDrivingSceneCollection
{
    public const string Name = "Driving scene built in the test process";
}
