namespace RailPark.Engine.Hosting;

/// <summary>Whether the app is on screen (foreground) or hidden (background).</summary>
public enum AppForegroundState
{
    Foreground,
    Background,
}

/// <summary>
/// The app's foreground state as the host sees it. The window host reports a minimised window as
/// background and its restoring as foreground; a window that merely loses the keyboard focus stays in
/// the foreground (it is still on screen). Hosts without a window never change it.
/// </summary>
public sealed class ApplicationState
{
    public AppForegroundState State { get; private set; } = AppForegroundState.Foreground;

    public bool IsForeground => State == AppForegroundState.Foreground;

    /// <summary>Raised once per change, with the new state, on the thread that runs the frames.</summary>
    public event Action<AppForegroundState>? StateChanged;

    /// <summary>Host step: the app went to the foreground or background. Repeating the current state does nothing.</summary>
    public void SetState(AppForegroundState state)
    {
        if (state == State)
        {
            return;
        }

        State = state;
        StateChanged?.Invoke(state);
    }
}
