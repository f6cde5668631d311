using System.Collections;
using System.Numerics;
using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Platform;
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.Time;
using Marrowdale.Engine.UI;
using Marrowdale.Game.Progress;

namespace Marrowdale.Game.Remote;

/// <summary>A picture ready to show: the whole texture, with its pivot in the middle.</summary>
public sealed record Sprite(Picture Texture, UiRect Rect, Vector2 Pivot);

/// <summary>
/// The cross-promotion pop-up: the promoted games' store links and picture addresses come with the configuration;
/// every picture is downloaded in the background and cached as a PNG in the data folder; when asked, a random
/// promotion not yet tapped is shown, and a tap opens its store page and hides it for good.
/// </summary>
public sealed class Promo_Image : Component
{
    private static readonly GameLocal<Promo_Image?> Live = new();

    /// <summary>The current game's live pop-up; null until its first frame.</summary>
    public static Promo_Image? ins { get => Live.Value; set => Live.Value = value; }

    /// <summary>The live pop-up of <paramref name="runtime"/>, whichever game is current.</summary>
    public static Promo_Image? Of(GameRuntime runtime) => Live.Get(runtime);

    /// <summary>The pop-up's picture, replaced by each promotion shown.</summary>
    public Image? promoImage;
    /// <summary>The object shown and hidden (the picture's own when not set).</summary>
    public SceneObject? popUp;
    public string[] store_Ids = [];
    public string[] img_Links = [];
    public int random_No;
    /// <summary>Draws, over this component's life, that hit an already tapped promotion.</summary>
    public int clicked;

    /// <summary>Where draws come from: the game's seeded random unless a test scripts them.</summary>
    internal Random Draws
    {
        get => _draws ??= GameRandom.Of(Runtime).Draws;
        set => _draws = value;
    }
    private Random? _draws;

    private GamePreferences Prefs => Runtime.GamePrefs();
    private readonly List<Sequence> _downloads = [];

    /// <summary>Whether a download sequence is still going.</summary>
    internal bool IsDownloading => _downloads.Exists(d => d.IsRunning);

    protected override void FirstFrame()
    {
        if (Object.IsRemovalPending) return; // a duplicate on its way out
        Live.Set(Runtime, this);
        PopUpObject?.SetActive(false);
    }

    private SceneObject? PopUpObject => popUp ?? promoImage?.Object;

    /// <summary>Whether the pop-up is on screen.</summary>
    public bool IsShowing => PopUpObject?.ActiveSelf == true;

    protected override void Removed()
    {
        if (Live.Get(Runtime) == this) Live.Set(Runtime, null);
    }

    public void PromoLinks(string[] storeIds, string[] imgLinks)
    {
        // The document comes from a server: each promotion costs preference entries, so only as many are kept as the
        // limits table allows, and the preferences stay readable whatever the document carries.
        int max = ContentLimits.Of(Runtime).MaxPromotions;
        if (storeIds.Length > max)
            Runtime.Log.Warn($"The configuration carries {storeIds.Length} promotions; only the first {max} are used.");
        storeIds = storeIds[..Math.Min(storeIds.Length, max)];
        imgLinks = imgLinks[..Math.Min(imgLinks.Length, max)];
        store_Ids = new string[storeIds.Length];
        img_Links = new string[imgLinks.Length];
        var prefs = Prefs;
        for (int n = 0; n < storeIds.Length; n++)
        {
            store_Ids[n] = storeIds[n];
            prefs.SetStoreLink(n, storeIds[n]);
            img_Links[n] = imgLinks[n]; // fewer picture addresses than store links: fails here, as the reader expects
            prefs.SetImgLink(n, imgLinks[n]);
        }
        Log("image ");
        _downloads.Add(StartSequence(GetTexture()));
    }

    /// <summary>Downloads every picture, one at a time; a position whose file name is recorded is never saved again.</summary>
    public IEnumerator GetTexture()
    {
        var web = WebRequests.Of(Runtime);
        for (int n = 0; n < img_Links.Length; n++)
        {
            string address = img_Links[n];
            var www = web.Get(address, PromoPictures.MaxBytes);
            yield return Wait.For(www);
            if (www.Error is not null)
            {
                Log(www.Error);
                continue;
            }
            if (IsCached(Runtime.Data, Prefs.GetImageName(n))) continue;
            var texture = PromoPictures.Decode(address, www.Bytes, out string why);
            if (texture is null)
            {
                Log($"The picture {address} is not used: {why}.");
                continue;
            }
            string name = CacheFileName.From(address);
            Prefs.SetImageName(n, name);
            SaveTexture(Runtime.Data, Runtime.Log, texture, name);
        }
    }

    /// <summary>
    /// Where a cached picture lives: in the pictures' own folder, so that no downloaded name can ever replace or shadow
    /// a file the game keeps in the data folder, whatever files the game adds later. Null for a name that is no plain
    /// file name.
    /// </summary>
    public static string? PicturePath(DataFolder folder, string name)
    {
        if (string.IsNullOrEmpty(name) || name != Path.GetFileName(name) || name is "." or "..") return null;
        return Path.Combine(folder.FileFor(PromoPictures.FolderName), name);
    }

    /// <summary>
    /// Whether a stored picture name has a picture where the game looks now. A name cached by an older version, whose
    /// file is elsewhere, counts as not cached, and so does a file that no longer decodes: the picture is downloaded
    /// again and the pop-up still shows.
    /// </summary>
    public static bool IsCached(DataFolder? folder, string name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        if (folder is null) return true; // a run without a data folder caches nothing, and looks for nothing
        return LoadSprite(folder, name) is not null;
    }

    /// <summary>Whether a regular file stands where a stored picture name would be looked for (no decoding: cheap enough for every frame).</summary>
    public static bool HasPictureFile(DataFolder? folder, string name) =>
        folder is not null && PicturePath(folder, name) is { } path && DataFile.Inspect(path).Kind == DataFileKind.RegularFile;

    /// <summary>Writes a picture into the cache as PNG, replacing a file of the same name.</summary>
    public static void SaveTexture(DataFolder? folder, GameLog log, Picture texture, string imgname)
    {
        log.Info(imgname);
        if (folder is null) return; // a run without a data folder caches nothing
        try
        {
            string path = PicturePath(folder, imgname) ?? throw new ArgumentException($"'{imgname}' is not a plain file name.");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            AtomicFile.Write(path, PromoPictures.EncodePng(texture));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            log.Warn($"The picture {imgname} could not be cached: {e.Message}");
        }
    }

    /// <summary>A cached picture, or null when there is none (or it no longer decodes).</summary>
    public static Sprite? LoadSprite(DataFolder? folder, string name)
    {
        if (folder is null || PicturePath(folder, name) is not { } path) return null;
        // Read with the download's cap and only from a regular file: the data folder may hold a giant or a FIFO there.
        if (DataFile.Read(path, PromoPictures.MaxBytes).Bytes is not { } bytes) return null;
        var texture = PromoPictures.Decode(name, bytes, out _);
        if (texture is null) return null;
        return new Sprite(texture, new UiRect(0, 0, texture.Width, texture.Height), new Vector2(texture.Width / 2, texture.Height / 2));
    }

    public void showPopUp()
    {
        try
        {
            Log("In");
            if (img_Links.Length == 0) return; // no configuration yet
            var prefs = Prefs;
            while (true)
            {
                random_No = Draws.Next(0, img_Links.Length);
                if (prefs.WasImageClicked(random_No))
                {
                    Log("Clicked");
                    clicked++;
                    if (clicked < img_Links.Length) continue;
                    return;
                }
                Log("Not Clicked");
                var sprite = LoadSprite(Runtime.Data, prefs.GetImageName(random_No));
                if (sprite is not null && promoImage is not null)
                {
                    PopUpObject!.SetActive(true);
                    promoImage.Picture = sprite.Texture;
                }
                return;
            }
        }
        catch (Exception)
        {
            // The pop-up is never worth a failure of the screen that asked for it.
        }
    }

    public void destroyPopUp() => PopUpObject?.SetActive(false);

    /// <summary>The pop-up's tap: opens the drawn promotion's store page (the argument is not used).</summary>
    public void playLink(string link)
    {
        if ((uint)random_No < (uint)store_Ids.Length && store_Ids[random_No] is { Length: > 0 } store)
            UrlOpener.Of(Runtime).Open(store);
        else
            Runtime.Log.Warn($"Promotion {random_No} has no store address; nothing is opened.");
        Prefs.SetImageClicked(random_No);
        destroyPopUp();
    }
}
