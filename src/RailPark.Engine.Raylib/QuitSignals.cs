using System.Runtime.InteropServices;

namespace RailPark.Engine.Raylib;

/// <summary>
/// Ctrl+C (SIGINT), a polite kill (SIGTERM) and a hang-up (SIGHUP, the terminal closed) asking a window
/// game to stop. The first one is held as a request that the frame loop answers by ending, so the game
/// shuts down and saves; a second one while the first is pending ends the process at once, as the signal
/// would by default. The handlers stay while anyone holds a lease from <see cref="Catch"/>: the game's
/// entry point takes one in its first line and keeps it to its end, so no moment of the start (before the
/// window exists, while the game is set up) or of the shutdown (after the window's loop, while saving) lets
/// a signal end the process unsaved; a <see cref="WindowHost"/> takes its own for a program that has none.
/// Once the last lease is given back the handlers go and a new lease starts with nothing pending.
/// A signal the process was started with ignored (a background job of a script, nohup) stays ignored.
/// </summary>
public static class QuitSignals
{
    private static readonly Lock Gate = new();
    private static PosixSignalRegistration[] registrations = [];
    private static int leases;
    private static int received;

    /// <summary>A quit signal came while the handlers were in place, and the loop should end.</summary>
    public static bool Requested => Volatile.Read(ref received) > 0;

    /// <summary>Puts the handlers in place (once for all leases); dispose the lease to give it back.</summary>
    public static IDisposable Catch()
    {
        lock (Gate)
        {
            if (leases++ == 0)
            {
                Volatile.Write(ref received, 0);
                registrations = OperatingSystem.IsWindows()
                    ? []
                    : [PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle), PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle), PosixSignalRegistration.Create(PosixSignal.SIGHUP, Handle)];
            }
        }

        return new Lease();
    }

    /// <summary>What a handler does with a signal: the first is held (cancelled) as the quit request; any later one is let through.</summary>
    internal static void Handle(PosixSignalContext signal) => signal.Cancel = Interlocked.Increment(ref received) == 1;

    private static void Release()
    {
        lock (Gate)
        {
            if (--leases > 0)
            {
                return;
            }

            foreach (var r in registrations)
            {
                r.Dispose();
            }

            registrations = [];
            Volatile.Write(ref received, 0);
        }
    }

    private sealed class Lease : IDisposable
    {
        private int released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref released, 1) == 0)
            {
                Release();
            }
        }
    }
}
