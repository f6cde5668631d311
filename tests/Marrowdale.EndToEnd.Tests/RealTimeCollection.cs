namespace Marrowdale.EndToEnd.Tests;

/// <summary>
/// Tests whose runs must keep up with real time (the listening tests record the sound card while the game plays at
/// its own pace) run on their own, once the others are done: beside a dozen windows drawn in software the game drops
/// frames, a bot's level is not over in its seconds, and the recording has gaps that are the machine's, not the game's.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealTimeCollection
{
    public const string Name = "Runs that keep up with real time";
}
