/*
 * Checks that XvfbDisplay cleans up after itself, whether its server quits on request or has to be
 * killed. Two servers run side by side, so the test also shows that disposing one leaves the other
 * alone.
 */
using System.Diagnostics;

namespace TruckWorks.Game.Tests.window;

public class XvfbDisplayTests
{
    private static bool running(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException)
        {
            // GetProcessById throws ArgumentException when no process has this id, which here
            // simply means the server is gone.
            return false;
        }
    }

    private static void signal(string name, int pid)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill", [name, pid.ToString(System.Globalization.CultureInfo.InvariantCulture)]) { UseShellExecute = false })!;
        kill.WaitForExit(5000);
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_display_of_its_own_leaves_no_server_and_no_socket_even_when_the_server_must_be_killed(bool deaf)
    {
        Skip.If(XvfbDisplay.Executable == null, "needs Xvfb");
        var socket = "";
        var pid = 0;
        using (var first = XvfbDisplay.Start())
        using (var second = XvfbDisplay.Start())
        {
            // Two at once never share a display.
            Assert.NotEqual(first.Number, second.Number);
            socket = $"/tmp/.X11-unix/X{first.Number}";
            pid = first.ProcessId;
            Assert.True(File.Exists(socket));
            // A stopped server does not answer the request to quit: it is killed, and its socket stays behind it.
            if (deaf) signal("-STOP", pid);
            // Disposed by hand while second still runs. The using disposes it again at its end, so
            // a repeated call must be harmless.
            first.Dispose();
            Assert.False(running(pid));
            Assert.False(File.Exists(socket));
            Assert.False(File.Exists($"/tmp/.X{first.Number}-lock"));
            Assert.True(running(second.ProcessId));
        }
        Assert.False(running(pid));
    }
}
