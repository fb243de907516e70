using System.Numerics;
using Legions.Battle.Support;
using Legions.Engine.Core;
using Legions.Engine.Physics;

namespace Legions.Battle.Attacks;

/// <summary>
/// A magic or siege ball thrown at a fixed point (where the target stood at launch). Touching an
/// object with the target's tag bursts it over the shooter's target and its neighbours.
/// </summary>
public class Ball : Component, IContactListener, IPooledObject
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

    /// <summary>A reused ball flies again and can burst again.</summary>
    public void OnReuse()
    {
        move = true;
        destoryThisObj = false;
    }

    public void Fire(Vector3 firePoint, string targetTag, Unit shooter)
    {
        targetPos = firePoint;
        tag = targetTag;
        unit = shooter;
        distanceToTarget = Vector3.Distance(Transform.Position, targetPos);
        RunRoutine(flights.Take().For(this));
    }

    private readonly RoutinePool<Flight> flights = new(1);

    /// <summary>The flight, one step a frame; on arrival the ball goes a moment later. Kept and reused with the ball.</summary>
    private sealed class Flight : ReusableRoutine
    {
        private Ball ball = null!;

        public Flight For(Ball b)
        {
            ball = b;
            return this;
        }

        public override bool MoveNext()
        {
            var b = ball;
            if (!b.move || !b.GameObject.Alive()) return false;
            if (Projectile.Step(b.Transform, b.targetPos, b.distanceToTarget, b.speed, ARRIVAL)) b.move = false;
            if (!b.move && !b.destoryThisObj) Destroy(b.GameObject, 0.1f);
            Current = null;
            return true;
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
        SoundManager.Instance.PlayAudio(AttackBehaviour.SoundName(audioName), false, vol);
        if (unit.Alive()) unit.AttackTargetAOE();
        GetComponent<Rigidbody>()?.Sleep();
        DestroyImmediate(GameObject);
        destoryThisObj = true;
    }
}
