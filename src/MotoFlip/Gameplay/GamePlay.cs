using MotoFlip.Bike;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.UI;

namespace MotoFlip.Gameplay;

/// <summary>
/// The controller of a run (one per gameplay scene): builds the run from the saved choices, keeps
/// the heads-up display, and is the single entry point through which the bike, the sensors, the
/// checkpoints, the rewarded offers and the buttons act on the run.
/// (Being written: the members the bike and the sensors call are in place.)
/// </summary>
public sealed class GamePlay : Component
{
    [ThreadStatic] private static GamePlay? _instance;

    /// <summary>The run of the current scene; set when the object is created.</summary>
    public static GamePlay? instance { get => _instance; set => _instance = value; }

    public GameObject NitroButton = null!;
    public GameObject? B_flip, F_flip;
    public Slider BoostFillSlider = null!;
    public Slider SliderDistance0 = null!, SliderDistance1 = null!;
    public Image SlideImage0 = null!, SlideImage1 = null!;
    public Transform? RetrivePoint;
    public GameObject? PlayerBike;
    public int FrontFlip;
    public int BackFlip;
    public float speedTim = 0.5f;
    public float Time2R;

    private bool FailFlag = true;
    private bool CompleteFlag = true;
    private bool TimeFlag2;

    public bool CanFail => FailFlag;
    public bool CanComplete => CompleteFlag;

    protected override void Awake() => instance = this;

    /// <summary>Forwards a boost press to the current bike, which decides whether it starts.</summary>
    public void Boost(float amount) => BikeController.Instance?.Boost(amount);

    /// <summary>Called by the bike when a boost ends: the recharge bar starts draining 5 seconds later.</summary>
    public void On() => Invoke(nameof(BoostOn), 5f);

    public void BoostOn()
    {
        Time2R = 2f;
        TimeFlag2 = true;
    }

    public void Jump() => BikeController.Instance?.OnJumpClick();

    public void Front_Flip() => F_flip?.SetActive(true);
    public void Back_Flip() => B_flip?.SetActive(true);

    public void RoundSound() { }
    public void PlayCheckAudio() { }

    public void Compelete()
    {
        if (!CompleteFlag) return;
        FailFlag = false;
        CompleteFlag = false;
    }

    public void Fail(float time)
    {
        if (!FailFlag) return;
        FailFlag = false;
        CompleteFlag = false;
        _ = time;
    }

    protected override void FixedUpdate()
    {
        if (!TimeFlag2) return;
        Time2R = Math.Clamp(Time2R - Time.DeltaTime * speedTim, 0f, 2f);
        if (Time2R > 0f) BoostFillSlider.Value = Time2R;
        else
        {
            BoostFillSlider.Value = 0f;
            var image = NitroButton.GetComponent<Image>();
            if (image is not null) image.RaycastTarget = true;
            TimeFlag2 = false;
        }
    }
}
