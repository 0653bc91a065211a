using System.Diagnostics;

namespace TruckWorks.Game.Tests.window;

/// <summary>
/// An Xvfb server of one test's own. It picks a free display itself (-displayfd), so stale lock
/// files of killed servers and the servers of another run beside this one never matter. Disposing
/// asks it to quit, which removes its socket; if it has to be killed, what it leaves is removed
/// here. Should the test process die first, the server quits by itself a minute after its last
/// window closed.
/// </summary>
internal sealed class XvfbDisplay : IDisposable
{
    private readonly Process process;
    private readonly string pid;

    /// <summary>The display, as DISPLAY takes it (":N").</summary>
    public string Name => ":" + Number.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public int Number { get; }

    public int ProcessId => process.Id;

    public static string? Executable => ExecutableRunner.FindOnPath("Xvfb");

    private XvfbDisplay(Process process, int number)
    {
        this.process = process;
        pid = process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Number = number;
    }

    public static XvfbDisplay Start(string screen = "1280x720x24")
    {
        var psi = new ProcessStartInfo(Executable ?? throw new InvalidOperationException("No Xvfb on the PATH."))
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp", "-terminate", "60" })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        var errors = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) lock (errors) errors.AppendLine(e.Data);
        };
        p.BeginErrorReadLine();
        // Xvfb writes the display number once it accepts connections; a loaded machine may take a while.
        var line = p.StandardOutput.ReadLineAsync();
        if (line.Wait(TimeSpan.FromSeconds(60)) && int.TryParse(line.Result, out var number) && number >= 0)
            return new XvfbDisplay(p, number);
        try
        {
            if (!p.HasExited) p.Kill();
            p.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        p.Dispose();
        string said;
        lock (errors) said = errors.ToString();
        throw new InvalidOperationException("Xvfb reported no display:\n" + said);
    }

    public void Dispose()
    {
        var killed = false;
        try
        {
            if (!process.HasExited)
            {
                using (var term = Process.Start(new ProcessStartInfo("kill", ["-TERM", pid]) { UseShellExecute = false }))
                    term?.WaitForExit(5000);
                if (!process.WaitForExit(10000))
                {
                    process.Kill();
                    killed = true;
                }
            }
            process.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        catch (System.ComponentModel.Win32Exception) { }
        if (killed) removeLeftovers();
        process.Dispose();
    }

    /// <summary>
    /// A killed server leaves its socket file behind (and its lock, where it keeps one: a server
    /// that picks its display keeps none). Both are removed at once, before another server may
    /// have taken the number.
    /// </summary>
    private void removeLeftovers()
    {
        try
        {
            var lockFile = $"/tmp/.X{Number}-lock";
            if (File.Exists(lockFile) && File.ReadAllText(lockFile).Trim() == pid) File.Delete(lockFile);
            File.Delete($"/tmp/.X11-unix/X{Number}");
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
