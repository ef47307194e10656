using System.Net.Sockets;

namespace Kestrune.Desktop;

/// <summary>
/// Finds out whether an X display answers before raylib is touched:
/// GLFW's InitWindow kills the process with a segfault when it does not.
/// </summary>
public static class DisplayProbe
{
    public const string NeedDisplayMessage =
        "Kestrune needs a graphical display; run it under a virtual screen: " +
        "xvfb-run -a dotnet run --project src/Kestrune.Desktop";

    /// <summary>True when $DISPLAY names an X server that accepts a connection.</summary>
    public static bool IsDisplayReachable(string? display)
    {
        if (!TryParse(display, out var host, out var number)) return false;
        if (host.Length == 0 || host == "unix")
        {
            string path = $"/tmp/.X11-unix/X{number}";
            // The path socket first, then Linux's abstract one of the same name.
            return TryUnix(path) || TryUnix("\0" + path);
        }
        return TryTcp(host, 6000 + number);
    }

    /// <summary>Splits "host:display.screen" (host may be empty or a socket path).</summary>
    public static bool TryParse(string? display, out string host, out int number)
    {
        host = "";
        number = 0;
        if (string.IsNullOrWhiteSpace(display)) return false;
        int colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        string rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (dot >= 0) rest = rest[..dot];
        if (!int.TryParse(rest, System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out number)) return false;
        host = display[..colon];
        if (host.StartsWith('/'))
        {
            // A launcher socket path such as /tmp/launch-x/org.xquartz: treat it as local.
            host = "";
        }
        return true;
    }

    static bool TryUnix(string path)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    static bool TryTcp(string host, int port)
    {
        try
        {
            using var client = new TcpClient();
            var connect = client.ConnectAsync(host, port);
            return connect.Wait(TimeSpan.FromSeconds(2)) && client.Connected;
        }
        catch (AggregateException)
        {
            return false;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
