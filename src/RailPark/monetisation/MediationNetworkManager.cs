using RailPark.Engine.Logging;
using RailPark.Sdk.Ads;

namespace RailPark.Game;

/// <summary>Starts the ad SDK on its first frame and logs the readiness of each mediation adapter.</summary>
public sealed class MediationNetworkManager : Behaviour
{
    private Action<InitializationStatus>? onInitialized;

    /// <summary>The ad SDK and the dispatcher; set by the scene builder.</summary>
    public MonetisationServices? Services { get; set; }

    protected override void Start()
    {
        if (Services is not { } services)
        {
            return;
        }

        onInitialized ??= status => services.Dispatcher.Post(() =>
        {
            if (!IsAlive)
            {
                return;
            }

            foreach (var (name, state) in status.AdapterStatusMap)
            {
                switch (state)
                {
                    case AdapterState.NotReady:
                        Log.Info("Adapter: " + name + " not ready.");
                        break;
                    case AdapterState.Ready:
                        Log.Info("Adapter: " + name + " is initialized.");
                        break;
                }
            }
        });
        services.Ads.Initialize(onInitialized);
    }
}
