using System.Runtime.InteropServices;
using Tiltfall.Platform;

namespace Tiltfall.App;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP end the game as its close button does: the frame finishes, the progress is saved and
/// the game quits, instead of dying mid-attempt.
/// </summary>
internal static class StopSignals
{
    static volatile int s_Received;
    static readonly List<PosixSignalRegistration> s_Registrations = new();

    /// <summary>The number of the signal that asked the run to stop (15 for SIGTERM), 0 while none has.</summary>
    public static int Received => s_Received;

    /// <summary>The exit status of a run a signal stopped, as a shell reports it: 128 + the signal's number.</summary>
    public static int ExitStatus => 128 + s_Received;

    public static string Name => s_Received switch { 1 => "SIGHUP", 2 => "SIGINT", 15 => "SIGTERM", _ => "a signal" };

    /// <summary>From now on those signals ask <paramref name="engine"/> to quit at the end of its frame.</summary>
    public static void Listen(Engine engine)
    {
        foreach (var (signal, number) in new[] { (PosixSignal.SIGTERM, 15), (PosixSignal.SIGINT, 2), (PosixSignal.SIGHUP, 1) })
        {
            try
            {
                s_Registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    context.Cancel = true;
                    s_Received = number;
                    engine.Post(Application.Quit);
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
    }
}
