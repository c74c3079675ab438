using System.Diagnostics;
using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// Opens http and https addresses with the system's opener, passing the address as one argument of an
/// argument list (never through a shell), so an address cannot become a command.
/// </summary>
public sealed class SystemBrowser : IBrowser
{
    /// <summary>Starts a program with an argument list; the default starts a real process.</summary>
    public delegate void Launcher(string program, IReadOnlyList<string> arguments);

    private readonly Launcher _launch;
    private readonly DebugLog? _log;

    public SystemBrowser(DebugLog? log = null, Launcher? launch = null)
    {
        _log = log;
        _launch = launch ?? StartProcess;
    }

    public bool Open(string address)
    {
        if (!IsWebAddress(address, out var uri))
        {
            _log?.Warning($"browser: refused to open '{address}' (only http and https addresses open)");
            return false;
        }
        var (program, args) = OpenerFor(uri.AbsoluteUri);
        try
        {
            _launch(program, args);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _log?.Warning($"browser: could not start {program} ({e.Message})");
            return false;
        }
    }

    /// <summary>An absolute http(s) address with a host and no spaces or control characters.</summary>
    public static bool IsWebAddress(string? address, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrEmpty(address)) return false;
        foreach (char c in address) if (char.IsWhiteSpace(c) || char.IsControl(c)) return false;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }

    private static (string Program, IReadOnlyList<string> Args) OpenerFor(string address)
    {
        if (OperatingSystem.IsWindows()) return ("rundll32", ["url.dll,FileProtocolHandler", address]);
        if (OperatingSystem.IsMacOS()) return ("open", [address]);
        return ("xdg-open", [address]);
    }

    private static void StartProcess(string program, IReadOnlyList<string> arguments)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        using var p = Process.Start(info);
    }
}
