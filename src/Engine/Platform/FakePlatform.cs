namespace EmberChase.Engine;

/// <summary>A platform for tests: every answer is settable and opened addresses are recorded.</summary>
public sealed class FakePlatform : IPlatform
{
    private readonly List<string> _opened = new();

    public DateOnly LocalDate { get; set; } = new(2025, 1, 1);
    public bool IsNetworkReachable { get; set; } = true;
    public string ApplicationVersion { get; set; } = "0.0.0-test";
    /// <summary>False makes <see cref="OpenUrl"/> fail after validation, like a missing browser.</summary>
    public bool CanOpen { get; set; } = true;

    /// <summary>Addresses that passed validation and were "opened", in order.</summary>
    public IReadOnlyList<string> OpenedAddresses => _opened;

    public bool OpenUrl(string address)
    {
        if (!WebAddress.Check(address, out var uri)) return false;
        if (!CanOpen)
        {
            Log.Warning($"Could not open the address '{uri.AbsoluteUri}': no browser.");
            return false;
        }
        _opened.Add(address);
        return true;
    }

    public void AdvanceDays(int days) => LocalDate = LocalDate.AddDays(days);
}
