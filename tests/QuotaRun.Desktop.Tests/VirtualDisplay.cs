using System.Diagnostics;
using System.Runtime.InteropServices;

namespace QuotaRun.Desktop.Tests;

/// <summary>
/// An X server of the test's own (Xvfb) on a display number no one uses, and a hand on its mouse through the XTEST
/// extension, so that a test can click into the game's window the way a touchpad or a script does.
/// </summary>
internal sealed partial class VirtualDisplay : IDisposable
{
    private static readonly TimeSpan StartTime = TimeSpan.FromSeconds(15);
    private readonly Process _server;

    private VirtualDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    /// <summary>The display's name for DISPLAY, like ":517".</summary>
    public string Name { get; }

    public static VirtualDisplay Start()
    {
        string name = UnusedDisplay();
        var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { name, "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        Process server;
        try
        {
            server = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("This test needs Xvfb; .ci/run installs it.", e);
        }
        server.BeginErrorReadLine();
        server.BeginOutputReadLine();
        var display = new VirtualDisplay(server, name);
        // Ready once a client gets in.
        var clock = Stopwatch.StartNew();
        while (!display.Answers())
        {
            if (server.HasExited || clock.Elapsed > StartTime)
            {
                display.Dispose();
                throw new InvalidOperationException($"Xvfb on {name} did not come up within {StartTime.TotalSeconds} s");
            }
            Thread.Sleep(20);
        }
        return display;
    }

    /// <summary>A display number with neither a socket nor a lock file.</summary>
    public static string UnusedDisplay() =>
        ":" + Enumerable.Range(500, 400).First(n => !File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"));

    private bool Answers()
    {
        nint display = XOpenDisplay(Name);
        if (display == 0) return false;
        XCloseDisplay(display);
        return true;
    }

    /// <summary>Moves the pointer to (x, y) and presses and releases the left button at once, as a tap does.</summary>
    public void Tap(int x, int y)
    {
        nint display = XOpenDisplay(Name);
        Assert.NotEqual(0, display);
        try
        {
            XTestFakeMotionEvent(display, -1, x, y, 0);
            XTestFakeButtonEvent(display, 1, 1, 0);
            XTestFakeButtonEvent(display, 1, 0, 0);
            XSync(display, 0);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    public void Dispose()
    {
        if (!_server.HasExited) _server.Kill();
        _server.WaitForExit();
        _server.Dispose();
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(nint display, int discard);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);
}
