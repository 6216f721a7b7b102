using System.Runtime.InteropServices;
using RailPark.Engine.Raylib;

namespace RailPark.Engine.Tests.Window;

public class QuitSignalsTests
{
    [Theory]
    [InlineData(PosixSignal.SIGTERM)]
    [InlineData(PosixSignal.SIGINT)]
    [InlineData(PosixSignal.SIGHUP)]
    public void The_first_signal_is_held_as_the_request_to_quit_and_a_second_one_is_let_through(PosixSignal signal)
    {
        using (QuitSignals.Catch())
        {
            Assert.False(QuitSignals.Requested);
            var first = new PosixSignalContext(signal);
            QuitSignals.Handle(first);
            Assert.True(first.Cancel, "the first signal should not end the process");
            Assert.True(QuitSignals.Requested);

            var second = new PosixSignalContext(PosixSignal.SIGTERM);
            QuitSignals.Handle(second);
            Assert.False(second.Cancel, "a second signal while the first is pending should end the process at once");
            Assert.True(QuitSignals.Requested);
        }

        Assert.False(QuitSignals.Requested);
    }

    [Fact]
    public void A_request_lasts_until_the_last_lease_is_given_back_and_the_next_lease_starts_with_none()
    {
        // The game's entry point holds a lease from its first line; the window host takes one of its own.
        var program = QuitSignals.Catch();
        var host = QuitSignals.Catch();
        QuitSignals.Handle(new PosixSignalContext(PosixSignal.SIGTERM));

        // The host ends (saving) and gives its lease back; the request still stands while the program ends,
        // and a lease given back twice does not give back another's.
        host.Dispose();
        host.Dispose();
        Assert.True(QuitSignals.Requested);
        var late = new PosixSignalContext(PosixSignal.SIGHUP);
        QuitSignals.Handle(late);
        Assert.False(late.Cancel);

        program.Dispose();
        Assert.False(QuitSignals.Requested);

        using (QuitSignals.Catch())
        {
            Assert.False(QuitSignals.Requested);
            var fresh = new PosixSignalContext(PosixSignal.SIGINT);
            QuitSignals.Handle(fresh);
            Assert.True(fresh.Cancel, "a new lease's first signal is held again");
        }
    }
}
