using Legions.Engine.Core;
using Legions.Engine.Storage;
using Legions.Engine.UI;

namespace Legions.Sandbox;

/// <summary>
/// The sandbox settings menu: the camera's move speed, zoom speed, mouse sensitivity and tilt limit,
/// stored as floats under "camMoveSpeed", "camZoomSpeed", "camMouseSensitivity" and "camClampAngle"
/// (when none is stored yet the sliders' values are stored first), and the choice of touch controls.
/// The match keeps running behind it.
/// </summary>
public sealed class SandboxSettings : Component
{
    public const string CAM_MOVE_SPEED = "camMoveSpeed";
    public const string CAM_ZOOM_SPEED = "camZoomSpeed";
    public const string CAM_MOUSE_SENSITIVITY = "camMouseSensitivity";
    public const string CAM_CLAMP_ANGLE = "camClampAngle";

    public Slider? moveSpeedSlider;
    public Slider? zoomSpeedSlider;
    public Slider? mouseSensitivitySlider;
    public Slider? clampAngleSlider;
    public Toggle? touchToggle;

    public static SandboxSettings? Instance { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        Load(moveSpeedSlider, CAM_MOVE_SPEED, v => CamController.movespeed = v);
        Load(zoomSpeedSlider, CAM_ZOOM_SPEED, v => CamController.zoomSpeed = v);
        Load(mouseSensitivitySlider, CAM_MOUSE_SENSITIVITY, v => CamController.mouseSensitivity = v);
        Load(clampAngleSlider, CAM_CLAMP_ANGLE, v => CamController.clampAngle = v);
        if (touchToggle is not null)
        {
            touchToggle.SetIsOnWithoutNotify(TouchControls.Wanted);
            touchToggle.OnValueChanged.AddListener(on => TouchControls.Choose(on));
        }
        GameObject.SetActive(false);
    }

    // The stored value wins; without one the slider's own value is stored first.
    private static void Load(Slider? slider, string key, Action<float> apply)
    {
        if (slider is null) return;
        if (!PlayerPrefs.HasKey(key)) PlayerPrefs.SetFloat(key, slider.Value);
        slider.SetValueWithoutNotify(PlayerPrefs.GetFloat(key, slider.Value));
        apply(slider.Value);
        slider.OnValueChanged.AddListener(v =>
        {
            PlayerPrefs.SetFloat(key, v);
            apply(v);
        });
    }

    public void Open() => GameObject.SetActive(true);

    public void Close() => GameObject.SetActive(false);
}
