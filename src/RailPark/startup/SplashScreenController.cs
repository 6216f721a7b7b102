/*
 * Plays a timed splash sequence while the scene with build index 1 loads behind it. Start launches
 * two coroutines: one cycles the images without end, the other starts the load, fills the slider,
 * moves the ball and starts a third that drains the hole and shrinks the ball. The second
 * coroutine owns the timing: after its last wait it stops the others and releases the loaded
 * scene.
 */
using System.Collections;
using RailPark.Engine.Timing;
using RailPark.Engine.Tweening;

namespace RailPark.Game;

/// <summary>
/// The first screen: while the next scene loads in the background it cycles a row of images, fills a
/// slider whose knob is a ball, moves the ball onto a hole whose fill then drains, shrinks the ball, and
/// then lets the loaded scene take over. The switch follows these waits, not the load's progress.
/// </summary>
public sealed class SplashScreenController : Behaviour
{
    public Slider? loadingSlider { get; set; }

    public float delayBeforeAction { get; set; } = 2f;

    public Transform? KnobBallImageTransform { get; set; }

    public float sliderDuration { get; set; } = 1.5f;

    public Transform? HoleImageTransform { get; set; }

    public Image? holeFillImage { get; set; }

    public float duration { get; set; } = 0.5f;

    public Image[] imagesToControl { get; set; } = [];

    public float delayBetweenImages { get; set; } = 0.3f;

    public AsyncOperation? loadingOperation { get; private set; }

    public int currentImageIndex { get; private set; }

    public float initialFillAmount { get; private set; }

    public float initialSliderValue { get; } = 0f;

    protected override void Start()
    {
        // Read before any draining, because DecreaseFillAmount scales down from this value.
        initialFillAmount = holeFillImage?.FillAmount ?? 0f;
        StartCoroutine(SequentialImageControl());
        StartCoroutine(IncreaseSliderValue());
    }

    private IEnumerator SequentialImageControl()
    {
        // An empty array ends the coroutine before the index or the remainder is used. With three
        // images the index runs 0, 1, 2, 0.
        while (imagesToControl.Length > 0)
        {
            TurnOffAllImages();
            imagesToControl[currentImageIndex].GameObject.SetActive(true);
            currentImageIndex = (currentImageIndex + 1) % imagesToControl.Length;
            yield return new WaitForSeconds(delayBetweenImages);
        }
    }

    private void TurnOffAllImages()
    {
        foreach (var image in imagesToControl)
        {
            image.GameObject.SetActive(false);
        }
    }

    private IEnumerator IncreaseSliderValue()
    {
        loadingOperation = SceneManager.LoadSceneAsync(1);
        // Holds the loaded scene back until the sequence ends and sets this to true.
        loadingOperation.AllowSceneActivation = false;
        yield return new WaitForSeconds(0.5f);

        var elapsed = 0f;
        // A duration of 0 or less skips the loop, so the division is never by zero. At 0.75 s of
        // 1.5 s the slider stands at 0.5.
        while (elapsed < sliderDuration)
        {
            var t = Math.Clamp(elapsed / sliderDuration, 0f, 1f);
            if (loadingSlider is not null)
            {
                loadingSlider.Value = initialSliderValue + ((1f - initialSliderValue) * t);
            }

            elapsed += Time.DeltaTime;
            yield return null;
        }

        if (loadingSlider is not null)
        {
            // The loop writes before it adds the frame time, so its last value is below 1; this
            // completes the bar.
            loadingSlider.Value = 1f;
        }

        if (KnobBallImageTransform is not null && HoleImageTransform is not null)
        {
            KnobBallImageTransform.Position = HoleImageTransform.Position;
        }

        StartCoroutine(DecreaseFillAmount());
        // Must outlast the drain, since the stop below would otherwise cut it off before the
        // shrink begins. By default the drain takes about 0.5 s of these 2 s.
        yield return new WaitForSeconds(delayBeforeAction);
        // Also covers this coroutine, but the next line still runs because there is no yield
        // between them.
        StopAllCoroutines();
        loadingOperation.AllowSceneActivation = true;
    }

    private IEnumerator DecreaseFillAmount()
    {
        var elapsed = 0f;
        while (elapsed < duration)
        {
            var t = Math.Clamp(elapsed / duration, 0f, 1f);
            if (holeFillImage is not null)
            {
                // Scales from the starting fill: 0.8 at a quarter of the duration gives 0.6.
                holeFillImage.FillAmount = initialFillAmount * (1f - t);
            }

            elapsed += Time.DeltaTime;
            yield return null;
        }

        if (holeFillImage is not null)
        {
            holeFillImage.FillAmount = 0f;
        }

        KnobBallImageTransform?.TweenScale(0f, 1f);
    }
}
