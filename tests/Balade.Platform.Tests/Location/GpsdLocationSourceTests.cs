/*
 * Tests the gpsd client at three levels: parsing single report lines, talking to a scripted TCP
 * server on loopback, and following a real gpsd process. In the network tests a LocationService
 * wraps the source, and WaitUntil keeps calling its Update, because what the source receives
 * changes the service's status and last fix there. For the real program, NmeaFeed plays the
 * receiver: gpsd connects to it, and the source connects to gpsd. Services and processes go into
 * _cleanup and are disposed in reverse order when the test ends.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Balade.Platform.Diagnostics;
using Balade.Platform.Location;

namespace Balade.Platform.Tests.Location;

public sealed class GpsdLocationSourceTests : IDisposable
{
    /// <summary>
    /// An upper limit for slow machines; a condition that comes true ends the wait at the next
    /// poll, so passing tests do not take this long.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private readonly Logger _log = new();
    private readonly CapturingLogSink _lines = new();
    private readonly List<IDisposable> _cleanup = [];

    public GpsdLocationSourceTests() => _log.AddSink(_lines);

    public void Dispose()
    {
        // Last in, first out, so that a service is disposed before the gpsd process started ahead
        // of it.
        for (var i = _cleanup.Count - 1; i >= 0; i--)
        {
            _cleanup[i].Dispose();
        }
    }

    /// <summary>
    /// The first case takes altHAE and eph and turns the time into Unix seconds. The second falls
    /// back to alt, takes 6 as the larger of epx and epy, and has stamp 0 without a time. The third
    /// shows that parsing does not check ranges: latitude 95 is read as it stands.
    /// </summary>
    [Theory]
    [InlineData("""{"class":"TPV","mode":3,"lat":43.9856,"lon":3.1978,"altHAE":860.5,"eph":4.2,"time":"2026-05-01T09:00:00.000Z"}""", 43.9856, 3.1978, 860.5, 4.2, 1777626000.0)]
    [InlineData("""{"class":"TPV","mode":2,"lat":-12.5,"lon":130.25,"alt":5,"epx":3,"epy":6}""", -12.5, 130.25, 5.0, 6.0, 0.0)]
    [InlineData("""{"class":"TPV","mode":2,"lat":95,"lon":3}""", 95.0, 3.0, 0.0, 0.0, 0.0)]
    public void Reports_with_a_fix_are_read(string line, double lat, double lon, double alt, double accuracy, double stamp)
    {
        Assert.True(GpsdLocationSource.TryParseReport(line, out var fix, out var problem));
        Assert.Null(problem);
        Assert.Equal((lat, lon, alt, stamp), (fix.Latitude, fix.Longitude, fix.Altitude, fix.Timestamp));
        Assert.Equal(accuracy, fix.HorizontalAccuracy, 4);
    }

    /// <summary>
    /// A null problem marks a valid message that simply has no fix, such as a version or mode 1,
    /// and gives nothing to log. The others must give a reason, and coordinates sent as strings
    /// count as missing.
    /// </summary>
    [Theory]
    [InlineData("""{"class":"VERSION","release":"3.22"}""", null)]
    [InlineData("""{"class":"TPV","mode":1}""", null)]
    [InlineData("""{"class":"TPV","mode":3,"lat":44}""", "a TPV report with a fix but no latitude or longitude")]
    [InlineData("""{"class":"TPV","mode":3,"lat":"44","lon":"3"}""", "a TPV report with a fix but no latitude or longitude")]
    [InlineData("""[1,2]""", "a JSON value without a class")]
    [InlineData("""$GPGGA,090000.00,4359.1360,N""", "not JSON")]
    [InlineData("""{"class":"TPV","mode":3,"lat":44""", "not JSON")]
    public void Other_lines_give_no_fix(string line, string? problem)
    {
        Assert.False(GpsdLocationSource.TryParseReport(line, out _, out var why));
        if (problem is null)
        {
            Assert.Null(why);
        }
        else
        {
            // Compares the start only, so the reason may go on with details.
            Assert.StartsWith(problem, why, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task Against_a_scripted_server_bad_lines_are_logged_a_lost_connection_fails_and_reconnecting_recovers()
    {
        // Port 0 lets the system choose a free port, which is read back once the listener has
        // started.
        using var server = new TcpListener(IPAddress.Loopback, 0);
        server.Start();
        var port = ((IPEndPoint)server.LocalEndpoint).Port;
        // The short retry delay keeps the reconnection at the end of the test quick.
        var source = new GpsdLocationSource("127.0.0.1", port, _log, TimeSpan.FromMilliseconds(100));
        var service = Track(new LocationService(source, _log));
        service.Start(1, 0);

        using (var client = await server.AcceptTcpClientAsync())
        {
            var stream = client.GetStream();
            var reader = new StreamReader(stream, Encoding.ASCII);
            // The client speaks first: without this request gpsd would not stream reports, so it
            // must be the first line on the connection.
            Assert.Equal("""?WATCH={"enable":true,"json":true};""", await reader.ReadLineAsync());
            // The out-of-range latitude comes last on purpose. Lines are handled in order, so once
            // its warning is logged the three before it have been dealt with too, and the asserts
            // below need no wait of their own.
            await Send(stream, """{"class":"VERSION","release":"3.22","proto_major":3,"proto_minor":14}""", "this is not json", """{"class":"TPV","mode":1}""", """{"class":"TPV","mode":3,"lat":91.5,"lon":3}""");
            Assert.True(await WaitUntil(() => _lines.Warnings.Any(l => l.Contains("latitude 91.5", StringComparison.Ordinal)), service));
            // None of the four lines was a usable fix, so the service must not have left its
            // initial state.
            Assert.Equal(LocationServiceStatus.Initializing, service.Status);
            Assert.Contains(_lines.Warnings, l => l.StartsWith("GpsdLocationSource: line ignored, not JSON", StringComparison.Ordinal));

            await Send(stream, """{"class":"TPV","mode":3,"lat":43.9856,"lon":3.1978,"eph":5}""");
            Assert.True(await WaitUntil(() => service.Status == LocationServiceStatus.Running, service));
            Assert.Equal(43.9856, service.LastFix.Latitude);
        }

        // Leaving the block above disposed the server's side of the connection, which the source
        // must report as lost; the last good fix stays readable.
        Assert.True(await WaitUntil(() => service.Status == LocationServiceStatus.Failed, service));
        Assert.Contains(_lines.Errors, l => l.StartsWith($"GpsdLocationSource: connection to 127.0.0.1:{port} lost", StringComparison.Ordinal));
        Assert.Equal(43.9856, service.LastFix.Latitude);

        // Nobody calls Start again: the source connects by itself, and one good fix takes the
        // service from Failed back to Running.
        using (var again = await server.AcceptTcpClientAsync())
        {
            await Send(again.GetStream(), """{"class":"TPV","mode":2,"lat":43.99,"lon":3.2}""");
            // The new latitude is part of the condition because LastFix still holds the old
            // position after the loss.
            Assert.True(await WaitUntil(() => service.Status == LocationServiceStatus.Running && service.LastFix.Latitude == 43.99, service));
        }
    }

    [Fact]
    public async Task Nobody_listening_fails_with_one_log_line_while_retrying()
    {
        int port;
        // Opens a listener only to learn a port number, then closes it so that connections there
        // are refused.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }

        var source = new GpsdLocationSource("127.0.0.1", port, _log, TimeSpan.FromMilliseconds(50));
        var service = Track(new LocationService(source, _log));
        service.Start(1, 0);
        Assert.True(await WaitUntil(() => service.Status == LocationServiceStatus.Failed, service));
        // Leaves time for several retries at 50 ms each; an error logged for each of them would
        // break the Single check below.
        await Task.Delay(400);
        Assert.Single(_lines.Errors, l => l.StartsWith($"GpsdLocationSource: no connection to 127.0.0.1:{port}", StringComparison.Ordinal));

        service.Stop();
        Assert.False(source.Connected);
    }

    [GpsdFact]
    public async Task Follows_a_real_gpsd_fed_with_nmea_and_fails_when_it_goes_away()
    {
        // The feed must listen before gpsd starts, as gpsd gets its port on the command line.
        using var feed = new NmeaFeed(43.9856, 3.1978);
        var gpsdPort = FreePort();
        var gpsd = StartGpsd(gpsdPort, feed.Port);
        var source = new GpsdLocationSource("127.0.0.1", gpsdPort, _log, TimeSpan.FromMilliseconds(200));
        var service = Track(new LocationService(source, _log));
        service.Start(1, 0);

        Assert.True(await WaitUntil(() => service.Status == LocationServiceStatus.Running, service), "no fix from gpsd; log: " + string.Join(" | ", _lines.Entries.Select(e => e.Message)));
        // The feed writes minutes with four decimals, a step of about 0.0000017 degrees; 0.9856 ×
        // 60 = 59.1360 fits exactly, so the position comes through within the tolerance.
        Assert.Equal(43.9856, service.LastFix.Latitude, 1e-6);
        Assert.Equal(3.1978, service.LastFix.Longitude, 1e-6);
        // In Unix seconds 1.7e9 lies in November 2023, so this shows that the feed's current date
        // and time came through, not just a time of day.
        Assert.True(service.LastFix.Timestamp > 1.7e9);

        gpsd.Kill(entireProcessTree: true);
        Assert.True(await WaitUntil(() => service.Status == LocationServiceStatus.Failed, service));
        Assert.Contains(_lines.Errors, l => l.StartsWith("GpsdLocationSource: connection to", StringComparison.Ordinal));
    }

    private static async Task Send(NetworkStream stream, params string[] lines)
    {
        foreach (var line in lines)
        {
            // Each line ends in CR LF, since the client splits the stream into reports at line
            // ends.
            await stream.WriteAsync(Encoding.ASCII.GetBytes(line + "\r\n"));
        }
    }

    /// <summary>
    /// Polls every 20 ms and returns false once Patience has run out. Update comes before the check
    /// because the service takes in news from its source there; a loop that only watched the status
    /// would wait in vain.
    /// </summary>
    private static async Task<bool> WaitUntil(Func<bool> condition, LocationService service)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < Patience)
        {
            service.Update(watch.Elapsed.TotalSeconds);
            if (condition())
            {
                return true;
            }

            await Task.Delay(20);
        }

        return false;
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private T Track<T>(T item)
        where T : IDisposable
    {
        _cleanup.Add(item);
        return item;
    }

    private Process StartGpsd(int port, int feedPort)
    {
        // The path is not null here, because GpsdFact skips the test where no gpsd was found.
        var info = new ProcessStartInfo(GpsdFactAttribute.GpsdPath!)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // With -N gpsd stays in the foreground, so this process is the daemon itself and can be
        // killed; -n makes it read the receiver without waiting for a client, and -S sets the port
        // it serves.
        foreach (var arg in new[] { "-N", "-n", "-S", port.ToString(CultureInfo.InvariantCulture), $"tcp://127.0.0.1:{feedPort}" })
        {
            info.ArgumentList.Add(arg);
        }

        var process = Process.Start(info)!;
        // The output is read and dropped: a redirected pipe that nobody empties fills up and would
        // block gpsd.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        _cleanup.Add(new Killer(process));
        return process;
    }

    /// <summary>
    /// Ends gpsd however the test went. The test may have killed it already, and it can also exit
    /// between the check and the Kill, which is what the catch is for.
    /// </summary>
    private sealed class Killer(Process process) : IDisposable
    {
        public void Dispose()
        {
            try
            {
                if (!process.HasExited)
                {
                    process.Kill(entireProcessTree: true);
                    process.WaitForExit(5000);
                }
            }
            catch (InvalidOperationException)
            {
                // Already gone.
            }

            process.Dispose();
        }
    }
}

/// <summary>A test that needs the gpsd program; skipped, saying so, where it is not installed.</summary>
public sealed class GpsdFactAttribute : FactAttribute
{
    /// <summary>
    /// The first of the usual places where the program exists, or null, which makes the attribute
    /// skip the test.
    /// </summary>
    public static readonly string? GpsdPath = new[] { "/usr/sbin/gpsd", "/usr/bin/gpsd", "/usr/local/sbin/gpsd" }.FirstOrDefault(File.Exists);

    public GpsdFactAttribute()
    {
        if (GpsdPath is null)
        {
            Skip = "gpsd is not installed (Debian: apt-get install gpsd; test.sh installs it)";
        }
    }
}

/// <summary>An NMEA receiver on loopback: whoever connects gets a fix at one position five times a second.</summary>
internal sealed class NmeaFeed : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private readonly string _lat;
    private readonly string _lon;

    public NmeaFeed(double latitude, double longitude)
    {
        // NMEA joins degrees and minutes and gives the sign as a letter: 43.9856 becomes
        // "4359.1360,N" and 3.1978 becomes "00311.8680,E", with three digits for the degrees of
        // longitude.
        _lat = Angle(latitude, 2) + (latitude >= 0 ? ",N" : ",S");
        _lon = Angle(longitude, 3) + (longitude >= 0 ? ",E" : ",W");
        // The system assigns the port at Start, so Port can only be read after it, and clients are
        // accepted from then on.
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _loop = Task.Run(AcceptAsync);
    }

    public int Port { get; }

    /// <summary>
    /// Cancelling and stopping the listener both end a pending accept. The loop gets up to two
    /// seconds to finish before the token source it uses is disposed.
    /// </summary>
    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        try
        {
            _loop.Wait(2000);
        }
        catch (AggregateException)
        {
            // Stopped by cancellation.
        }

        _stop.Dispose();
    }

    /// <summary>
    /// Frames a body as an NMEA sentence. The checksum is the XOR of the characters between "$" and
    /// "*", in two hex digits: "AB" gives 41 ^ 42 = 03, so "$AB*03".
    /// </summary>
    internal static string Sentence(string body)
    {
        byte sum = 0;
        foreach (var c in body)
        {
            sum ^= (byte)c;
        }

        return string.Create(CultureInfo.InvariantCulture, $"${body}*{sum:X2}\r\n");
    }

    /// <summary>
    /// Splits off the whole degrees, padded to the given width, and writes the rest as minutes with
    /// two digits before the point. The sign is dropped here; the caller adds the letter.
    /// </summary>
    private static string Angle(double degrees, int width)
    {
        var a = Math.Abs(degrees);
        var whole = Math.Floor(a);
        return whole.ToString(new string('0', width), CultureInfo.InvariantCulture) + ((a - whole) * 60).ToString("00.0000", CultureInfo.InvariantCulture);
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            // Not awaited, so that the loop can accept the next client while this one is being
            // fed.
            _ = Task.Run(() => FeedAsync(client));
        }
    }

    /// <summary>
    /// Owns the client and closes it when the feed stops or the other side goes away.
    /// </summary>
    private async Task FeedAsync(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            try
            {
                while (!_stop.IsCancellationRequested)
                {
                    // Read once per round, so all sentences of a burst carry the same moment.
                    var now = DateTime.UtcNow;
                    var time = now.ToString("HHmmss.ff", CultureInfo.InvariantCulture);
                    var date = now.ToString("ddMMyy", CultureInfo.InvariantCulture);
                    // RMC is the sentence with the date, GGA adds the altitude and GSA the kind of
                    // fix; together they give gpsd a full position with its time.
                    var text = Sentence($"GPRMC,{time},A,{_lat},{_lon},0.0,0.0,{date},,,A")
                        + Sentence($"GPGGA,{time},{_lat},{_lon},1,08,0.9,812.0,M,49.0,M,,")
                        + Sentence("GPGSA,A,3,04,05,09,12,24,,,,,,,,1.8,0.9,1.5");
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(text), _stop.Token);
                    // 200 ms make five bursts a second; the token cuts the pause short when the
                    // feed is disposed.
                    await Task.Delay(200, _stop.Token);
                }
            }
            catch (Exception ex) when (ex is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
            {
                // gpsd went away or the test is over.
            }
        }
    }
}
