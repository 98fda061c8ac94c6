using System.Diagnostics;

namespace Tiltfall.Tests;

/// <summary>
/// A private sound server with a null sink for tests that listen to the real game: its own folder, socket and sink
/// name, so it meets no other server on the machine. What the game plays into it is recorded from the sink's monitor.
/// </summary>
public sealed class PulseSink : IDisposable
{
    readonly Process m_Server;
    readonly string m_Dir;
    Process? m_Recorder;
    MemoryStream? m_Recording;
    Task? m_Copy;

    public string SinkName { get; }
    /// <summary>The address a client is given in PULSE_SERVER.</summary>
    public string Server => "unix:" + Path.Combine(m_Dir, "native");

    PulseSink(Process server, string dir, string sink) { m_Server = server; m_Dir = dir; SinkName = sink; }

    /// <summary>Starts a server, or returns null with the reason it cannot run here.</summary>
    public static PulseSink? Start(out string why)
    {
        why = "";
        var exe = new[] { "/usr/bin/pulseaudio", "/usr/local/bin/pulseaudio" }.FirstOrDefault(File.Exists);
        if (exe == null || !File.Exists("/usr/bin/parec")) { why = "pulseaudio and parec are not installed (apt-get install pulseaudio pulseaudio-utils)"; return null; }
        var id = Guid.NewGuid().ToString("N")[..8];
        var dir = Path.Combine(Path.GetTempPath(), "tiltfall-pulse-" + id);
        Directory.CreateDirectory(dir);
        string sink = "tiltfall_test_" + id, socket = Path.Combine(dir, "native");
        var psi = new ProcessStartInfo(exe)
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
            ArgumentList =
            {
                "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no", "--disable-shm=yes", "--log-target=stderr",
                "-L", $"module-null-sink sink_name={sink} rate=44100 channels=2",
                "-L", $"module-native-protocol-unix auth-anonymous=1 socket={socket}",
            },
        };
        // Its own home and runtime folders: nothing of another server's cookie, config or socket is used.
        foreach (var k in new[] { "HOME", "XDG_RUNTIME_DIR", "XDG_CONFIG_HOME", "PULSE_RUNTIME_PATH", "PULSE_STATE_PATH" }) psi.Environment[k] = dir;
        psi.Environment.Remove("PULSE_SERVER");
        psi.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        var p = Process.Start(psi);
        if (p == null) { why = "pulseaudio could not be started"; return null; }
        p.ErrorDataReceived += (_, _) => { };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        // A bounded wait for the server's socket to appear.
        for (int i = 0; i < 100 && !p.HasExited && !File.Exists(socket); i++) Thread.Sleep(50);
        if (p.HasExited || !File.Exists(socket))
        {
            if (!p.HasExited) p.Kill();
            why = "pulseaudio did not start a null sink here";
            return null;
        }
        return new PulseSink(p, dir, sink);
    }

    /// <summary>Starts recording the sink's monitor: signed 16-bit stereo at 44.1 kHz.</summary>
    public void StartRecording()
    {
        var psi = new ProcessStartInfo("/usr/bin/parec")
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
            ArgumentList = { "--server=" + Server, "-d", SinkName + ".monitor", "--format=s16le", "--rate=44100", "--channels=2", "--raw", "--latency-msec=20" },
        };
        m_Recorder = Process.Start(psi)!;
        m_Recording = new MemoryStream();
        m_Copy = m_Recorder.StandardOutput.BaseStream.CopyToAsync(m_Recording);
        m_Recorder.ErrorDataReceived += (_, _) => { };
        m_Recorder.BeginErrorReadLine();
    }

    /// <summary>Stops recording; the samples as −1 … 1, left and right interleaved.</summary>
    public float[] StopRecording()
    {
        if (m_Recorder == null) return Array.Empty<float>();
        m_Recorder.Kill();
        m_Recorder.WaitForExit();
        m_Copy!.Wait(5000);
        var bytes = m_Recording!.ToArray();
        var samples = new float[bytes.Length / 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = (short)(bytes[i * 2] | bytes[i * 2 + 1] << 8) / 32768f;
        m_Recorder.Dispose();
        m_Recorder = null;
        return samples;
    }

    public void Dispose()
    {
        if (m_Recorder != null) StopRecording();
        try { if (!m_Server.HasExited) { m_Server.Kill(); m_Server.WaitForExit(5000); } } catch (InvalidOperationException) { }
        m_Server.Dispose();
        try { Directory.Delete(m_Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
