namespace Marrowdale.Sdks.Desktop;

/// <summary>
/// One ad a network loads and then shows once: loading, loaded, or neither. A new load supersedes one in flight
/// (only the latest request's result counts), and showing uses the loaded ad up.
/// </summary>
public sealed class LoadableAd
{
    private readonly AdDevice _device;
    private readonly string _network;
    private int _generation;

    public LoadableAd(AdDevice device, string network)
    {
        _device = device;
        _network = network;
    }

    public bool IsLoading { get; private set; }
    public bool IsLoaded { get; private set; }
    /// <summary>Load requests made so far.</summary>
    public int LoadsRequested { get; private set; }

    /// <summary>Starts a load; <paramref name="loaded"/> or <paramref name="failed"/> runs on the network's side when it ends.</summary>
    public void Load(Action loaded, Action<string> failed, bool testAd = false)
    {
        int generation = ++_generation;
        LoadsRequested++;
        IsLoading = true;
        IsLoaded = false;
        _device.Load(_network, () =>
        {
            if (generation != _generation) return;
            IsLoading = false;
            IsLoaded = true;
            loaded();
        }, message =>
        {
            if (generation != _generation) return;
            IsLoading = false;
            failed(message);
        }, testAd);
    }

    /// <summary>Takes the loaded ad for showing; false when there is none.</summary>
    public bool Take()
    {
        if (!IsLoaded) return false;
        IsLoaded = false;
        return true;
    }

    /// <summary>Forgets the loaded ad and any load in flight.</summary>
    public void Drop()
    {
        _generation++;
        IsLoading = false;
        IsLoaded = false;
    }
}
