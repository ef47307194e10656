/*
 * Runs the serve command in a child dotnet process, giving it on the command line the same folder
 * and ports that Settings holds for the caller. Start returns once the server answers a probe, and
 * Kill clears the process field, so Start can follow Kill on the same data and addresses.
 */
using System.Diagnostics;
using Kestrune.Server;

namespace Kestrune.Online.Tests;

/// <summary>The standalone server in a process of its own, so a test can kill it without warning.</summary>
public sealed class ServerProcess : IDisposable
{
    readonly string folder;
    readonly string? database;
    Process? process;

    public KestruneSettings Settings { get; }

    public ServerProcess(string folder, string? database)
    {
        this.folder = folder;
        this.database = database;
        var ports = TestServer.FreePorts(3);
        Settings = new KestruneSettings { DataFolder = folder, Database = database ?? "", SettingPort = ports[0], UserPort = ports[1], KeyPort = ports[2] };
    }

    public string User(string path) => $"http://127.0.0.1:{Settings.UserPort}{path}";

    public void Start()
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(typeof(GameServer).Assembly.Location);
        psi.ArgumentList.Add("serve");
        psi.ArgumentList.Add($"--Kestrune:DataFolder={folder}");
        psi.ArgumentList.Add($"--Kestrune:SettingPort={Settings.SettingPort}");
        psi.ArgumentList.Add($"--Kestrune:UserPort={Settings.UserPort}");
        psi.ArgumentList.Add($"--Kestrune:KeyPort={Settings.KeyPort}");
        if (database is not null) psi.ArgumentList.Add($"--Kestrune:Database={database}");
        process = Process.Start(psi)!;
        // The handlers discard the text, but the reading has to go on: a full pipe would block the
        // server on its next log line.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Up to 300 probes with 100 ms between them allow about 30 seconds or more; a child that
        // has already exited fails the test at once.
        for (int i = 0; i < 300; i++)
        {
            if (GameServer.ProbeAsync(Settings, CancellationToken.None).GetAwaiter().GetResult()) return;
            Assert.False(process.HasExited, "the server process ended at start");
            Thread.Sleep(100);
        }
        Assert.Fail("the server process did not answer");
    }

    /// <summary>SIGKILL: no shutdown code runs.</summary>
    public void Kill()
    {
        // Null means never started or already killed, so Dispose after Kill does nothing.
        if (process is null) return;
        // Waiting for the exit keeps a following Start from meeting the old process on its ports.
        try { if (!process.HasExited) process.Kill(entireProcessTree: true); process.WaitForExit(10_000); }
        catch (InvalidOperationException) { }
        process.Dispose();
        process = null;
    }

    public void Dispose() => Kill();
}
