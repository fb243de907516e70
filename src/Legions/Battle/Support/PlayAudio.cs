using Legions.Engine.Core;

namespace Legions.Battle.Support;

/// <summary>Plays one effect when its object comes into the scene (hit sparks, explosions).</summary>
public class PlayAudio : Component
{
    public AudioName audioName;
    public float vol = 1f;

    // Start rather than Awake: builders set the fields after adding the component.
    protected override void Start() => SoundManager.Instance.PlayAudio(audioName.ToString(), false, vol);
}
