/*
 * Gives tests the repository root, found by walking up from the output folder to the solution
 * file, and an unused loopback port.
 */
namespace MurmurManor.LiveOps.Tests.Support;

/// <summary>Finds files of the repository from the test's output folder.</summary>
public static class Repo
{
    public static string Root
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "MurmurManor.slnx")))
                {
                    return dir.FullName;
                }
            }
            throw new InvalidOperationException("repository root (MurmurManor.slnx) not found above " + AppContext.BaseDirectory);
        }
    }

    public static int FreePort()
    {
        // Port 0 makes the system choose. The listener is stopped before returning so the caller
        // can bind the port; nothing reserves it meanwhile.
        var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
