using Legions.Engine.Core;
using Legions.Engine.Rendering;
using Legions.Engine.UI;

namespace Legions.TwoPlayer;

/// <summary>
/// The on-screen control set of the two-player mode ("Mobile multiplayer"): four camera-move buttons, the
/// deploy-mode button, the selection button and the move/select switch. It holds three process-wide flags
/// the rest of the mode reads: <see cref="camEnabled"/> (the buttons and gestures may move the camera),
/// <see cref="deployMode"/> (a tap on the ground places a soldier) and <see cref="selectionModeMove"/> (in
/// selection mode a tap orders the selected soldiers instead of starting a rectangle). Every frame: hidden
/// while the match does not have exactly two players; the held buttons move the camera when allowed; shown
/// unless the match is over or the settings menu covers it; the switch shows only in selection mode.
/// </summary>
public sealed class MobileMultiplayer : Component
{
    public const string OBJECT_NAME = "Mobile multiplayer";
    public static readonly Color DeployOn = Color.Red;

    public bool moveRight, moveLeft, moveUp, moveDown;
    public GameObject? buttons;
    public GameObject? switchSelectionModeButton;
    public Sprite? moveUnits, selectUnits;
    /// <summary>Camera speed of the move buttons, in units per second.</summary>
    public float movespeed = 12f;

    public static bool camEnabled = true;
    public static bool deployMode;
    public static bool selectionModeMove;

    /// <summary>The control set of the open two-player scene, if it has one.</summary>
    public static MobileMultiplayer? Instance { get; private set; }

    private Image? deployButton;

    static MobileMultiplayer() => Runtime.Resetting += () => { camEnabled = true; deployMode = false; selectionModeMove = false; Instance = null; };

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        buttons ??= GameObject.FindIncludingInactive("Buttons");
        switchSelectionModeButton ??= GameObject.FindIncludingInactive("Switch selection mode button");
        deployButton = GameObject.FindIncludingInactive("Deploy units button")?.GetComponent<Image>();
        if (deployButton is not null) deployButton.Color = deployMode ? DeployOn : Color.White;
        ShowSwitch();
    }

    public void moveCameraButtonDown(string direction) => SetHeld(direction, true);

    public void moveCameraButtonUp(string direction) => SetHeld(direction, false);

    private void SetHeld(string direction, bool held)
    {
        switch (direction)
        {
            case "right": moveRight = held; break;
            case "left": moveLeft = held; break;
            case "up": moveUp = held; break;
            case "down": moveDown = held; break;
        }
    }

    /// <summary>Deploy mode on: the button goes red, selection mode ends and the camera holds still; off: the reverse.</summary>
    public void toggleDeployMode()
    {
        deployMode = !deployMode;
        if (deployMode)
        {
            if (deployButton is not null) deployButton.Color = DeployOn;
            if (CharacterManagerMultiplayer.selectionMode) LocalDeployment()?.selectCharacters();
            camEnabled = false;
        }
        else
        {
            if (deployButton is not null) deployButton.Color = Color.White;
            camEnabled = true;
        }
    }

    /// <summary>Flips between ordering and selecting with a tap.</summary>
    public void switchSelectionMode()
    {
        selectionModeMove = !selectionModeMove;
        ShowSwitch();
    }

    private void ShowSwitch()
    {
        if (switchSelectionModeButton?.GetComponent<Image>() is { } img) img.Sprite = selectionModeMove ? moveUnits : selectUnits;
    }

    private static CharacterManagerMultiplayer? LocalDeployment() => GameManagerMultiplayer.LocalManager()?.Deployment;

    protected override void Update()
    {
        var local = GameManagerMultiplayer.LocalManager();
        if (local is null || !local.BothPresent)
        {
            buttons?.SetActive(false);
            return;
        }
        if (camEnabled && Camera.Main is { } cam)
        {
            var t = cam.Transform;
            float step = movespeed * Time.DeltaTime;
            var move = System.Numerics.Vector3.Zero;
            if (moveLeft) move -= t.Right;
            if (moveRight) move += t.Right;
            if (moveUp) move += t.Up;
            if (moveDown) move -= t.Up;
            t.Position += move * step;
        }
        bool blocked = GameManagerMultiplayer.battleEnded || SettingsMenuShown;
        buttons?.SetActive(!blocked);
        switchSelectionModeButton?.SetActive(CharacterManagerMultiplayer.selectionMode);
    }

    /// <summary>The match's settings menu, when open, covers the controls.</summary>
    public static bool SettingsMenuShown => GameObject.Find("Settings menu") is { ActiveInHierarchy: true };
}
