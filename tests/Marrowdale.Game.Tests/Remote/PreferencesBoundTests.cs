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

    /// <summary>How many promotions the document carries: each would cost the preferences two entries.</summary>
    public static TheoryData<int> Promotions => new() { 60_000, 20_000 };

    /// <summary>A record of <paramref name="count"/> promotions, padded with a long store address up to the document's cap.</summary>
    private static Dictionary<string, string> Record(int count)
    {
        var stores = Enumerable.Repeat("s", count).ToList();
        var pictures = string.Join(",", Enumerable.Repeat("p", count));
        int room = Reader.MaxDocumentBytes - Document(FullRecord().With("storeLink", string.Join(",", stores)).With("imgLinks", pictures)).Length - 64;
        stores[^1] = new string('s', Math.Max(1, room)); // fills the rest, so the document is at the cap
        return FullRecord().With("storeLink", string.Join(",", stores)).With("imgLinks", pictures);
    }

    [Theory, MemberData(nameof(Promotions))]
    public void A_document_at_the_size_cap_leaves_a_preferences_file_the_next_start_reads_back_whole_with_the_cash(int count)
    {
        string document = Document(Record(count));
        Assert.InRange(System.Text.Encoding.UTF8.GetByteCount(document), Reader.MaxDocumentBytes - 128, Reader.MaxDocumentBytes);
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
