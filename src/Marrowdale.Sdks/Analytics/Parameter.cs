namespace Marrowdale.Sdks.Analytics;

/// <summary>One parameter of an analytics event: a name and either a string or a 64-bit integer.</summary>
public sealed class Parameter
{
    public Parameter(string name, string value)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        StringValue = value ?? "";
    }

    public Parameter(string name, long value)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        IntegerValue = value;
    }

    public string Name { get; }
    /// <summary>The text of a string parameter; null for an integer one.</summary>
    public string? StringValue { get; }
    public long IntegerValue { get; }
    public bool IsString => StringValue is not null;

    public override string ToString() => IsString ? $"{Name}=\"{StringValue}\"" : $"{Name}={IntegerValue}";
}
