using System.Globalization;
using RailPark.Engine;
using RailPark.Engine.Logging;
using RailPark.Sdk.Analytics;

namespace RailPark.Game;

/// <summary>
/// Sends level progression (start, complete, fail of a numbered level) and design events to the
/// game-analytics service. The first one registers and survives scene loads; a later one takes its whole
/// object down with it as soon as it is created.
/// </summary>
[ExecutionOrder(-90)]
public sealed class AnalyticsMediator : Behaviour
{
    private static readonly ContextLocal<AnalyticsMediator?> current = new();

    /// <summary>The registered reporter, or null.</summary>
    public static AnalyticsMediator? instance => current.Value is { IsAlive: true } live ? live : null;

    /// <summary>The game-analytics SDK; set by the scene builder.</summary>
    public GameAnalyticsStandIn? Sdk { get; set; }

    protected override void Awake()
    {
        if (instance is not null)
        {
            Destroy(GameObject);
            return;
        }

        Sdk?.Initialize();
        current.Value = this;
        DontDestroyOnLoad(GameObject);
        Log.Error("Done_Initialization");
    }

    protected override void OnDestroy()
    {
        if (current.Value == this)
        {
            current.Value = null;
        }
    }

    /// <summary>One progression event named "VOR_Level_{n + 1}" for the 0-based level number.</summary>
    public void GAsendprogress(ProgressionStatus status, int levelnumber) =>
        Sdk?.NewProgressionEvent(status, string.Format(CultureInfo.InvariantCulture, "VOR_Level_{0}", levelnumber + 1));

    public void AnalyticsSendLevelStart(int LevelNumber) => GAsendprogress(ProgressionStatus.Start, LevelNumber);

    public void AnalyticsSendLevelComplete(int LevelNumber) => GAsendprogress(ProgressionStatus.Complete, LevelNumber);

    public void AnalyticsSendLevelFail(int LevelNumber) => GAsendprogress(ProgressionStatus.Fail, LevelNumber);

    public void LogGA_Event(string info, float Value) => Sdk?.NewDesignEvent(info, Value);
}
