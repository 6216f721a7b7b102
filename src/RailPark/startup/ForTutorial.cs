using System.Collections;
using RailPark.Engine.Timing;

namespace RailPark.Game;

/// <summary>
/// The hint on the very first level: two pictures take turns until the player sends a train off, and
/// then the whole hint is hidden.
/// </summary>
public sealed class ForTutorial : Behaviour
{
    public GameObject? image1 { get; set; }

    public GameObject? image2 { get; set; }

    public float switchInterval { get; set; } = 2f;

    protected override void Start()
    {
        if (PP.CurrentLevelNumber == 0)
        {
            StartCoroutine(AlternateImages());
        }

        if (ReferenceManager.instance?.GlobalEventSystem is { } hub)
        {
            hub.OnBallHit += StopCanvas;
        }
    }

    /// <summary>The first counted touch hides the hint for the rest of the scene; which train does not matter.</summary>
    public void StopCanvas(Ball ball) => GameObject.SetActive(false);

    public IEnumerator AlternateImages()
    {
        while (true)
        {
            image1?.SetActive(true);
            image2?.SetActive(false);
            yield return new WaitForSeconds(switchInterval);
            image1?.SetActive(false);
            image2?.SetActive(true);
            yield return new WaitForSeconds(switchInterval);
        }
    }
}
