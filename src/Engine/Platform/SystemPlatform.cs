using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Reflection;

namespace EmberChase.Engine;

/// <summary>Starts the program that opens an address; tests record instead of starting.</summary>
public interface IProcessLauncher
{
    void Start(ProcessStartInfo startInfo);
}

public sealed class ProcessLauncher : IProcessLauncher
{
    public static readonly ProcessLauncher Instance = new();

    public void Start(ProcessStartInfo startInfo)
    {
        using var process = Process.Start(startInfo);
    }
}

/// <summary>Which way an address is handed to the desktop.</summary>
public enum UrlOpener { XdgOpen, MacOpen, WindowsShell }

/// <summary>The real device.</summary>
public sealed class SystemPlatform : IPlatform
{
    private readonly IProcessLauncher _launcher;
    private readonly TimeProvider _time;
    private readonly Lazy<string> _version;

    public SystemPlatform(IProcessLauncher? launcher = null, TimeProvider? time = null, Assembly? versionSource = null)
    {
        _launcher = launcher ?? ProcessLauncher.Instance;
        _time = time ?? TimeProvider.System;
        var assembly = versionSource ?? Assembly.GetEntryAssembly() ?? typeof(SystemPlatform).Assembly;
        _version = new Lazy<string>(() => VersionOf(assembly));
        Opener = OperatingSystem.IsWindows() ? UrlOpener.WindowsShell : OperatingSystem.IsMacOS() ? UrlOpener.MacOpen : UrlOpener.XdgOpen;
    }

    /// <summary>Set by tests to fix the reachability the game sees; null asks the device.</summary>
    public bool? NetworkReachableOverride { get; set; }

    /// <summary>Chosen from the running system; tests set it to check the others.</summary>
    public UrlOpener Opener { get; set; }

    public DateOnly LocalDate => DateOnly.FromDateTime(_time.GetLocalNow().DateTime);

    public bool IsNetworkReachable
    {
        get
        {
            if (NetworkReachableOverride is bool forced) return forced;
            try
            {
                return NetworkInterface.GetIsNetworkAvailable();
            }
            catch (Exception)
            {
                // Unknown is treated as reachable: a request has its own time-out.
                return true;
            }
        }
    }

    public string ApplicationVersion => _version.Value;

    public bool OpenUrl(string address)
    {
        if (!WebAddress.Check(address, out var uri)) return false;
        var start = StartInfoFor(uri, Opener);
        try
        {
            _launcher.Start(start);
            return true;
        }
        catch (Exception ex)
        {
            Log.Warning($"Could not open the address '{uri.AbsoluteUri}' with '{start.FileName}': {ex.Message}");
            return false;
        }
    }

    internal static ProcessStartInfo StartInfoFor(Uri uri, UrlOpener opener)
    {
        if (opener == UrlOpener.WindowsShell) return new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
        // No shell: the address is one argument and nothing in it is interpreted.
        var start = new ProcessStartInfo(opener == UrlOpener.MacOpen ? "open" : "xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(uri.AbsoluteUri);
        return start;
    }

    private static string VersionOf(Assembly assembly)
    {
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrWhiteSpace(informational)) return informational;
        return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    }
}
