using System.Diagnostics;
using System.Runtime.InteropServices;

namespace QuotaRun.Desktop.Tests;

/// <summary>
/// An X server of the test's own (Xvfb) on a display number that no one else uses, and a hand on its mouse through the XTEST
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
        // The server picks a free display number itself and writes it to its standard output, so parallel runs never meet.
        var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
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
        var number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(StartTime) || number.Result is not { Length: > 0 } n)
        {
            if (!server.HasExited) server.Kill();
            server.Dispose();
            throw new InvalidOperationException($"Xvfb did not name its display within {StartTime.TotalSeconds} s");
        }
        var display = new VirtualDisplay(server, ":" + n.Trim());
        Assert.True(display.Answers(), $"Xvfb named {display.Name} but does not answer there");
        return display;
    }

    /// <summary>A display number with neither a socket nor a lock file, above those that X servers pick for themselves.</summary>
    public static string UnusedDisplay() =>
        ":" + Enumerable.Range(900, 99).First(n => !File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"));

    private bool Answers()
    {
        nint display = XOpenDisplay(Name);
        if (display == 0) return false;
        _ = XCloseDisplay(display);
        return true;
    }

    /// <summary>Moves the pointer to (x, y) and presses and releases the left button at once, as a tap does.</summary>
    public void Tap(int x, int y)
    {
        nint display = XOpenDisplay(Name);
        Assert.NotEqual(0, display);
        try
        {
            _ = XTestFakeMotionEvent(display, -1, x, y, 0);
            _ = XTestFakeButtonEvent(display, 1, 1, 0);
            _ = XTestFakeButtonEvent(display, 1, 0, 0);
            _ = XSync(display, 0);
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    public void Dispose()
    {
        // Asked to stop, the server removes its socket and lock file; killed, it would leave them behind.
        if (!_server.HasExited && Kill(_server.Id, Terminate) == 0) _server.WaitForExit(TimeSpan.FromSeconds(10));
        if (!_server.HasExited) _server.Kill();
        _server.WaitForExit();
        _server.Dispose();
    }

    private const int Terminate = 15;

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);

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
