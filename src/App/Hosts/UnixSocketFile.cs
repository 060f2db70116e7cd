using System.Net.Sockets;
using Engine;

namespace App.Hosts;

/// <summary>
/// A listening unix socket file that only the running user can open: it is bound in a private folder, given mode
/// 0600 and only then moved to its path, in a folder no other user may write to.
/// </summary>
public static class UnixSocketFile
{
    private const UnixFileMode UserOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static Socket Bind(string path, Log log)
    {
        if (OperatingSystem.IsWindows()) throw new IOException("unix sockets with user-only rights need a Unix system");
        string folder = Path.GetDirectoryName(path)!;
        if (!Directory.Exists(folder)) throw new IOException("the folder of the socket " + path + " does not exist");
        if ((File.GetUnixFileMode(folder) & (UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)) != 0)
            throw new IOException("the folder " + folder + " is writable by other users; put the socket in a private folder such as $XDG_RUNTIME_DIR");
        if (File.Exists(path) || Directory.Exists(path)) RemoveStale(path, log);

        string staging = Path.Combine(folder, ".vh-" + Path.GetRandomFileName()[..8]);
        Directory.CreateDirectory(staging, UserOnly | UnixFileMode.UserExecute);
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            string bound = Path.Combine(staging, "s");
            socket.Bind(new UnixDomainSocketEndPoint(bound));
            File.SetUnixFileMode(bound, UserOnly);
            File.Move(bound, path);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        finally
        {
            Directory.Delete(staging, recursive: true);
        }
    }

    public static void Remove(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>An empty file that refuses connections is the socket of a run that ended abruptly; anything else stays.</summary>
    private static void RemoveStale(string path, Log log)
    {
        if (Directory.Exists(path) || new FileInfo(path).Length != 0) throw new IOException(path + " exists and is not a socket");
        using var probe = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            probe.Connect(new UnixDomainSocketEndPoint(path));
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionRefused)
        {
            File.Delete(path);
            log.Info("removed the socket file of an earlier run: " + path);
            return;
        }
        throw new IOException("another program listens on " + path);
    }
}
