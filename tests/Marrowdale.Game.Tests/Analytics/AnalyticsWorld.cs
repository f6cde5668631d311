using System.Text.Json.Nodes;
using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Scenes;
using Marrowdale.Game.Analytics;
using Marrowdale.Sdks.Analytics;
using TarnwickLibrary.Managers;
using Marrowdale.Testing;

namespace Marrowdale.Game.Tests.Analytics;

/// <summary>
/// A runtime with a temporary data folder, headless at 1/60 s, whose analytics dependency check is held until the
/// test answers it (<see cref="Answer"/>), so that readiness falls on a known frame. Scenes: "First" and "Second" each
/// hold an analytics manager (the game's first scene and the driving scene), "Bare" holds nothing; a test may add
/// its own before <see cref="Start"/>. Every log line is kept; an error or warning line the test did not declare
/// with <see cref="Expect"/> fails it when the world is disposed.
/// </summary>
internal sealed class AnalyticsWorld : IDisposable
{
    public const string First = "First", Second = "Second", Bare = "Bare";

    private readonly TaskCompletionSource<DependencyStatus> _check = new(); // its answer is handed on inline, on the test's thread
    private readonly List<string> _lines = new();

    public AnalyticsWorld(bool logEnabled = false, long maxFileBytes = AnalyticsFile.DefaultMaxBytes)
    {
        DataPath = Directory.CreateTempSubdirectory("marrowdale-analytics-").FullName;
        // The managers are this fixture's scene content: its tests are about two managers meeting.
        Runtime = GameSession.Create(new GameSessionOptions
        {
            DataPath = DataPath,
            EchoLogToConsole = false,
            Analytics = new AnalyticsOptions { DependencyCheck = () => _check.Task, MaxFileBytes = maxFileBytes },
            LongLived = [],
            Scenes =
            [
                new SceneDefinition(First, s => AnalyticsSetup.AddTo(s, logEnabled)),
                new SceneDefinition(Second, s => AnalyticsSetup.AddTo(s, logEnabled)),
                new SceneDefinition(Bare, _ => { }),
            ],
        }).Runtime;
        Runtime.Log.LineWritten += line => { lock (_lines) _lines.Add(line); };
        Host = new HeadlessHost(Runtime);
    }

    public string DataPath { get; }
    public GameRuntime Runtime { get; }
    public HeadlessHost Host { get; }
    public string FilePath => Path.Combine(DataPath, AnalyticsFile.FileName);
    public AnalyticsService Service => AnalyticsService.Of(Runtime);
    public FireBaseAnalyticsManager Manager => Runtime.FindFirst<FireBaseAnalyticsManager>() ?? throw new InvalidOperationException("There is no analytics manager.");

    public void AddScene(string name, Action<SceneBuilder> build) => Runtime.Scenes.Add(new SceneDefinition(name, build));

    /// <summary>Loads the scene and runs one frame, so that the manager has had its first frame and asked for the check.</summary>
    public AnalyticsWorld Start(string scene = First)
    {
        Host.Start(scene);
        Host.RunFrames(1);
        return this;
    }

    /// <summary>Asks for the scene and runs the frame that switches to it and the new scene's first frame.</summary>
    public void Load(string scene)
    {
        Runtime.Scenes.Load(scene);
        Host.RunFrames(2);
    }

    /// <summary>The dependency check reports; its result reaches the manager at the start of the next frame.</summary>
    public void Answer(DependencyStatus status) => _check.SetResult(status);

    public void AnswerWithFault(Exception fault) => _check.SetException(fault);

    /// <summary>Reports the dependencies available and runs the frame in which the manager becomes ready.</summary>
    public void BecomeReady()
    {
        Answer(DependencyStatus.Available);
        Host.RunFrames(1);
    }

    /// <summary>Each line of the events file without its timestamp, in compact JSON.</summary>
    public List<string> Recorded() =>
        File.Exists(FilePath) ? File.ReadAllLines(FilePath).Select(WithoutTime).ToList() : new();

    private static readonly System.Text.Json.JsonSerializerOptions Compact = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string WithoutTime(string line)
    {
        var node = JsonNode.Parse(line)!.AsObject();
        Assert.True(node.Remove("time"), $"a line without its timestamp: {line}");
        return node.ToJsonString(Compact);
    }

    public List<string> Lines()
    {
        lock (_lines) return _lines.ToList();
    }

    /// <summary>The lines the analytics manager and service wrote (the engine's own scene lines left out).</summary>
    public List<string> AnalyticsLines() => Lines().Where(l => !l.StartsWith("Scene '", StringComparison.Ordinal)).ToList();

    public void Expect(string line) => _logCheck.Expect(line);

    private readonly LogErrors _logCheck = new(warningsToo: true);

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(DataPath, recursive: true); } catch (IOException) { }
        _logCheck.Check(Lines());
    }
}

/// <summary>The lines the analytics layer writes, as the tests expect them.</summary>
internal static class Line
{
    public const string Login = """{"event":"login"}""";
    public const string EnablingCollection = "Enabling data collection.";
    public const string LoggingLogin = "Logging a login event.";
    public const string DependencyError = "error: Could not resolve all Firebase dependencies: ";
    public const string MissingManager = "error: Could not find an instance of FirebaseManager please ensure you have added the firebase manager singleton to a gameobject in the scene";
    public static string Submitted(Type record) => "Event submitted: " + record.FullName;
    public static string Screen(string name, string screenClass) => $$"""{"screen":"{{name}}","screenClass":"{{screenClass}}"}""";
}
