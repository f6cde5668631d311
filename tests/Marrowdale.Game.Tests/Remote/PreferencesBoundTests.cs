using Marrowdale.Engine.Platform;
using Marrowdale.Game.Progress;
using Marrowdale.Game.Remote;
using static Marrowdale.Game.Tests.Remote.ConfigDocuments;

namespace Marrowdale.Game.Tests.Remote;

/// <summary>
/// A configuration document, however it is made, never grows the preferences past what the next start reads back:
/// the player's cash survives any document under the size cap.
/// </summary>
public sealed class PreferencesBoundTests(TestConfigServer server) : IClassFixture<TestConfigServer>
{
    private const int Cash = 12345;

    /// <summary>Records that fill the document up to its cap, each a different way of asking for stored entries.</summary>
    public static TheoryData<string> Documents => new() { "60,000 promotion addresses", "promotion addresses that escape six-fold" };

    private static Dictionary<string, string> Record(string kind)
    {
        int room = Reader.MaxDocumentBytes - Document(FullRecord()).Length - 1024; // what is left under the cap
        (string stores, string pictures) = kind switch
        {
            "60,000 promotion addresses" => (string.Join(",", Enumerable.Repeat("s", 60_000)), string.Join(",", Enumerable.Repeat("p", 60_000))),
            // '<' is written as &lt; in the document (4 bytes) and \u003C in the preference file (6 bytes)
            _ => (string.Join(",", Enumerable.Repeat(new string('<', 3000), room / 4 / 3000 / 2)), string.Join(",", Enumerable.Repeat(new string('<', 3000), room / 4 / 3000 / 2))),
        };
        return FullRecord().With("storeLink", stores).With("imgLinks", pictures);
    }

    [Theory, MemberData(nameof(Documents))]
    public void A_document_at_the_size_cap_leaves_a_preferences_file_the_next_start_reads_back_whole_with_the_cash(string kind)
    {
        string document = Document(Record(kind));
        Assert.InRange(System.Text.Encoding.UTF8.GetByteCount(document), Reader.MaxDocumentBytes * 9 / 10, Reader.MaxDocumentBytes); // at the cap, as near as the record allows
        string root = Directory.CreateTempSubdirectory("marrowdale-bound-").FullName;
        try
        {
            string prefsPath;
            using (var world = new RemoteWorld(server.Document($"bound-{Guid.NewGuid():N}.xml", document), root: root))
            {
                world.Runtime.Preferences.SetInt(PrefKeys.TotalScore, Cash);
                world.Settle();
                world.Host.RunFrames(1); // written at the end of a frame
                prefsPath = Path.Combine(world.Data, Preferences.FileName);
                Assert.InRange(world.Promo.store_Ids.Length, 0, ContentLimits.Shipped.MaxPromotions);
            }
            Assert.InRange(new FileInfo(prefsPath).Length, 1, Preferences.MaxFileBytes);

            var log = new GameLog(echoToConsole: false);
            var next = new Preferences(prefsPath, log); // the next start
            Assert.Equal(Cash, next.GetInt(PrefKeys.TotalScore));
            Assert.DoesNotContain(log.RecentLines(), l => l.Contains("could not be read", StringComparison.Ordinal));
            Assert.False(File.Exists(prefsPath + DataFile.SetAsideSuffix));
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
