using Marrowdale.Engine.Platform;

namespace Marrowdale.Testing;

/// <summary>
/// Fails a test on an "error:" log line it did not expect. A test that expects one says so with
/// <see cref="Expect"/>; an expected line that never came fails the test too, so that the expectation cannot go stale.
/// Linked into every test project, so that each fixture checks its log the same way.
/// </summary>
/// <param name="warningsToo">Warning lines are held to the same rule (a fixture whose quiet log is part of what it shows).</param>
public sealed class LogErrors(bool warningsToo = false)
{
    private const string WarningPrefix = "warning:";
    private readonly List<string> _expected = new();

    /// <summary>The test expects an error line containing <paramref name="fragment"/>.</summary>
    public void Expect(string fragment) => _expected.Add(fragment);

    /// <summary>Throws when <paramref name="log"/> holds an error line not expected, or misses one that was.</summary>
    public void Check(GameLog log) => Check(warningsToo ? log.RecentLines() : log.Errors());

    /// <summary>The same for the lines a game process printed.</summary>
    public void Check(IEnumerable<string> lines)
    {
        var errors = lines.Where(l => l.StartsWith(GameLog.ErrorPrefix, StringComparison.Ordinal) || (warningsToo && l.StartsWith(WarningPrefix, StringComparison.Ordinal))).ToList();
        var unexpected = errors.Where(e => !_expected.Any(f => e.Contains(f, StringComparison.Ordinal))).ToList();
        var missing = _expected.Where(f => !errors.Any(e => e.Contains(f, StringComparison.Ordinal))).ToList();
        if (unexpected.Count == 0 && missing.Count == 0) return;
        var message = new List<string>();
        string kind = warningsToo ? "error and warning lines" : "error lines";
        if (unexpected.Count > 0) message.Add($"{kind} the test did not expect:\n  " + string.Join("\n  ", unexpected));
        if (missing.Count > 0) message.Add($"{kind} the test expected but did not see: " + string.Join(", ", missing.Select(m => $"'{m}'")));
        throw new Xunit.Sdk.XunitException(string.Join("\n", message));
    }
}
