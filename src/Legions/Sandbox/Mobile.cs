using Legions.Engine.Core;
using Legions.Engine.Rendering;
using Legions.Engine.UI;

namespace Legions.Sandbox;

/// <summary>
/// The touch control set of the sandbox, the scene object "Mobile": four held buttons move the camera,
/// a deploy-mode button lets a tap place soldiers (and keeps the camera still meanwhile), and with
/// selection mode on a switch chooses whether a tap selects or gives a move order. The set hides while
/// the start, settings or end panels show. Its three flags live for the whole process.
/// </summary>
public class Mobile : Component
{
    public bool moveRight, moveLeft, moveUp, moveDown;
    public GameObject? buttons;
    public GameObject? switchSelectionModeButton;
    public Sprite? moveUnits;
    public Sprite? selectUnits;

    public static bool camEnabled = true;
    public static bool deployMode;
    public static bool selectionModeMove;

    private Image? deployButton;
    private Image? switchImage;

    public static Mobile? Instance { get; private set; }

    /// <summary>Whether the sandbox's control set is in the scene and showing (asked every frame, so no scene search).</summary>
    public static bool Present => Instance is { IsDestroyed: false } m && m.GameObject.ActiveInHierarchy;

    static Mobile() => Runtime.Resetting += () => { camEnabled = true; deployMode = false; selectionModeMove = false; Instance = null; };

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        buttons ??= Transform.FindDeep("Buttons")?.GameObject;
        switchSelectionModeButton ??= Transform.FindDeep("Switch selection mode button")?.GameObject;
        deployButton = Transform.FindDeep("Deploy units button")?.GameObject.GetComponent<Image>();
        switchImage = switchSelectionModeButton?.Transform.Find("Icon")?.GameObject.GetComponent<Image>()
            ?? switchSelectionModeButton?.GetComponent<Image>();
        ShowSwitch();
        if (deployButton is not null) deployButton.Color = deployMode ? Color.Red : Color.White;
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

    public void toggleDeployMode()
    {
        deployMode = !deployMode;
        if (deployMode)
        {
            if (deployButton is not null) deployButton.Color = Color.Red;
            if (SelectionMode) LeaveSelectionMode();
            camEnabled = false;
        }
        else
        {
            if (deployButton is not null) deployButton.Color = Color.White;
            camEnabled = true;
        }
    }

    public void switchSelectionMode()
    {
        selectionModeMove = !selectionModeMove;
        ShowSwitch();
    }

    private void ShowSwitch()
    {
        if (switchImage is not null) switchImage.Sprite = selectionModeMove ? moveUnits : selectUnits;
    }

    /// <summary>The deployment panel this set works with ("Manager" in the sandbox).</summary>
    protected virtual CharacterManager? DeploymentPanel() => GameObject.Find("Manager")?.GetComponent<CharacterManager>();

    /// <summary>The deployment panel's selection mode, which the switch follows.</summary>
    protected virtual bool SelectionMode => CharacterManager.selectionMode;

    /// <summary>Deploy mode on ends selection mode through the deployment panel.</summary>
    protected virtual void LeaveSelectionMode() => DeploymentPanel()?.selectCharacters();

    /// <summary>The match is not there to be played (the two-player set waits for both players): the set hides and does nothing.</summary>
    protected virtual bool Idle => false;

    /// <summary>Whether a panel covers the match, so the control set hides.</summary>
    protected virtual bool Blocked()
    {
        var m = Manager.Instance;
        return Manager.gameOver || Manager.victory || (Manager.StartMenu is { } s && s.ActiveInHierarchy) || (m is not null && m.SettingsShowing);
    }

    protected override void Update()
    {
        if (Idle)
        {
            if (buttons is not null && buttons.ActiveSelf) buttons.SetActive(false);
            return;
        }
        if (camEnabled && Camera.Main is { } cam)
        {
            var t = cam.Transform;
            float step = CamController.movespeed * Time.DeltaTime;
            var move = System.Numerics.Vector3.Zero;
            if (moveLeft) move -= t.Right;
            if (moveRight) move += t.Right;
            if (moveUp) move += t.Up;
            if (moveDown) move -= t.Up;
            t.Position += move * step;
        }
        bool show = !Blocked();
        if (buttons is not null && buttons.ActiveSelf != show) buttons.SetActive(show);
        if (switchSelectionModeButton is not null && switchSelectionModeButton.ActiveSelf != SelectionMode)
            switchSelectionModeButton.SetActive(SelectionMode);
    }
}
