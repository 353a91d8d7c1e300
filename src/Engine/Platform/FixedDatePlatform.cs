namespace EmberChase.Engine;

/// <summary>Another platform with its local date replaced, so calendar features can be tried across days.</summary>
public sealed class FixedDatePlatform(IPlatform inner, DateOnly date) : IPlatform
{
    public DateOnly LocalDate => date;
    public bool IsNetworkReachable => inner.IsNetworkReachable;
    public string ApplicationVersion => inner.ApplicationVersion;
    public bool OpenUrl(string address) => inner.OpenUrl(address);
}
