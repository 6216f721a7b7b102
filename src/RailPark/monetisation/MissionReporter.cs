using RailPark.Sdk.Analytics;

namespace RailPark.Game;

/// <summary>
/// The hub's reporting steps: an interstitial on a pass or a failure, then the progression event and the
/// mobile-analytics level event, each with the stored level number as it is when the step runs (so a pass
/// still carries the level just played). A manager or reporter that is not there is skipped; the hub
/// raises its event either way.
/// </summary>
public sealed class MissionReporter : IMissionReporter
{
    public static readonly MissionReporter Instance = new();

    public void ReportStart()
    {
        AnalyticsMediator.instance?.GAsendprogress(ProgressionStatus.Start, PP.CurrentLevelNumber);
        FirebaseConnection.instance?.LevelStarted(PP.CurrentLevelNumber);
    }

    public void ReportPass()
    {
        MediationManager.instance?.ShowInteresAd();
        AnalyticsMediator.instance?.GAsendprogress(ProgressionStatus.Complete, PP.CurrentLevelNumber);
        FirebaseConnection.instance?.LevelComplete(PP.CurrentLevelNumber);
    }

    public void ReportFail()
    {
        MediationManager.instance?.ShowInteresAd();
        AnalyticsMediator.instance?.GAsendprogress(ProgressionStatus.Fail, PP.CurrentLevelNumber);
        FirebaseConnection.instance?.LevelFail(PP.CurrentLevelNumber);
    }
}
