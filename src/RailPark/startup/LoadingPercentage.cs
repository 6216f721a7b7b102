using System.Collections;
using RailPark.Engine.Timing;

namespace RailPark.Game;

public enum LoadingBar
{
    Slider = 0,
    Image = 1,
}

/// <summary>A loading bar that advances at a fixed pace with the caption "LOADING..." and then loads the next scene of the build.</summary>
public sealed class LoadingPercentage : Behaviour
{
    /// <summary>
    /// The image form's wait once the bar is full. The form as first written waited 25000 seconds (nearly
    /// seven hours) before loading, which leaves the player on a full bar for good; it loads after a moment.
    /// </summary>
    public const float FullImageWaitSeconds = 0.5f;

    public Slider? LoadingBarSlider { get; set; }

    public Image? LoadingBarImage { get; set; }

    public Text? LoadingText { get; set; }

    public LoadingBar LoadingBar { get; set; } = LoadingBar.Slider;

    protected override void Start() => SwitchBar(LoadingBar);

    public void SwitchBar(LoadingBar bar)
    {
        switch (bar)
        {
            case LoadingBar.Slider:
                StartCoroutine(StartLoadingUsingSlider());
                break;
            case LoadingBar.Image:
                StartCoroutine(StartLoadingUsingImage());
                break;
        }
    }

    public IEnumerator StartLoadingUsingSlider()
    {
        if (LoadingBarSlider is null)
        {
            yield break;
        }

        LoadingBarSlider.GameObject.SetActive(true);
        while (LoadingBarSlider.Value < 1f)
        {
            LoadingBarSlider.Value += 0.01f;
            SetCaption();
            yield return null;
        }

        if (LoadingBarSlider.Value == 1f)
        {
            SceneManager.LoadScene(SceneManager.GetActiveScene().BuildIndex + 1);
        }
    }

    public IEnumerator StartLoadingUsingImage()
    {
        if (LoadingBarImage is null)
        {
            yield break;
        }

        LoadingBarImage.GameObject.SetActive(true);
        while (LoadingBarImage.FillAmount < 1f)
        {
            LoadingBarImage.FillAmount = Math.Clamp(LoadingBarImage.FillAmount + 0.1f, 0f, 1f);
            SetCaption();
            yield return new WaitForSeconds(0.5f);
        }

        if (LoadingBarImage.FillAmount == 1f)
        {
            yield return new WaitForSeconds(FullImageWaitSeconds);
            SceneManager.LoadScene(SceneManager.GetActiveScene().BuildIndex + 1);
            GameObject.SetActive(false);
        }
    }

    private void SetCaption()
    {
        if (LoadingText is not null)
        {
            LoadingText.Value = "LOADING...";
        }
    }
}
