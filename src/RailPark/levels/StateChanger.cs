using System.Collections;
using System.Globalization;
using RailPark.Engine.Physics;
using RailPark.Engine.Timing;
using RailPark.Engine.Tweening;

namespace RailPark.Game;

/// <summary>
/// A timed gate: closed for five seconds, open for five, for as long as the level lives, with the
/// seconds left counting down on its label (red while closed, green while open).
/// <para>
/// The board has no solid bodies: trains are stopped by their engines' contact zones, which turn a
/// train back from any shape on a "Player" object. So the gate's blocking shape
/// (<see cref="ColliderToDisable"/>) sits on an object tagged "Player": enabled, it bounces a
/// moving train like another train would; disabled, it lets trains through.
/// </para>
/// </summary>
public sealed class StateChanger : Behaviour
{
    public const string Open = "open";
    public const string Close = "close";
    public const float Phase = 5f;

    public static readonly Color ClosedColor = new(1f, 0f, 0f, 1f);
    public static readonly Color OpenColor = new(0f, 1f, 0f, 1f);

    public string currentState { get; set; } = Open;

    public bool isChanging { get; set; }

    public float timer { get; set; } = Phase;

    public Text? timerText { get; set; }

    public Collider? ColliderToDisable { get; set; }

    public GameObject? ChildToRotate { get; set; }

    protected override void Start() => StartCoroutine(Cycle());

    private IEnumerator Cycle()
    {
        while (true)
        {
            while (isChanging)
            {
                yield return null;
            }

            isChanging = true;
            if (currentState == Open)
            {
                currentState = Close;
                SetBlocking(true);
                ChildToRotate?.Transform.TweenLocalRotate(Vector3.Zero, 1f);
                SetColor(ClosedColor);
            }
            else
            {
                currentState = Open;
                SetBlocking(false);
                ChildToRotate?.Transform.TweenLocalRotate(new Vector3(0f, 0f, 90f), 1f);
                SetColor(OpenColor);
            }

            timer = Phase;
            while (timer > 0f)
            {
                timer -= Time.DeltaTime;
                if (timerText is not null)
                {
                    timerText.Value = ((int)MathF.Ceiling(timer)).ToString(CultureInfo.InvariantCulture);
                }

                yield return null;
            }

            isChanging = false;
            yield return null;
        }
    }

    private void SetBlocking(bool on)
    {
        if (ColliderToDisable is not null)
        {
            ColliderToDisable.Enabled = on;
        }
    }

    private void SetColor(Color c)
    {
        if (timerText is not null)
        {
            timerText.Color = c;
        }
    }
}
