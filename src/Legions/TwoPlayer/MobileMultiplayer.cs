using Legions.Engine.Core;
using Legions.Sandbox;

namespace Legions.TwoPlayer;

/// <summary>
/// The two-player twin of the sandbox's touch control set, the scene object "Mobile multiplayer": the same
/// buttons and the same three process-wide flags (<see cref="Mobile.camEnabled"/>, <see cref="Mobile.deployMode"/>,
/// <see cref="Mobile.selectionModeMove"/>), watching the match instead of the sandbox's panels: hidden and idle
/// while the match does not have exactly two players, hidden after the end or under the settings menu, and
/// its switch follows the local player's selection mode.
/// </summary>
public sealed class MobileMultiplayer : Mobile
{
    public const string OBJECT_NAME = CamController.MOBILE_MULTIPLAYER;

    private static CharacterManagerMultiplayer? LocalDeployment() => GameManagerMultiplayer.LocalManager()?.Deployment;

    protected override bool SelectionMode => CharacterManagerMultiplayer.selectionMode;

    protected override void LeaveSelectionMode() => LocalDeployment()?.selectCharacters();

    protected override bool Idle => GameManagerMultiplayer.LocalManager() is not { BothPresent: true };

    protected override bool Blocked() => GameManagerMultiplayer.battleEnded || SettingsMenuShown;

    /// <summary>The match's settings menu, when open, covers the controls.</summary>
    public static bool SettingsMenuShown => SandboxSettings.Instance is { IsDestroyed: false } s && s.GameObject.ActiveInHierarchy;
}
