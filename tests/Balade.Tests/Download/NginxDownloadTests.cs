/*
 * Runs the package download against a real nginx: a first install, an update published over the
 * running server, then a missing archive. The fact attribute skips the test where no program is
 * found. NginxServer.Start writes a configuration into a temporary folder, starts the process and
 * returns once the port accepts a connection; Dispose ends the process and removes that folder.
 * The test owns the two published folders and deletes them after the server has stopped.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Balade.Core.Package;

namespace Balade.Tests.Download;

/// <summary>Runs only where the nginx program is installed (Debian: nginx-light or nginx).</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit runs the test while Skip is null and reports it as skipped, with this text, once it is
    /// set.
    /// </summary>
    public NginxFactAttribute()
    {
        if (NginxServer.FindProgram() is null)
        {
            Skip = "nginx is not installed (apt-get install nginx-light); the download path against it is not checked";
        }
    }
}

/// <summary>An nginx serving one folder on 127.0.0.1 and a free port, from a configuration of its own in a temporary folder.</summary>
internal sealed class NginxServer : IDisposable
{
    /// <summary>
    /// Tried in this order, and the first file that exists is used; the PATH is not searched.
    /// </summary>
    private static readonly string[] ProgramPaths = ["/usr/sbin/nginx", "/usr/local/sbin/nginx", "/usr/bin/nginx"];

    private readonly Process _process;
    private readonly string _prefix;

    private NginxServer(Process process, string prefix, int port)
    {
        _process = process;
        _prefix = prefix;
        BaseUrl = $"http://127.0.0.1:{port}/";
    }

    public string BaseUrl { get; }

    public static string? FindProgram() => ProgramPaths.FirstOrDefault(File.Exists);

    /// <summary>
    /// Serves root at "/". Throws InvalidOperationException when there is no program or the server
    /// does not come up; otherwise the caller owns the result and must dispose it.
    /// </summary>
    public static NginxServer Start(string root)
    {
        var program = FindProgram() ?? throw new InvalidOperationException("nginx is not installed");
        var prefix = Directory.CreateTempSubdirectory("balade-nginx-").FullName;
        var port = FreePort();

        // As root the workers would otherwise switch to an account that cannot read the test's temporary folders.
        var user = Environment.UserName == "root" ? "user root root;" : string.Empty;
        // With daemon and master_process off, the started process is the server itself, so
        // HasExited and Kill act on the right one. The pid, log and temp paths point into the
        // prefix, which keeps nginx from writing to system folders. The two dollar signs make
        // double braces the interpolation, leaving single braces to the nginx syntax.
        File.WriteAllText(Path.Combine(prefix, "nginx.conf"), $$"""
            {{user}}
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/error.log warn;
            events { worker_connections 64; }
            http {
              access_log off;
              client_body_temp_path {{prefix}}/body;
              proxy_temp_path {{prefix}}/proxy;
              fastcgi_temp_path {{prefix}}/fastcgi;
              uwsgi_temp_path {{prefix}}/uwsgi;
              scgi_temp_path {{prefix}}/scgi;
              types { application/zip zip; text/plain dat; }
              default_type application/octet-stream;
              server {
                listen 127.0.0.1:{{port}};
                root {{root}};
                autoindex off;
              }
            }
            """);
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // The -e argument sets the error log before the configuration is read, so a mistake in the
        // configuration also reaches the file quoted on failure.
        foreach (var argument in new[] { "-p", prefix, "-c", Path.Combine(prefix, "nginx.conf"), "-e", Path.Combine(prefix, "error.log") })
        {
            start.ArgumentList.Add(argument);
        }

        var process = Process.Start(start)!;
        // Nothing reads this output, but it must be drained or a full pipe could block nginx.
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        // Built before the wait, so that a failed start can be cleaned up through Dispose.
        var server = new NginxServer(process, prefix, port);
        var watch = Stopwatch.StartNew();
        while (!Accepts(port))
        {
            if (process.HasExited || watch.Elapsed > TimeSpan.FromSeconds(30))
            {
                // The log has to be read before Dispose, which deletes the folder it is in.
                var log = File.Exists(Path.Combine(prefix, "error.log")) ? File.ReadAllText(Path.Combine(prefix, "error.log")) : string.Empty;
                server.Dispose();
                throw new InvalidOperationException($"nginx did not start on port {port}: {log}");
            }

            Thread.Sleep(20);
        }

        return server;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
        }

        _process.WaitForExit();
        _process.Dispose();
        // The folder goes last, once the process that writes into it has ended.
        TestFolders.TryDelete(_prefix);
    }

    /// <summary>
    /// Binding port 0 lets the system choose a free port; the listener is stopped so that nginx can
    /// bind the same number.
    /// </summary>
    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>
    /// A refused connection means that nginx is not listening yet, so it becomes false and Start
    /// polls again.
    /// </summary>
    private static bool Accepts(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}

public sealed class NginxDownloadTests
{
    [NginxFact]
    public void ThePackagerOutput_ServedByNginx_InstallsAndThenUpdates()
    {
        var published = TestPackage.Publish("solvanes", 1);
        var next = TestPackage.Publish("solvanes", 2);
        try
        {
            // The using declarations inside Run end before the finally block, so nginx has stopped
            // when its folder is deleted.
            Run(published, next);
        }
        finally
        {
            TestFolders.TryDelete(Path.GetDirectoryName(published)!);
            TestFolders.TryDelete(Path.GetDirectoryName(next)!);
        }
    }

    private static void Run(string published, string next)
    {
        using var nginx = NginxServer.Start(published);
        using var scene = new DownloadScene(nginx.BaseUrl);

        scene.Download("solvanes");
        Assert.True(DownloadBalade.isBaladeLoaded());
        Assert.Equal(TestPackage.Marker("solvanes", 1), scene.InstalledMarker("solvanes"));

        // A new version published in place of the old one, as a deployment would copy it.
        foreach (var file in Directory.GetFiles(next, "*", SearchOption.AllDirectories))
        {
            // File.Copy creates no folders, so this relies on both versions having the same
            // layout.
            File.Copy(file, Path.Combine(published, Path.GetRelativePath(next, file)), overwrite: true);
        }

        scene.Download("solvanes");
        Assert.True(DownloadBalade.isBaladeLoaded());
        Assert.Equal("2", scene.LocalVersion("solvanes"));
        Assert.Equal(TestPackage.Marker("solvanes", 2), scene.InstalledMarker("solvanes"));

        // nginx answers a missing archive with its own 404 page: the step fails and version 2 stays, and starts.
        File.WriteAllText(Path.Combine(published, "mirelande", "bundles", "solvanes.dat"), "3");
        // The announced 3 is above the installed 2, so the update starts, and only its bundle
        // archive is missing.
        File.Delete(Path.Combine(published, "mirelande", "bundles", "android", "solvanes.zip"));
        scene.Download("solvanes");
        Assert.True(scene.NoticeShown);
        Assert.Contains("HTTP/1.1 404 Not Found, loopError: False", scene.Captured.Infos);
        Assert.Equal("2", scene.LocalVersion("solvanes"));
        Assert.Equal(TestPackage.Marker("solvanes", 2), scene.InstalledMarker("solvanes"));
    }
}
