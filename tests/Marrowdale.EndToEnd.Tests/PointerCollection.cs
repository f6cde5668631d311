namespace Marrowdale.EndToEnd.Tests;

/// <summary>
/// Tests that move the real pointer and send keys share one private display: they run one at a time, and apart from
/// the other window tests, so that no other window takes their clicks and a slow machine is not slower still.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PointerCollection
{
    public const string Name = "Real pointer and keys";
}
