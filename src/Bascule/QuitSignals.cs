using System.Runtime.InteropServices;
using Bascule.Engine.Scene;

namespace Bascule;

/// <summary>
/// Turns the signals that end a program from outside (log-out and shut-down's SIGTERM, Ctrl+C's SIGINT, a closed
/// terminal's SIGHUP, Ctrl+\'s SIGQUIT) into a quit the game sees at its next frame, so it saves as for any quit;
/// the process then ends with 128 + the signal's number, as shells expect of a program a signal ended.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private static readonly (PosixSignal Signal, string Name, int Number)[] Handled =
    [
        (PosixSignal.SIGTERM, "SIGTERM", 15),
        (PosixSignal.SIGINT, "SIGINT", 2),
        (PosixSignal.SIGHUP, "SIGHUP", 1),
        (PosixSignal.SIGQUIT, "SIGQUIT", 3),
    ];

    /// <summary>The signals that end a program from outside.</summary>
    public static IEnumerable<PosixSignal> Signals => Handled.Select(handled => handled.Signal);

    private readonly List<PosixSignalRegistration> _registrations = [];
    private volatile int _received;

    public QuitSignals(Application application)
    {
        foreach (var (signal, name, number) in Handled)
        {
            _registrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                // A second signal while the save runs is the same request; the first decides the exit code.
                context.Cancel = true;
                if (_received == 0)
                    _received = number;
                application.RequestQuit("Received " + name);
            }));
        }
    }

    /// <summary>The exit code the run ends with: 128 + the first signal's number, or <paramref name="otherwise"/> when none came.</summary>
    public int ExitCode(int otherwise) => _received == 0 ? otherwise : 128 + _received;

    public void Dispose()
    {
        foreach (var registration in _registrations)
            registration.Dispose();
        _registrations.Clear();
    }
}
