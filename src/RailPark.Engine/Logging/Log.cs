namespace RailPark.Engine.Logging;

/// <summary>Static view of the running context's device log, as game code writes it.</summary>
public static class Log
{
    public static void Info(string text) => (EngineContext.CurrentOrNull?.Log)?.Info(text);

    public static void Error(string text) => (EngineContext.CurrentOrNull?.Log)?.Error(text);
}
