namespace EmberChase.Engine;

/// <summary>What the game asks of the device: the date, the network, its version, the browser.</summary>
public interface IPlatform
{
    /// <summary>Today's calendar date in the device's local time zone.</summary>
    DateOnly LocalDate { get; }
    /// <summary>A cheap guess whether any network is up; a request can still fail.</summary>
    bool IsNetworkReachable { get; }
    /// <summary>The application's informational version, e.g. "0.1.0".</summary>
    string ApplicationVersion { get; }
    /// <summary>Opens an absolute http(s) address in the system browser; false (and a warning) when refused or failed.</summary>
    bool OpenUrl(string address);
}

/// <summary>The rule every platform applies before opening an address.</summary>
public static class WebAddress
{
    /// <summary>True for an absolute http or https address with no whitespace or control characters.</summary>
    public static bool TryParse(string? address, out Uri uri, out string problem)
    {
        uri = null!;
        if (string.IsNullOrEmpty(address)) { problem = "the address is empty"; return false; }
        // Checked on the raw text: Uri quietly trims and escapes what an opener might read differently.
        foreach (var c in address)
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c)) { problem = "the address contains whitespace or control characters"; return false; }
        }
        if (!Uri.TryCreate(address, UriKind.Absolute, out var parsed)) { problem = "it is not an absolute address"; return false; }
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) { problem = $"the scheme '{parsed.Scheme}' is not http or https"; return false; }
        if (string.IsNullOrEmpty(parsed.Host)) { problem = "the address has no host"; return false; }
        uri = parsed;
        problem = "";
        return true;
    }

    internal static bool Check(string? address, out Uri uri)
    {
        if (TryParse(address, out uri, out var problem)) return true;
        Log.Warning($"Refusing to open the address '{Printable(address)}': {problem}.");
        return false;
    }

    // Control characters would garble the log line itself.
    private static string Printable(string? address) =>
        address is null ? "" : string.Concat(address.Select(c => char.IsControl(c) ? $"\\u{(int)c:X4}" : c.ToString()));
}
