using RailPark.Sdk.Analytics;

namespace RailPark.Game;

/// <summary>
/// The hub's reporting steps: an interstitial on a pass or a failure, then the progression event and the
/// mobile-analytics level event, each with the number of the level being played (so a pass carries the
/// level just played, and an out-of-range stored number never reaches the reports). A manager or
/// reporter that is not there is skipped; the hub raises its event either way.
/// </summary>
public sealed class MissionReporter : IMissionReporter
{
    public static readonly MissionReporter Instance = new();

    /// <summary>The level being played: the level manager's, which a bad stored number does not move; the stored number without a manager.</summary>
    private static int Played => ReferenceManager.instance?.Level_Manager?.activeLevel ?? PP.CurrentLevelNumber;

    public void ReportStart()
    {
        AnalyticsMediator.instance?.GAsendprogress(ProgressionStatus.Start, Played);
        FirebaseConnection.instance?.LevelStarted(Played);
    }

    public void ReportPass()
    {
        MediationManager.instance?.ShowInteresAd();
        AnalyticsMediator.instance?.GAsendprogress(ProgressionStatus.Complete, Played);
        FirebaseConnection.instance?.LevelComplete(Played);
    }

    public void ReportFail()
    {
        MediationManager.instance?.ShowInteresAd();
        AnalyticsMediator.instance?.GAsendprogress(ProgressionStatus.Fail, Played);
        FirebaseConnection.instance?.LevelFail(Played);
    }
}
