using System.Collections;
using System.Numerics;
using Legions.Battle.Support;
using Legions.Engine.Core;
using Legions.Engine.Physics;

namespace Legions.Battle.Attacks;

/// <summary>
/// A magic or siege ball thrown at a fixed point (where the target stood at launch). Touching an
/// object with the target's tag bursts it over the shooter's target and its neighbours.
/// </summary>
public class Ball : Component, IContactListener
{
    public const float ARRIVAL = 0.5f;

    public AudioName audioName = AudioName.BE_ATTACK_FIRE;
    public float vol = 1f;
    public float speed = 10f;
    public float distanceToTarget;
    public bool move = true;
    public bool destoryThisObj;
    public Vector3 targetPos;
    public string? tag;
    public Unit? unit;

    public void Fire(Vector3 firePoint, string targetTag, Unit shooter)
    {
        targetPos = firePoint;
        tag = targetTag;
        unit = shooter;
        distanceToTarget = Vector3.Distance(Transform.Position, targetPos);
        StartCoroutine(Fly());
    }

    private IEnumerator Fly()
    {
        while (move && GameObject.Alive())
        {
            if (Projectile.Step(Transform, targetPos, distanceToTarget, speed, ARRIVAL)) move = false;
            if (!move && !destoryThisObj) Destroy(GameObject, 0.1f);
            yield return null;
        }
    }

    public void OnContactEnter(Contact contact)
    {
        if (!GameObject.Alive())
        {
            destoryThisObj = true;
            return;
        }
        if (tag is null)
        {
            DestroyImmediate(GameObject);
            return;
        }
        if (contact.OtherTag != tag) return;
        if (Log.IsEnabled(LogLevel.Debug)) Log.Debug("i am : " + Name + "  i hit :" + contact.OtherName);
        SoundManager.Instance.PlayAudio(AttackBehaviour.SoundName(audioName), false, vol);
        if (unit.Alive()) unit.AttackTargetAOE();
        GetComponent<Rigidbody>()?.Sleep();
        DestroyImmediate(GameObject);
        destoryThisObj = true;
    }
}
