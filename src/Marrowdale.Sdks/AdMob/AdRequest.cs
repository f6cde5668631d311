namespace Marrowdale.Sdks.AdMob;

/// <summary>What goes with an AdMob load: the child-directed treatment tag and extra key/value pairs.</summary>
public sealed class AdRequest
{
    private AdRequest(bool? childDirected, IReadOnlyDictionary<string, string> extras)
    {
        TagForChildDirectedTreatment = childDirected;
        Extras = extras;
    }

    public bool? TagForChildDirectedTreatment { get; }
    public IReadOnlyDictionary<string, string> Extras { get; }

    public sealed class Builder
    {
        private readonly Dictionary<string, string> _extras = new(StringComparer.Ordinal);
        private bool? _childDirected;

        public Builder TagForChildDirectedTreatment(bool value) { _childDirected = value; return this; }
        public Builder AddExtra(string key, string value) { _extras[key] = value; return this; }
        public AdRequest Build() => new(_childDirected, new Dictionary<string, string>(_extras));
    }
}

/// <summary>The message of a failed AdMob load.</summary>
public sealed class AdFailedToLoadEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

/// <summary>What a watched rewarded video grants.</summary>
public sealed class Reward(string type, double amount) : EventArgs
{
    public string Type { get; } = type;
    public double Amount { get; } = amount;
}
