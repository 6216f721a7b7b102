using System.Collections;
using RailPark.Engine.Timing;
using RailPark.Engine.Tweening;

namespace RailPark.Game;

/// <summary>
/// The bonus wheel: a spin of 4, 5 or 6 seconds with a decaying speed while the needle wiggles; when it
/// stops, the multiplier under the needle replaces the level's reward by that many times the reward,
/// the HUD shows the new cash and the level manager reloads.
/// </summary>
public sealed class RouletteWheel : Behaviour
{
    public float rotationSpeed { get; set; } = -500f;

    public bool isSpinning { get; set; }

    public TweenAnimation? animationOfNeedle { get; set; }

    public GameObject? CashItem { get; set; }

    /// <summary>Raised when a spin has paid out, with the multiplier; the scene uses it for its effects.</summary>
    public event Action<int>? PaidOut;

    protected override void Start() => animationOfNeedle?.Pause();

    public void SpinWheel()
    {
        var spinTime = GameRandom.Range(4, 7);
        if (!isSpinning)
        {
            StartCoroutine(SpinForTime(spinTime));
        }

        animationOfNeedle?.Play();
    }

    private IEnumerator SpinForTime(float spinTime)
    {
        isSpinning = true;
        var end = Time.TimeSinceStart + spinTime;
        while (Time.TimeSinceStart < end)
        {
            var dt = Time.DeltaTime;
            rotationSpeed -= rotationSpeed / spinTime * dt;
            Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rotationSpeed * dt * MathUtil.Deg2Rad);
            yield return null;
        }

        isSpinning = false;
        rotationSpeed = 0f;
        CashItem?.SetActive(true);
        animationOfNeedle?.Restart();
        animationOfNeedle?.Pause();
        var bonus = animationOfNeedle?.GetComponentInChildren<BonusChooser>()?.Bonus ?? 0;
        PP.PlayerCash = PP.Add(PP.Add(PP.PlayerCash, -UI_Manager.Cash), bonus * UI_Manager.Cash);
        var registry = ReferenceManager.instance;
        registry?.UI_Manager?.UpdateIngameText(0);
        PaidOut?.Invoke(bonus);
        registry?.Level_Manager?.LoadScene();
    }
}

/// <summary>Drains an image's fill amount from where it stands to 0 over a duration.</summary>
public sealed class SmoothFill : Behaviour
{
    public Image? fillImage { get; set; }

    public float duration { get; set; } = 1f;

    public float targetFillAmount { get; private set; }

    protected override void Start() => targetFillAmount = 0f;

    public void StartFillAnimation() => StartCoroutine(FillImage());

    private IEnumerator FillImage()
    {
        if (fillImage is null)
        {
            yield break;
        }

        var start = fillImage.FillAmount;
        var timer = 0f;
        while (timer < duration)
        {
            timer += Time.DeltaTime;
            fillImage.FillAmount = start + (Math.Clamp(timer / duration, 0f, 1f) * (targetFillAmount - start));
            yield return null;
        }

        fillImage.FillAmount = targetFillAmount;
    }
}

/// <summary>Moves a group of images together onto a target and destroys them on arrival.</summary>
public sealed class ImageMover : Behaviour
{
    public List<RectTransform> imagesToMove { get; set; } = [];

    public RectTransform? targetTransform { get; set; }

    public float moveSpeed { get; set; } = 2f;

    public List<Vector3> initialPositions { get; private set; } = [];

    protected override void Start()
    {
        initialPositions = imagesToMove.Select(i => i.Transform.Position).ToList();
        StartCoroutine(MoveImagesToTarget());
    }

    private IEnumerator MoveImagesToTarget()
    {
        if (targetTransform is null || imagesToMove.Count == 0)
        {
            yield break;
        }

        var journey = Vector3.Distance(initialPositions[0], targetTransform.Transform.Position);
        var start = Time.TimeSinceStart;
        while (true)
        {
            var target = targetTransform.Transform.Position;
            if (Vector3.DistanceSquared(imagesToMove[0].Transform.Position, target) < 1e-10f)
            {
                foreach (var image in imagesToMove)
                {
                    Destroy(image.GameObject);
                }

                yield break;
            }

            var t = journey <= 0f ? 1f : Math.Clamp((Time.TimeSinceStart - start) * moveSpeed / journey, 0f, 1f);
            for (var i = 0; i < imagesToMove.Count; i++)
            {
                imagesToMove[i].Transform.Position = initialPositions[i] + (t * (target - initialPositions[i]));
            }

            yield return null;
        }
    }
}
